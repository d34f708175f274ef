/*
 * Hands the content loader exact bytes and checks where a ContentException says the fault lies.
 * Each row of Cases holds one bad scene with the place and problem expected; CaseNames passes the
 * row names to the theory, which looks the row up, writes its bytes to a ContentFolder and builds
 * the scene. Separate tests cover a badly encoded prefab reached through a sound scene, text that
 * looks unusual but must load, and symbolic links that lead out of the content folder or stay in
 * it.
 */
using System.Text;
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>Text in other encodings, keys given twice and numbers out of range are refused by file, object and field.</summary>
public class HostileContentTests
{
    /// <summary>
    /// Wraps components in a scene with one object named Game. The extra text lands straight after
    /// the name, so it has to bring its own leading comma. The result is a single line, and the
    /// Latin-1 case counts on that: its bad byte is at column 82, which moves if this wrapper
    /// changes by even a space.
    /// </summary>
    static string Game(string components, string extra = "") =>
        "{ \"objects\": [ { \"name\": \"Game\"" + extra + ", \"components\": [ " + components + " ] } ] }";

    /// <summary>
    /// Gives é the single byte 0xE9. In UTF-8 that byte opens a three-byte sequence, and the quote
    /// or letter that follows it cannot continue one, so the text is invalid.
    /// </summary>
    static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// Object and field are compared whole, the problem only as a fragment. Faults found in the
    /// text itself give the field by position, as in components[0].speed, while values refused
    /// during binding give it by component type, as in Rigidbody.mass. The case with an unknown
    /// type before a repeated key expects the repeated key to be reported, so the whole text has to
    /// be checked for these before the build starts. Numbers are tried on both sides of the float
    /// range: 1e39 does not fit a float at all, while 3e38 fits and has to fail the field's own
    /// limit.
    /// </summary>
    static readonly Dictionary<string, (byte[] scene, string? obj, string? field, string problem)> Cases = new()
    {
        ["caption saved as Latin-1"] = (Latin1(Game("""{ "type": "Kinds", "label": "Café" }""")), "/Game", "components[0].label", "not UTF-8 text at line 1, column 82 (byte 0xE9)"),
        ["lone surrogate in a string"] = (U8(Game("""{ "type": "Kinds", "label": "\ud800" }""")), "/Game", "components[0].label", "lone surrogate"),
        ["lone surrogate in a key"] = (U8(Game("""{ "type": "Kinds", "\udc00": 1 }""")), "/Game", "components[0]", "lone surrogate"),
        ["lone surrogate in a file that does not parse"] = (U8("""{ "objects": [ { "name": "\ud800x", "components": [ { "type": "Kinds", "speed": } ] } ] }"""), "/?", "components[0].speed", "not valid JSON"),
        ["field given twice"] = (U8(Game("""{ "type": "Kinds", "speed": 1, "speed": 2 }""")), "/Game", "components[0].speed", "the key 'speed' is given twice in one object"),
        ["component type given a third time"] = (U8(Game("""{ "type": "Kinds", "type": "Run", "type": "Walk" }""")), "/Game", "components[0].type", "the key 'type' is given twice"),
        ["object key given twice"] = (U8(Game("", ", \"name\": \"Other\"")), "/Game", "name", "the key 'name' is given twice"),
        ["key given twice among many"] = (U8(Game("", string.Concat(Enumerable.Range(0, 20).Select(i => $", \"k{i}\": {i}")) + ", \"k7\": 0")), "/Game", "k7", "the key 'k7' is given twice"),
        ["key given twice deep in a value"] = (U8(Game("", ", \"scale\": [[{ \"k\": 1, \"k\": 2 }]]")), "/Game", "scale[0][0].k", "the key 'k' is given twice"),
        ["eight-letter key given twice"] = (U8(Game("", ", \"position\": [0, 0, 0], \"position\": [1, 1, 1]")), "/Game", "position", "the key 'position' is given twice"),
        ["long key given twice"] = (U8(Game("", ", \"abcdefghXXXXijklmnop\": 1, \"abcdefghXXXXijklmnop\": 2")), "/Game", "abcdefghXXXXijklmnop", "the key 'abcdefghXXXXijklmnop' is given twice"),
        ["long keys alike at both ends are two keys"] = (U8(Game("", ", \"abcdefghXXXXijklmnop\": 1, \"abcdefghYYYYijklmnop\": 2")), "/Game", "abcdefghXXXXijklmnop", "unknown key"),
        ["field given twice after a fault the build meets first"] = (U8(Game("""{ "type": "Nope" }, { "type": "Kinds", "speed": 1, "speed": 2 }""")), "/Game", "components[1].speed", "the key 'speed' is given twice in one object"),
        ["enabled given twice"] = (U8(Game("""{ "type": "Kinds", "enabled": true, "enabled": false }""")), "/Game", "components[0].enabled", "the key 'enabled' is given twice"),
        ["field given twice in a nested object"] = (U8(Game("""{ "type": "Kinds", "spans": [{ "min": 1 }, { "min": 1, "max": 2, "min": 3 }] }""")), "/Game", "components[0].spans[1].min", "the key 'min' is given twice"),
        ["field given twice on a child's component"] = (U8("""{ "objects": [ { "name": "Game", "children": [ { "name": "Kid", "components": [ { "type": "Kinds", "flag": true, "count": 1, "flag": false } ] } ] } ] }"""), "/Game/Kid", "components[0].flag", "the key 'flag' is given twice"),
        ["field given twice in a piece template"] = (U8(Game("", ", \"voxels\": { \"model\": \"None\", \"piece\": { \"components\": [ { \"type\": \"Kinds\", \"speed\": 1, \"speed\": 2 } ] } }")), "/Game", "voxels.piece.components[0].speed", "the key 'speed' is given twice"),
        ["key given twice in an object among numbers"] = (U8(Game("", ", \"scale\": [1, 2, { \"k\": 1, \"k\": 2 }]")), "/Game", "scale[2].k", "the key 'k' is given twice"),
        ["scale past float range"] = (U8(Game("", ", \"scale\": [1, 1e39, 1]")), "/Game", "scale", "got 1e39 at [1], which is not a finite 32-bit number"),
        ["finite huge scale"] = (U8(Game("", ", \"scale\": [3e38, 1, 1]")), "/Game", "scale", "every axis must be at least -10000 and at most 10000, got 3E+38 for x"),
        ["position past float range"] = (U8(Game("", ", \"position\": [0, 0, 1e39]")), "/Game", "position", "not a finite 32-bit number"),
        ["far position"] = (U8(Game("", ", \"position\": [0, 2e5, 0]")), "/Game", "position", "at least -100000 and at most 100000, got 200000 for y"),
        ["mass past float range"] = (U8(Game("""{ "type": "Rigidbody", "mass": 1e39 }""")), "/Game", "Rigidbody.mass", "expected a finite number within ±3.4e38, got 1e39"),
        ["huge finite mass"] = (U8(Game("""{ "type": "Rigidbody", "mass": 3e38 }""")), "/Game", "Rigidbody.mass", "must be above 0 and at most 1000000"),
        ["box size past float range"] = (U8(Game("""{ "type": "BoxCollider", "size": [1, 1, 1e39] }""")), "/Game", "BoxCollider.size", "not a finite 32-bit number"),
        ["sphere radius too large"] = (U8(Game("""{ "type": "SphereCollider", "radius": 1e20 }""")), "/Game", "SphereCollider.radius", "must be above 0 and at most 10000"),
        ["zero field of view"] = (U8(Game("""{ "type": "Camera", "fieldOfView": 0 }""")), "/Game", "Camera.fieldOfView", "must be above 0 and below 180, got 0"),
        ["negative field of view"] = (U8(Game("""{ "type": "Camera", "fieldOfView": -30 }""")), "/Game", "Camera.fieldOfView", "must be above 0 and below 180, got -30"),
        ["zero canvas width"] = (U8(Game("""{ "type": "Canvas", "referenceWidth": 0 }""")), "/Game", "Canvas.referenceWidth", "must be at least 1 and at most 100000, got 0"),
        ["zero font size"] = (U8(Game("""{ "type": "TextLabel", "fontSize": 0 }""")), "/Game", "TextLabel.fontSize", "must be above 0 and at most 2000, got 0"),
        ["negative font size"] = (U8(Game("""{ "type": "TextLabel", "fontSize": -12 }""")), "/Game", "TextLabel.fontSize", "must be above 0"),
        ["negative light"] = (U8(Game("""{ "type": "Light", "intensity": -1 }""")), "/Game", "Light.intensity", "must be at least 0 and at most 100, got -1"),
        ["shadow map past any GPU"] = (U8(Game("""{ "type": "RenderSettings", "shadowResolution": 100000 }""")), "/Game", "RenderSettings.shadowResolution", "must be at least 256 and at most 8192, got 100000"),
        ["agent running backwards"] = (U8(Game("""{ "type": "NavMeshAgent", "speed": -3 }""")), "/Game", "NavMeshAgent.speed", "must be at least 0 and at most 1000, got -3"),
        ["HUD box past any screen"] = (U8(Game("""{ "type": "HudElement", "size": [100, 1e7] }""")), "/Game", "HudElement.size", "every axis must be at least -100000 and at most 100000, got 10000000 for y"),
        ["double past its range"] = (U8(Game("""{ "type": "Kinds", "precise": 1e400 }""")), "/Game", "Kinds.precise", "expected a finite number within ±1.7e308, got 1e400"),
    };

