namespace Cubeburst.Engine.Core;

/// <summary>Size of the view in pixels; the host keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
