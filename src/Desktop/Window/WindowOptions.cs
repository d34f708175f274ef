namespace Cubeburst.Desktop.Window;

/// <summary>What the window host takes beside the command line. Defaults: a 540x960 portrait window titled "Cubeburst".</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Cubeburst";
    public bool Fullscreen { get; set; }
}
