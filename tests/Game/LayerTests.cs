/*
 * Compares the assemblies that the game assembly references directly with the engine's name and
 * the files in the running framework's folder. Anything found in neither, such as a physics
 * library, is listed in the failure.
 */
using Cubeburst.Play.Flow;

namespace Cubeburst.Tests.Play;

public class LayerTests
{
    /// <summary>The behaviours reach physics and the window only through the engine.</summary>
    [Fact]
    public void TheGameAssemblyReferencesOnlyTheEngineAndTheBaseLibrary()
    {
        var game = typeof(Game).Assembly;
        var engine = typeof(Cubeburst.Engine.Core.Runtime).Assembly.GetName().Name;
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var strays = game.GetReferencedAssemblies()
            .Where(a => a.Name != engine && !File.Exists(Path.Combine(framework, a.Name + ".dll")))
            .Select(a => a.Name)
            .ToList();
        Assert.Empty(strays);
    }
}
