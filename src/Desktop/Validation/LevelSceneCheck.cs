using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop.Validation;

/// <summary>
/// "Entry" and every level scene must hold one root object "Game" with the Game component; without it a scene loads and
/// shows nothing. Level names come from the settings of every scene built so far.
/// </summary>
public sealed class LevelSceneCheck
{
    readonly HashSet<string> levels = new(StringComparer.Ordinal);
    readonly List<GlobalSettings> found = new();

    public bool IsLevel(string sceneName) => sceneName == GameSession.EntryScene || levels.Contains(sceneName);

    /// <summary>Learns the level names of a scene's settings (built, not necessarily live).</summary>
    public void Learn(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var s in found)
            {
                levels.UnionWith(s.tutorialLevels);
                levels.UnionWith(s.loopLevels);
            }
        }
        found.Clear();
    }

    public string? Check(Scene scene)
    {
        Learn(scene);
        if (!IsLevel(scene.Name)) return null;
        SceneObject? game = null;
        int named = 0;
        foreach (var root in scene.Roots)
            if (root.Name == "Game") { named++; game ??= root; }
        if (named == 0) return "has no root object \"Game\"; \"Entry\" and every level scene need one carrying the Game component";
        if (named > 1) return $"has {named} root objects named \"Game\"; \"Entry\" and every level scene have exactly one";
        if (game!.GetComponent<Game>() == null) return "the root object \"Game\" has no Game component";
        return null;
    }
}
