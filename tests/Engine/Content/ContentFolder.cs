/*
 * Builds a real content tree on disk for tests and opens it with the engine's own loader. The
 * constructor makes a uniquely named folder with a project.json, chained calls add scenes,
 * prefabs, models and other files, and Runtime reads the settings and installs a source over the
 * same folder. A file must be added before anything reads it, and disposal deletes the tree.
 */
using System.Reflection;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>A throw-away content folder in the temp directory, filled file by file.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string Project = """
        {
          "layers": { "0": "Default", "8": "Voxel", "10": "Detached Voxel", "12": "Bullet" },
          "tags": ["Enemy", "Player"],
          "nonColliding": [["Detached Voxel", "Voxel"], ["Bullet", "Bullet"]]
        }
        """;

    public ContentFolder(string project = Project)
    {
        Root = Path.Combine(Path.GetTempPath(), "cubeburst-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File("project.json", project);
    }

    public string Root { get; }

    public ContentFolder File(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Spelt out in full because this class's own File method hides the System.IO.File type.
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public ContentFolder Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentFolder Scene(string name, string json) => File($"scenes/{name}.json", json);
    public ContentFolder Prefab(string name, string json) => File($"prefabs/{name}.json", json);

    public ContentFolder Model(string name, byte[] vox)
    {
        Directory.CreateDirectory(Path.Combine(Root, "models"));
        System.IO.File.WriteAllBytes(Path.Combine(Root, "models", name + ".vox"), vox);
        return this;
    }

    public ContentSceneSource Source() => new(Root, Assembly.GetExecutingAssembly());

    /// <summary>A runtime with this folder's project settings and scene source installed.</summary>
    public Runtime Runtime()
    {
        var source = Source();
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(Root), seed: 1);
        source.Install(rt);
        return rt;
    }

    public void Dispose()
    {
        // A folder that is still in use or already gone raises an IOException, which is swallowed
        // so that a leftover does not fail the test. Other exceptions still escape.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
