/*
 * Turns the "sounds" directory under a content root into a list of clips and a MusicContent. Load
 * and LoadMusic can be called on their own and in either order, since they share no state and each
 * parses "sounds.json" for itself. Both take names and lengths from ReadWavs, which gets each
 * length from the WAV header through WavFile. The settings are split between them: ReadSettings
 * checks the clip entries and skips "music", while LoadMusic looks at that entry alone. The first
 * bad file or entry ends the call with a ContentException, so no partial result comes back.
 */
using System.Text.Json;
using Cubeburst.Engine.Content;

namespace Cubeburst.Engine.Audio;

/// <summary>
/// The clips of a content folder: every "sounds/NAME.wav", with the optional "sounds/sounds.json" giving a clip
/// its copy limit and volume: <c>{ "piece": { "limit": 6, "volume": 0.5 } }</c>. Music tracks are
/// "sounds/music/NAME.wav"; the entry "music" of "sounds.json" picks the one the game plays:
/// <c>{ "music": { "track": "arcade", "volume": 0.6, "fade": 1 } }</c>.
/// </summary>
internal static class SoundFolder
{
    public const string Folder = "sounds";
    public const string SettingsFile = "sounds.json";
    public const string MusicFolder = "music";
    /// <summary>The entry of "sounds.json" that is the music's, not a clip's.</summary>
    public const string MusicEntry = "music";
    /// <summary>
    /// Bounds the "limit" field only; the AudioClip constructor has no upper bound. Each allowed
    /// copy costs a slot in VoiceEnds, which AudioService.Play scans.
    /// </summary>
    public const int MaxLimit = 64;

    /// <summary>Reads the clips; throws <see cref="ContentException"/> naming the file for a bad WAV or a bad entry.</summary>
    public static List<AudioClip> Load(string contentRoot)
    {
        var result = new List<AudioClip>();
        var dir = Path.Combine(contentRoot, Folder);
        // Without the folder the result is an empty list, not an error, and "sounds.json" is not
        // looked for.
        if (!Directory.Exists(dir)) return result;
        var files = ReadWavs(dir, Folder);
        // The file names go in so that an entry for a clip with no WAV is reported instead of
        // being ignored.
        var tuning = ReadSettings(contentRoot, files.Keys);
        foreach (var (name, (path, info)) in files)
        {
            // A clip with no entry gets 4 copies at volume 1.
            var (limit, volume) = tuning.GetValueOrDefault(name, (AudioClip.DefaultLimit, 1f));
            result.Add(new AudioClip(name, info.Seconds, limit, volume, path));
        }
        return result;
    }