    static byte[] U8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Made from the keys, so a row added to Cases becomes a test with no further change. Only the
    /// name travels through the test runner, not the bytes.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The scene is only built, not made live, so a refusal has to come from reading or binding.
    /// The file is reported relative to the content folder, with forward slashes.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RefusedNamingFileObjectAndField(string name)
    {
        var (scene, obj, field, problem) = Cases[name];
        // Written as bytes because a string passed to Scene could not carry the invalid Latin-1
        // text.
        using var folder = new ContentFolder().Bytes("scenes/Bad.json", scene);
        var rt = folder.Runtime();

        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        Assert.Equal("scenes/Bad.json", e.File);
        Assert.Equal(obj, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// The scene that was asked for is sound and the prefab it uses is not. The error has to name
    /// the prefab's file, and the object path starts at the prefab's own root, /Sign, not at the
    /// instance in the level.
    /// </summary>
    [Fact]
    public void AFileInAnotherEncodingIsNamedWhereverItIsUsed()
    {
        using var folder = new ContentFolder().Scene("Level", """{ "objects": [ { "prefab": "Sign" } ] }""")
            .Bytes("prefabs/Sign.json", Latin1("""{ "name": "Sign", "children": [ { "name": "Plate", "components": [ { "type": "Kinds", "label": "Fermé" } ] } ] }"""));
        var rt = folder.Runtime();

        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Level"));
        Assert.Equal("prefabs/Sign.json", e.File);
        Assert.Equal("/Sign/Plate", e.ObjectPath);
        Assert.Equal("components[0].label", e.Field);
    }

    [Fact]
    public void ByteOrderMarkAndEscapedTextStillLoad()
    {
        var text = U8(Game("""{ "type": "Kinds", "label": "Caf\u00e9 \ud83d\ude00 ok" }"""));
        using var folder = new ContentFolder().Bytes("scenes/Good.json", [0xEF, 0xBB, 0xBF, .. text]);
        var rt = folder.Runtime();
        rt.LoadSceneNow("Good");
        Assert.Equal("Café 😀 ok", rt.Find("/Game")!.GetComponent<Kinds>()!.label);
    }

    [Fact]
    public void ALinkOutOfTheContentFolderIsRefusedAndOneInsideIsFollowed()
    {
        // Its scene is well formed, so a refusal can only come from where the link leads. It is
        // declared first and therefore disposed last, after the folder whose links point into it.
        using var outside = new ContentFolder().Scene("Secret", Game(""));
        using var folder = new ContentFolder()
            .Scene("Real", Game(""));
        // Writing the Real scene has already made the scenes folder that this link goes into. On
        // Windows, creating links can need extra rights.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "scenes", "Escape.json"), Path.Combine(outside.Root, "scenes", "Secret.json"));
        // Here the whole prefabs folder is a link, so the prefab file itself is an ordinary one
        // and the check has to notice the linked parent. No prefab may be written to this folder
        // beforehand, as the link cannot be created where a directory already exists.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "prefabs"), Path.Combine(outside.Root, "scenes"));
        File.CreateSymbolicLink(Path.Combine(folder.Root, "scenes", "Alias.json"), Path.Combine(folder.Root, "scenes", "Real.json"));
        folder.Scene("UsesPrefab", """{ "objects": [ { "prefab": "Secret" } ] }""");
        var rt = folder.Runtime();

        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Escape"));
        Assert.Equal("scenes/Escape.json", e.File);
        Assert.Contains("leads outside the content folder", e.Problem);
        e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "UsesPrefab"));
        Assert.Equal("prefabs/Secret.json", e.File);
        Assert.Contains("leads outside the content folder", e.Problem);
        // The link and its target both lie inside the content folder, so it loads like the file it
        // points to.
        rt.LoadSceneNow("Alias");
        Assert.NotNull(rt.Find("/Game"));
    }
}
