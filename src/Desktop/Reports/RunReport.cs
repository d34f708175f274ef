using System.Text.Json;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Desktop.Reports;

/// <summary>The JSON written at exit for scripted runs: where the game stands and what the store holds on disk.</summary>
public static class RunReport
{
    public static void Write(string file, GameSession session, long frames, PlayTally? tally = null)
    {
        var rt = session.Runtime;
        var game = session.Game;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.ActiveSceneName);
            if (game != null)
            {
                w.WriteString("state", game.state.ToString());
                w.WriteNumber("level", game.level);
                w.WriteNumber("coins", game.coins);
                w.WriteNumber("voxelsCollected", game.voxelsCollected);
            }
            else
            {
                w.WriteNull("state"); w.WriteNull("level"); w.WriteNull("coins"); w.WriteNull("voxelsCollected");
            }
            w.WriteNumber("frames", frames);
            w.WriteNumber("levelsCompleted", tally?.LevelsCompleted ?? 0);
            w.WriteNumber("levelsFailed", tally?.LevelsFailed ?? 0);
            w.WriteNumber("shots", tally?.Shots ?? 0);
            w.WriteNumber("hits", tally?.Hits ?? 0);
            // Seconds of game time from the lobby's tap to the completed panel, one entry a completed level.
            w.WriteStartArray("levelTimes");
            if (tally != null)
                foreach (var t in tally.LevelTimes)
                {
                    w.WriteStartObject();
                    w.WriteNumber("level", t.Level);
                    w.WriteString("scene", t.Scene);
                    w.WriteNumber("seconds", t.Seconds);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            // Frames the camera spent inside something drawn while the hero walked: a walk through a target or a prop.
            w.WriteStartArray("cameraInside");
            if (tally != null)
                foreach (var c in tally.CameraClips.Clips)
                {
                    w.WriteStartObject();
                    w.WriteString("scene", c.Scene);
                    w.WriteString("object", c.Object);
                    w.WriteNumber("frames", c.Frames);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteString("physics", rt.Physics.StateDigest().ToString("x16"));
            // How many times each clip sounded; a headless run plays nothing but counts the same, so a window run and
            // its headless replay report alike.
            w.WriteStartObject("sounds");
            foreach (var c in rt.Audio.Clips.Where(c => c.Plays > 0).OrderBy(c => c.Name, StringComparer.Ordinal)) w.WriteNumber(c.Name, c.Plays);
            w.WriteEndObject();
            // How many times each music track started (its loops not counted), on the same footing as the clips.
            w.WriteStartObject("music");
            foreach (var t in rt.Audio.Tracks.Where(t => t.Plays > 0).OrderBy(t => t.Name, StringComparer.Ordinal)) w.WriteNumber(t.Name, t.Plays);
            w.WriteEndObject();
            var store = StoreOnDisk(rt.Prefs);
            if (store == null) w.WriteNull("store");
            else
            {
                w.WriteStartObject("store");
                foreach (var kv in store.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        Save(file, ms);
    }

    /// <summary>
    /// The report of a run that stopped before the game was built (no display, the data folder in use, project
    /// settings that do not load): the same fields, nothing reached, with the exit code and why.
    /// </summary>
    public static void WriteNotStarted(string file, int exitCode, string reason)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var name in new[] { "scene", "state", "level", "coins", "voxelsCollected" }) w.WriteNull(name);
            foreach (var name in new[] { "frames", "levelsCompleted", "levelsFailed", "shots", "hits" }) w.WriteNumber(name, 0);
            w.WriteStartArray("levelTimes"); w.WriteEndArray();
            w.WriteStartArray("cameraInside"); w.WriteEndArray();
            w.WriteNull("physics");
            w.WriteStartObject("sounds"); w.WriteEndObject();
            w.WriteStartObject("music"); w.WriteEndObject();
            // The store belongs to whichever copy holds the data folder; this run did not read it.
            w.WriteNull("store");
            w.WriteNumber("exitCode", exitCode);
            w.WriteString("reason", reason);
            w.WriteEndObject();
        }
        Save(file, ms);
    }

    static void Save(string file, MemoryStream ms)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, ms.ToArray());
    }

    /// <summary>The readable keys of the store file; null when there is a file but it cannot be read at all.</summary>
    static Dictionary<string, int>? StoreOnDisk(PreferencesStore prefs)
    {
        var path = prefs.FilePath;
        if (path == null || !File.Exists(path)) return new Dictionary<string, int>();
        try { return PreferencesStore.Read(PreferencesStore.ReadLimited(path), new List<string>()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException) { return null; }
    }
}
