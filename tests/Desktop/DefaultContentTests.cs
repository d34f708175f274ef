using Cubeburst.Desktop.Content;

namespace Cubeburst.Tests.Desktop;

public sealed class DefaultContentTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("checkout-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Make(string relative)
    {
        var p = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, "{}");
        return p;
    }

    [Theory]
    // A build in a checkout reads the checkout's own content, not the stale copy beside the program.
    [InlineData(true, true, "content", ContentOrigin.Checkout)]
    // A published program reads what was published with it, even when it was published inside a checkout.
    [InlineData(false, true, "src/Desktop/bin/Debug/net10.0/content", ContentOrigin.BesideProgram)]
    // A build copied out of its checkout has no checkout above it.
    [InlineData(true, false, "src/Desktop/bin/Debug/net10.0/content", ContentOrigin.BesideProgram)]
    public void TheFolderPlayedDependsOnHowTheProgramWasMadeAndWhereItLies(bool built, bool inCheckout, string expected, ContentOrigin origin)
    {
        if (inCheckout) Make(DefaultContent.CheckoutMarker);
        Make("content/project.json");
        Make("src/Desktop/bin/Debug/net10.0/content/project.json");
        var (folder, found) = DefaultContent.Find(Path.Combine(root, "src/Desktop/bin/Debug/net10.0"), built);
        Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), folder);
        Assert.Equal(origin, found);
    }

    [Fact]
    public void TheTestsRunFromACheckoutBuildAndNameItsContentInHelpAndLog()
    {
        Assert.Equal(ContentOrigin.Checkout, DefaultContent.Origin);
        var help = HostProcess.Run("--help");
        Assert.Contains($"default: {DefaultContent.Folder}, the checkout's content", System.Text.RegularExpressions.Regex.Replace(help.StdOut, @"\s+", " "));
        var data = Path.Combine(root, "data");
        var run = HostProcess.Run("--headless", "--frames", "1", "--data-dir", data);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith($"content: {DefaultContent.Folder} (the checkout's content", run.StdOut);
    }
}