    /// <summary>
    /// Reads the music tracks and the "music" entry of "sounds.json"; throws <see cref="ContentException"/> naming
    /// the file for a bad WAV, and the field for a bad entry or a track that is not there.
    /// </summary>
    public static MusicContent LoadMusic(string contentRoot)
    {
        var tracks = new List<MusicTrack>();
        var dir = Path.Combine(contentRoot, Folder, MusicFolder);
        // A missing music folder counts as one with no tracks. The settings are still read, so an
        // entry that names a track then fails as "no track".
        var files = Directory.Exists(dir) ? ReadWavs(dir, Folder + "/" + MusicFolder) : new();
        foreach (var (name, (path, info)) in files) tracks.Add(new MusicTrack(name, info.Seconds, path));
        // Stays null unless the entry names a track, even when tracks were found;
        // AudioService.PlayMusic called without a name then does nothing.
        string? track = null;
        float volume = MusicContent.DefaultVolume, fade = MusicContent.DefaultFade;
        var rel = Folder + "/" + SettingsFile;
        if (File.Exists(Path.Combine(contentRoot, rel)))
        {
            using var doc = ContentJson.Parse(contentRoot, rel, rootIsObject: false);
            // The kind is tested first because TryGetProperty throws on anything but an object. A
            // root of another kind is passed over here and leaves the defaults; ReadSettings is
            // the one that rejects it.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(MusicEntry, out var entry))
            {
                if (entry.ValueKind != JsonValueKind.Object)
                    throw new ContentException(rel, null, MusicEntry, "expected an object with \"track\" and optionally \"volume\" and \"fade\", e.g. { \"track\": \"arcade\", \"volume\": 0.6 }");
                foreach (var p in entry.EnumerateObject())
                {
                    string field = MusicEntry + "." + p.Name;
                    switch (p.Name)
                    {
                        case "track":
                            if (p.Value.ValueKind == JsonValueKind.Null) { track = null; break; }
                            if (p.Value.ValueKind != JsonValueKind.String)
                                throw new ContentException(rel, null, field, $"expected the name of a track in {Folder}/{MusicFolder}/, or null for no music");
                            track = p.Value.GetString()!;
                            // Names match by exact case, as the dictionary compares ordinally.
                            if (!files.ContainsKey(track))
                                throw new ContentException(rel, null, field, $"no track '{track}' (no {Folder}/{MusicFolder}/{track}.wav){ContentNames.Suggest(track, files.Keys)}");
                            break;
                        case "volume":
                            // TryGetSingle throws on a value that is not a number, so the kind is
                            // tested before it. It writes straight over the default, which does no
                            // harm because a failed check leaves the method.
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out volume) || !(volume >= 0f && volume <= 1f))
                                throw new ContentException(rel, null, field, "expected a number from 0 to 1");
                            break;
                        case "fade":
                            // Zero is allowed: AudioService.TickMusic then takes an infinite step
                            // and switches tracks at once.
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out fade) || !(fade >= 0f && fade <= MusicContent.MaxFade))
                                throw new ContentException(rel, null, field, $"expected seconds from 0 to {MusicContent.MaxFade}");
                            break;
                        default:
                            throw new ContentException(rel, null, field, $"unknown field '{p.Name}'{ContentNames.Suggest(p.Name, new[] { "track", "volume", "fade" })}");
                    }
                }
            }
        }
        return new MusicContent(tracks, track, volume, fade);
    }

    /// <summary>The WAV files directly in <paramref name="dir"/> by name; <paramref name="rel"/> names the folder in errors.</summary>
    static SortedDictionary<string, (string path, WavInfo info)> ReadWavs(string dir, string rel)
    {
        // Sorting by ordinal name gives clips and tracks the same order on every machine, whatever
        // order the file system lists them in.
        var files = new SortedDictionary<string, (string path, WavInfo info)>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            // The extension must be lower case: "hit.WAV" is skipped without an error. Subfolders
            // are not entered, so the tracks in "music" do not turn up as clips.
            if (!f.EndsWith(".wav", StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(f);
            var file = rel + "/" + Path.GetFileName(f);
            WavInfo info;
            // WavFile sees only bytes and cannot say which file is bad, so its
            // InvalidDataException is rethrown here with the content path. It is not an
            // IOException and needs its own catch.
            try { info = WavFile.Read(File.ReadAllBytes(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(file, null, null, "cannot be read: " + e.Message, e); }
            catch (InvalidDataException e) { throw new ContentException(file, null, null, e.Message, e); }
            files[name] = (f, info);
        }
        return files;
    }

    /// <summary>
    /// Maps clip names to limit and volume for the clips that have an entry; the caller fills in
    /// the rest. A missing settings file gives an empty map.
    /// </summary>
    static Dictionary<string, (int limit, float volume)> ReadSettings(string contentRoot, ICollection<string> clipNames)
    {
        var result = new Dictionary<string, (int, float)>(StringComparer.Ordinal);
        var rel = Folder + "/" + SettingsFile;
        if (!File.Exists(Path.Combine(contentRoot, rel))) return result;
        using var doc = ContentJson.Parse(contentRoot, rel, rootIsObject: false);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(rel, null, null, "expected an object of clip names, e.g. { \"piece\": { \"limit\": 6, \"volume\": 0.5 } }");
        foreach (var clip in doc.RootElement.EnumerateObject())
        {
            // Must come before the name check, which would report the music entry as an unknown
            // clip. It also means that a "sounds/music.wav" cannot be tuned and keeps the
            // defaults.
            if (clip.Name == MusicEntry) continue;
            if (!clipNames.Contains(clip.Name))
                throw new ContentException(rel, null, clip.Name, $"no clip '{clip.Name}' (no {Folder}/{clip.Name}.wav){ContentNames.Suggest(clip.Name, clipNames)}");
            if (clip.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(rel, null, clip.Name, "expected an object with \"limit\" and/or \"volume\"");
            // Reset for each clip, so a field left out keeps its default: { "limit": 6 } gives (6,
            // 1).
            int limit = AudioClip.DefaultLimit;
            float volume = 1f;
            foreach (var p in clip.Value.EnumerateObject())
            {
                string field = clip.Name + "." + p.Name;
                switch (p.Name)
                {
                    case "limit":
                        // TryGetInt32 refuses fractions such as 2.5. A limit of 0 is an error
                        // here, though the AudioClip constructor would raise it to 1.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out limit) || limit < 1 || limit > MaxLimit)
                            throw new ContentException(rel, null, field, $"expected a whole number of copies from 1 to {MaxLimit}");
                        break;
                    case "volume":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out volume) || !(volume >= 0f && volume <= 1f))
                            throw new ContentException(rel, null, field, "expected a number from 0 to 1");
                        break;
                    default:
                        throw new ContentException(rel, null, field, $"unknown field '{p.Name}'{ContentNames.Suggest(p.Name, new[] { "limit", "volume" })}");
                }
            }
            result[clip.Name] = (limit, volume);
        }
        return result;
    }
}
