using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>Builds the runtime over a content folder and a data folder and opens the first scene; both hosts use it.</summary>
public sealed class GameSession
{
    public const string EntryScene = "Entry";

    GameSession(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Throws <see cref="ContentException"/> on bad content.</summary>
    public static GameSession Open(string contentDir, string dataDir, int seed, string? scene, Action<string> logSink)
    {
        var log = new DebugLog();
        log.AddSink(logSink);
        Directory.CreateDirectory(dataDir);
        var prefs = new PreferencesStore(dataDir, log);
        var source = new ContentSceneSource(contentDir, typeof(Cubeburst.Game.Game).Assembly);
        var runtime = new Runtime(prefs, source.LoadProjectSettings(), seed, log);
        source.Install(runtime);
        runtime.MakeCurrent();
        runtime.LoadSceneNow(scene ?? EntryScene);
        return new GameSession(runtime);
    }

    public Cubeburst.Game.Game? Game => Runtime.Find("/Game")?.GetComponent<Cubeburst.Game.Game>();
}
