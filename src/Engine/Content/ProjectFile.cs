/*
 * Turns project.json into a ProjectSettings object, stopping at the first fault with a
 * ContentException that names the file and, where there is one, the field. Load makes one pass
 * over the root keys, handing layers and tags to their readers, then resolves the non-colliding
 * pairs against the layers already stored. The readers share no static state: they fill the
 * settings instance passed to them, so a failed load returns nothing half-filled.
 */
using System.Globalization;
using System.Text.Json;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>"project.json": layers by index, tags, and the layer pairs that do not collide.</summary>
internal static class ProjectFile
{
    public const string FileName = "project.json";
    /// <summary>
    /// Used only to suggest a near name for an unknown key; a new key also needs its own branch in
    /// Load.
    /// </summary>
    static readonly string[] Keys = { "layers", "tags", "nonColliding" };

    public static ProjectSettings Load(string contentRoot)
    {
        if (!File.Exists(Path.Combine(contentRoot, FileName)))
            throw new ContentException(FileName, null, null, $"missing from the content folder {contentRoot}");
        using var doc = ContentJson.Parse(contentRoot, FileName, rootIsObject: false);
        var root = doc.RootElement;
        // The parser is told not to insist on an object, so the kind is checked here, before
        // EnumerateObject, which throws on other kinds.
        if (root.ValueKind != JsonValueKind.Object) throw Fail(null, "expected an object with layers, tags and nonColliding");
        var settings = new ProjectSettings();
        foreach (var p in root.EnumerateObject())
        {
            if (p.NameEquals("layers")) ReadLayers(p.Value, settings);
            else if (p.NameEquals("tags")) ReadTags(p.Value, settings);
            else if (p.NameEquals("nonColliding")) { }
            else throw Fail(p.Name, "unknown key" + ContentNames.Suggest(p.Name, Keys));
        }
        // Pairs name layers, so they are read once all layers are known.
        if (root.TryGetProperty("nonColliding", out var pairs)) ReadPairs(pairs, settings);
        return settings;
    }

    static ContentException Fail(string? field, string problem) => new(FileName, null, field, problem);

    static void ReadLayers(JsonElement e, ProjectSettings settings)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail("layers", "expected an object of index to name, e.g. { \"0\": \"Default\" }");
        // Maps each name to its index so a repeat can report where it was first used; ordinal
        // comparison makes "Coin" and "coin" two layers.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        bool hasDefault = false;
        foreach (var p in e.EnumerateObject())
        {
            var field = "layers." + p.Name;
            // NumberStyles.None admits digits only, so "-1", "+1" and " 1" fail to parse and just
            // the upper bound needs testing.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= ProjectSettings.MaxLayers)
                throw Fail(field, $"a layer index is a whole number from 0 to {ProjectSettings.MaxLayers - 1}");
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                throw Fail(field, "expected a layer name");
            var name = p.Value.GetString()!;
            if (seen.TryGetValue(name, out int other)) throw Fail(field, $"layer '{name}' is already layer {other}");
            // Ties index 0 and "Default" together in both directions: neither may appear without
            // the other.
            if (index == 0) { if (name != "Default") throw Fail(field, "layer 0 must be \"Default\""); hasDefault = true; }
            else if (name == "Default") throw Fail(field, "\"Default\" must be layer 0");
            seen[name] = index;
            settings.SetLayer(index, name);
        }
        if (!hasDefault) throw Fail("layers", "layer 0 must be \"Default\"");
    }

    static void ReadTags(JsonElement e, ProjectSettings settings)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail("tags", "expected an array of tag names");
        int i = 0;
        foreach (var t in e.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString())) throw Fail($"tags[{i}]", "expected a tag name");
            // The text is stored as written; surrounding spaces are not trimmed.
            settings.AddTag(t.GetString()!);
            i++;
        }
    }

    static void ReadPairs(JsonElement e, ProjectSettings settings)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail("nonColliding", "expected an array of layer-name pairs, e.g. [[\"Coin\", \"Bullet\"]]");
        int i = 0;
        foreach (var pair in e.EnumerateArray())
        {
            // The index advances as the label is made, so the first pair reports as
            // nonColliding[0].
            var field = $"nonColliding[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw Fail(field, "expected a pair of layer names");
            var a = LayerOf(pair[0], field, settings);
            var b = LayerOf(pair[1], field, settings);
            settings.SetCollision(a, b, false);
        }
    }

    /// <summary>
    /// Turns a layer name into its index; a negative lookup result means unknown and becomes an
    /// error suggesting the nearest known layer.
    /// </summary>
    static int LayerOf(JsonElement e, string field, ProjectSettings settings)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(field, "expected a pair of layer names");
        var name = e.GetString()!;
        int index = settings.LayerIndex(name);
        if (index < 0) throw Fail(field, $"unknown layer '{name}'" + ContentNames.Suggest(name, settings.LayerNames));
        return index;
    }
}
