/*
 * Copies the shipped content to a temporary folder, adds a scene named Probe with the test's
 * objects in it, and loads that scene into a new Runtime. After construction a test steps time
 * with Frames, looks objects up by path and reads the warnings collected in Log. Dispose deletes
 * the folder, so keep the scene in a using declaration.
 */
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;

namespace Cubeburst.Tests.Play.Encounters;

/// <summary>
/// A scene of the shipped prefabs, loaded from a copy of the shipped content the way the program loads it: the
/// controller, the settings and the hero at the origin, then the objects a test writes.
/// </summary>
sealed class ShippedScene : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("encounters-").FullName;

    public ShippedScene(string objectsJson, PreferencesStore? prefs = null)
    {
        // Working on a copy lets the probe scene be written among the real ones without changing
        // the shipped content.
        var content = Path.Combine(root, "content");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(content, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        // The test's objects follow a trailing comma, so the text must hold at least one object
        // and end without a comma.
        File.WriteAllText(Path.Combine(content, "scenes", "Probe.json"), """
            { "objects": [
              { "name": "Game", "components": [ { "type": "Game", "globalSettings": "/Settings", "hero": "/Hero", "checkpoints": ["/ProbeStop"] } ] },
              { "prefab": "Settings" },
              { "prefab": "Checkpoint", "name": "ProbeStop", "position": [0, 0, -40] },
              { "prefab": "Hero" },
            """ + objectsJson + "\n] }");
        var source = new ContentSceneSource(content, typeof(Game).Assembly);
        Runtime = new Runtime(prefs ?? new PreferencesStore(), source.LoadProjectSettings());
        source.Install(Runtime);
        Runtime.MakeCurrent();
        // The sink is attached before the scene loads, so that messages from loading are captured
        // too.
        Runtime.Log.AddSink(Log.Add);
        Runtime.LoadSceneNow("Probe");
    }

    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();
    public Game Game => Runtime.Find("/Game")!.GetComponent<Game>()!;

    /// <summary>
    /// Filtered again on each read, so later messages show up; warnings that start with "Game." are
    /// left out.
    /// </summary>
    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("WARNING: Game.", StringComparison.Ordinal));

    /// <summary>
    /// Throws with the path in the message, so a wrong path fails here and not later as a null
    /// reference.
    /// </summary>
    public SceneObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException("no " + path);

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is ignored
        // and the folder may stay behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
