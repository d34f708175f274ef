using System.Reflection;

namespace Cubeburst.Desktop.Content;

/// <summary>
/// The content folder a run plays when --content does not name one. A program built in a checkout (dotnet build, dotnet
/// run) reads the checkout's content/, so a file the designer saves there is the one F5 reads; its build output holds
/// a copy that would go stale. A published program (dotnet publish) reads the content/ folder beside it, as does a
/// build copied out of its checkout.
/// </summary>
public static class DefaultContent
{
    /// <summary>The file that marks the top of a checkout.</summary>
    public const string CheckoutMarker = "Cubeburst.slnx";

    static readonly Lazy<(string Folder, ContentOrigin Origin)> found = new(() => Find(AppContext.BaseDirectory, BuiltInCheckout));

    public static string Folder => found.Value.Folder;
    public static ContentOrigin Origin => found.Value.Origin;

    /// <summary>Whether this program was built rather than published: the build says so in the assembly.</summary>
    public static bool BuiltInCheckout =>
        typeof(DefaultContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Any(a => a.Key == "CubeburstBuild" && a.Value == "checkout");

    /// <summary>
    /// The checkout's content/ when <paramref name="built"/> and <paramref name="programDir"/> lies in a checkout (a folder
    /// up from it holding the solution file and content/project.json); otherwise content/ beside the program.
    /// </summary>
    public static (string Folder, ContentOrigin Origin) Find(string programDir, bool built)
    {
        var beside = Path.GetFullPath(Path.Combine(programDir, "content"));
        if (!built) return (beside, ContentOrigin.BesideProgram);
        for (var dir = new DirectoryInfo(Path.GetFullPath(programDir)); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, CheckoutMarker)) && File.Exists(Path.Combine(content, "project.json")))
                return (content, ContentOrigin.Checkout);
        }
        return (beside, ContentOrigin.BesideProgram);
    }

    /// <summary>How --help and the log name the origin.</summary>
    public static string Describe(ContentOrigin origin) => origin switch
    {
        ContentOrigin.Checkout => "the checkout's content, since this program was built from a checkout",
        ContentOrigin.BesideProgram => "the folder beside the program",
        _ => "given by --content",
    };
}
