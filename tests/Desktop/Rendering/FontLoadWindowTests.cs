using Cubeburst.Desktop.Rendering;
using Cubeburst.Tests.Desktop.Window;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>
/// The font is rasterised on another thread while the window opens; a font file that is not there or not a font
/// still leaves a window that plays, in the built-in font, and says so in the log.
/// </summary>
public sealed class FontLoadWindowTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cubeburst-font-");

    public void Dispose() => dir.Delete(recursive: true);

    [WindowTheory]
    [InlineData("missing", "not found; using the built-in one")]
    [InlineData("empty", "cannot load the font")]
    [InlineData("garbage", "cannot load the font")]
    [InlineData("cut short", "cannot load the font")]
    public void ABadFontFileFallsBackOnTheBuiltInOne(string how, string said)
    {
        var content = HostProcess.CopyContent(Path.Combine(dir.FullName, "content"));
        var font = Path.Combine(content, TextRenderer.DefaultFont);
        switch (how)
        {
            case "missing": File.Delete(font); break;
            case "empty": File.WriteAllBytes(font, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllBytes(font, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            // The table directory whole, the tables it lists gone.
            case "cut short": File.WriteAllBytes(font, File.ReadAllBytes(font)[..512]); break;
        }
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data"));
        var png = Path.Combine(dir.FullName, "shot.png");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--content", content, "--width", "320", "--height", "480",
            "--screenshot", png, "--frames", "3", "--data-dir", data.FullName });
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(png));
        var warning = File.ReadAllLines(Path.Combine(data.FullName, "cubeburst.log")).Single(l => l.Contains(said));
        Assert.StartsWith("WARNING: ", warning);
    }
}
