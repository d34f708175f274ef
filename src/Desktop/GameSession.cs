using System.Reflection;
using Cubeburst.Desktop.GeneratedLevels;
using Cubeburst.Desktop.Validation;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop;

/// <summary>Builds the runtime over a content folder and a data folder and opens the first scene; both hosts use it.</summary>
public sealed class GameSession
{
    public const string EntryScene = "Entry";

    readonly ContentSceneSource source;
    readonly LevelSceneCheck levels = new();

    GameSession(Runtime runtime, ContentSceneSource source)
    {
        Runtime = runtime;
        this.source = source;
        source.SceneCheck = levels.Check;
        // A generated level is built from its name, so any run can open one (--scene, a replay, a restart).
        source.SceneSupplier = GeneratedLevelSupply.Text;
    }

    /// <summary>Generated levels for the game once its lists are played (when its settings ask for them).</summary>
    public GeneratedLevelSupply? Generated { get; private set; }

    public void UseGeneratedLevels(GeneratedLevelSupply supply)
    {
        Generated = supply;
        Runtime.Services.Register<IGeneratedLevels>(supply);
    }

    public Runtime Runtime { get; }

    /// <summary>The runtime over the content, with no scene yet. Throws <see cref="ContentException"/> on bad project settings.</summary>
    public static GameSession Create(string contentDir, string dataDir, int seed, Action<string> logSink, params Assembly[] behaviours)
    {
        var log = new DebugLog();
        log.AddSink(logSink);
        // Coins save the store as they land; the durable write waits on no frame.
        var prefs = new PreferencesStore(dataDir, log, writeBehind: true);
        var source = new ContentSceneSource(contentDir, behaviours.Length == 0 ? new[] { typeof(Game).Assembly } : behaviours);
        var runtime = new Runtime(prefs, source.LoadProjectSettings(), seed, log);
        source.Install(runtime);
        return new GameSession(runtime, source);
    }

    /// <summary>Opens the first scene ("Entry" unless told). Throws <see cref="ContentException"/> on bad content.</summary>
    public void Start(string? scene)
    {
        scene ??= EntryScene;
        if (!levels.IsLevel(scene) && source.Exists(EntryScene))
        {
            // Opened directly: the level lists of "Entry" say whether this scene is a level. A broken "Entry" says nothing here.
            try { levels.Learn(source.Build(Runtime, EntryScene)); }
            catch (ContentException) { }
        }
        Runtime.LoadSceneNow(scene);
    }

    /// <summary>Create and Start in one.</summary>
    public static GameSession Open(string contentDir, string dataDir, int seed, string? scene, Action<string> logSink)
    {
        var s = Create(contentDir, dataDir, seed, logSink);
        s.Start(scene);
        return s;
    }

    public Game? Game => Game.Find(Runtime.ActiveScene);
}
