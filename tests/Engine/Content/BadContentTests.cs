/*
 * Loads deliberately broken scenes, prefabs, assets and project files and checks the error that
 * comes out. Each test fills a temporary ContentFolder, builds or loads a scene through a Runtime
 * or reads the project settings directly, and inspects the resulting ContentException. A table of
 * cases drives the broadest test, which compares file, object path, field and problem text one by
 * one. The other tests cover a message in full, the running scene's survival of a failed load,
 * refused or unknown scene names, and faults in project.json.
 */
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

public class BadContentTests
{
    /// <summary>
    /// One row of the table: the scene text, the place the error must name, and a fragment of the
    /// problem it must state. Object is nullable because a fault in an asset file belongs to no
    /// scene object, as in "bad asset file". Files holds further files, path first, that are
    /// written beside the scene before it is built.
    /// </summary>
    sealed record Case(string Scene, string File, string? Object, string? Field, string Problem, params (string path, string text)[] Files);

    /// <summary>
    /// Wraps component text in a scene with the root /Game and its child /Game/Hero, which the
    /// reference cases find or narrowly miss. The extra text lands straight after the name, so it
    /// must begin with a comma, as in , "tag": "Enemmy". An empty components string leaves an empty
    /// array.
    /// </summary>
    static string One(string components, string extra = "") =>
        "{ \"objects\": [ { \"name\": \"Game\"" + extra + ", \"components\": [ " + components + " ], \"children\": [ { \"name\": \"Hero\" } ] } ] }";

    /// <summary>
    /// A fault written inside a prefab is expected in the prefab's file with a path from the
    /// prefab's own root, /Enemy/Body, while one caused by an override is expected in the scene
    /// under the instance's path, /E1/Body. Line and column count from 1: in the first case the
    /// stray closing brace is the 51st character of the fourth line. In the cycle, A holds B and B
    /// holds A, so the fault is reported in B's file, where A is met again.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["unparseable json"] = new(
            "{\n  \"objects\": [\n    { \"name\": \"Game\",\n      \"components\": [ { \"type\": \"Kinds\", \"speed\": } ] } ] }",
            "scenes/Bad.json", "/Game", "components[0].speed", "not valid JSON at line 4, column 51"),
        ["unknown component"] = new(One("""{ "type": "Kindz" }"""),
            "scenes/Bad.json", "/Game", "components[0].type", "unknown component 'Kindz'; did you mean 'Kinds'?"),
        ["unknown field"] = new(One("""{ "type": "Kinds", "sped": 1 }"""),
            "scenes/Bad.json", "/Game", "Kinds.sped", "unknown field 'sped' of Kinds; did you mean 'speed'?"),
        ["field not configured"] = new(One("""{ "type": "Kinds", "secret": 1 }"""),
            "scenes/Bad.json", "/Game", "Kinds.secret", "it is not configured"),
        ["unknown layer"] = new(One("", ", \"layer\": \"Voxl\""),
            "scenes/Bad.json", "/Game", "layer", "unknown layer 'Voxl'; did you mean 'Voxel'?"),
        ["unknown tag"] = new(One("", ", \"tag\": \"Enemmy\""),
            "scenes/Bad.json", "/Game", "tag", "unknown tag 'Enemmy'; did you mean 'Enemy'?"),
        ["unknown object key"] = new(One("", ", \"postion\": [0, 0, 0]"),
            "scenes/Bad.json", "/Game", "postion", "did you mean 'position'?"),
        ["wrong value type"] = new(One("""{ "type": "Kinds", "speed": "fast" }"""),
            "scenes/Bad.json", "/Game", "Kinds.speed", "expected a number, got the string \"fast\""),
        ["wrong array element"] = new(One("""{ "type": "Kinds", "ints": [1, 2.5] }"""),
            "scenes/Bad.json", "/Game", "Kinds.ints[1]", "expected a whole number"),
        ["nested field"] = new(One("""{ "type": "Kinds", "stats": { "reach": { "mid": 1 } } }"""),
            "scenes/Bad.json", "/Game", "Kinds.stats.reach.mid", "unknown field 'mid' of Span2"),
        ["unknown enum name"] = new(One("""{ "type": "Kinds", "gait": "Runn" }"""),
            "scenes/Bad.json", "/Game", "Kinds.gait", "unknown Gait 'Runn'; did you mean 'Run'?"),
        ["bad colour"] = new(One("""{ "type": "Kinds", "tint": "#GG0000" }"""),
            "scenes/Bad.json", "/Game", "Kinds.tint", "expected a colour"),
        ["dangling reference"] = new(One("""{ "type": "Links", "target": "/Game/Heroo" }"""),
            "scenes/Bad.json", "/Game", "Links.target", "reference '/Game/Heroo' resolves to nothing: /Game has no child 'Heroo'; did you mean 'Hero'?"),
        ["reference to a missing component"] = new(One("""{ "type": "Links", "kinds": "Hero" }"""),
            "scenes/Bad.json", "/Game", "Links.kinds", "object /Game/Hero has no Kinds"),
        ["unknown asset"] = new(One("""{ "type": "Kinds", "material": "Rde" }"""),
            "scenes/Bad.json", "/Game", "Kinds.material", "unknown TestMaterial 'Rde' (neither built in nor materials/Rde.json); did you mean 'Red'?",
            ("materials/Red.json", "{}")),
        ["bad asset file"] = new(One("""{ "type": "Kinds", "material": "Red" }"""),
            "materials/Red.json", null, "TestMaterial.shine", "expected a number",
            ("materials/Red.json", """{ "shine": true }""")),
        ["unknown particle preset"] = new(One("""{ "type": "ParticleEffect", "preset": "Confeti" }"""),
            "scenes/Bad.json", "/Game", "ParticleEffect.preset", "unknown ParticleSettings 'Confeti' (neither built in nor particles/Confeti.json); did you mean 'Confetti'?",
            ("particles/Confetti.json", "{}")),
        ["particle file out of range"] = new(One("""{ "type": "ParticleEffect", "preset": "Confetti" }"""),
            "particles/Confetti.json", null, "lifetime", "must be above 0",
            ("particles/Confetti.json", """{ "lifetime": { "min": 0, "max": 1 } }""")),
        ["unknown prefab"] = new("""{ "objects": [ { "prefab": "Enemyy", "name": "E1" } ] }""",
            "scenes/Bad.json", "/E1", "prefab", "unknown prefab 'Enemyy' (no prefabs/Enemyy.json); did you mean 'Enemy'?",
            ("prefabs/Enemy.json", """{ "name": "Enemy" }""")),
        ["prefab cycle"] = new("""{ "objects": [ { "name": "World", "children": [ { "prefab": "A" } ] } ] }""",
            "prefabs/B.json", "/B/A", "prefab", "prefab cycle: A -> B -> A",
            ("prefabs/A.json", """{ "children": [ { "prefab": "B" } ] }"""),
            ("prefabs/B.json", """{ "children": [ { "prefab": "A" } ] }""")),
        ["fault inside a prefab"] = new("""{ "objects": [ { "prefab": "Enemy", "name": "E1" } ] }""",
            "prefabs/Enemy.json", "/Enemy/Body", "Health.hp", "expected a whole number",
            ("prefabs/Enemy.json", """{ "children": [ { "name": "Body", "components": [ { "type": "Health", "hp": "lots" } ] } ] }""")),
        ["override of a missing child"] = new("""{ "objects": [ { "prefab": "Enemy", "name": "E1", "overrides": { "Bdy:Health": { "hp": 1 } } } ] }""",
            "scenes/Bad.json", "/E1", "overrides[\"Bdy:Health\"]", "no object 'Bdy' in prefab 'Enemy': /E1 has no child 'Bdy'; did you mean 'Body'?",
            ("prefabs/Enemy.json", """{ "children": [ { "name": "Body", "components": [ { "type": "Health" } ] } ] }""")),
        ["failing content check"] = new(One("""{ "type": "Health", "hp": 0 }"""),
            "scenes/Bad.json", "/Game", "Health.hp", "must be above 0"),
        ["failing check after an override"] = new("""{ "objects": [ { "prefab": "Enemy", "name": "E1", "overrides": { "Body:Health": { "hp": -1 } } } ] }""",
            "scenes/Bad.json", "/E1/Body", "Health.hp", "must be above 0",
            ("prefabs/Enemy.json", """{ "children": [ { "name": "Body", "components": [ { "type": "Health" } ] } ] }""")),
    };

    /// <summary>
    /// Only the keys go to the test runner, since Case is private and could not appear in the
    /// signature of a public test method.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BadContentStopsWithOneMessageNamingFileObjectAndField(string name)
    {
        var c = Cases[name];
        using var folder = new ContentFolder().Scene("Bad", c.Scene);
        foreach (var (path, text) in c.Files) folder.File(path, text);
        var rt = folder.Runtime();

        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        Assert.Equal(c.File, e.File);
        Assert.Equal(c.Object, e.ObjectPath);
        Assert.Equal(c.Field, e.Field);
        // The problem is matched as a fragment, so a row can quote just the telling part, such as
        // "expected a colour", and leave the rest of the wording free.
        Assert.Contains(c.Problem, e.Problem);
        // Rebuilds the start of the message from the parts that are present. For "wrong value
        // type" this gives "scenes/Bad.json: object /Game: field Kinds.speed: ", and for "particle
        // file out of range", whose Object is null, "particles/Confetti.json: field lifetime: ".
        var where = c.File + (c.Object != null ? ": object " + c.Object : "") + (c.Field != null ? ": field " + c.Field : "") + ": ";
        Assert.StartsWith(where, e.Message);
    }

    [Fact]
    public void UnknownComponentMessageReadsInFull()
    {
        using var folder = new ContentFolder().Scene("Bad", """{ "objects": [ { "name": "Game", "components": [ { "type": "Gmae" } ] } ] }""");
        var rt = folder.Runtime();
        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Bad"));
        // "Game" is not a test component; the nearest registered one is suggested.
        Assert.Matches(@"^scenes/Bad\.json: object /Game: field components\[0\]\.type: unknown component 'Gmae'; did you mean '\w+'\?$", e.Message);
    }

    [Fact]
    public void FailedLoadLeavesThePreviousSceneLiveAndRunsNoHooks()
    {
        // Journal.Created is static and so shared between tests; fresh keys make the entries
        // checked below belong to this run alone.
        string before = Guid.NewGuid().ToString(), failed = Guid.NewGuid().ToString();
        using var folder = new ContentFolder()
            .Scene("Good", $$"""{ "objects": [ { "name": "Keeper", "components": [ { "type": "Journal", "key": "{{before}}" } ] } ] }""")
            // Everything is built before the reference at the end fails.
            .Scene("Bad", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Journal", "key": "{{failed}}" }, { "type": "Links", "target": "/Nowhere" } ] } ] }""");
        var rt = folder.Runtime();
        rt.LoadSceneNow("Good");
        var good = rt.ActiveScene;

        Assert.Throws<ContentException>(() => rt.LoadSceneNow("Bad"));
        // LoadScene must return normally here, as nothing on this line catches an exception; the
        // failure has to come out of the next Step.
        rt.LoadScene("Bad");
        Assert.Throws<ContentException>(() => rt.Step(1f / 60f));

        // The very same scene object must still be active, so a fresh reload of Good would fail
        // here even though its name would match.
        Assert.Same(good, rt.ActiveScene);
        Assert.True(good.IsLive);
        Assert.Equal("Good", rt.ActiveSceneName);
        // A count of one shows that Keeper's Journal was recorded by the first load and not again
        // by either failed attempt.
        Assert.Equal(1, Journal.Created[before]);
        Assert.False(Journal.Created.ContainsKey(failed));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/Level1")]
    [InlineData("sub\\Level1")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/tmp/Level1")]
    [InlineData("C:Level1")]
    [InlineData("Level1?")]
    [InlineData("Level\u0001")]
    public void UnsafeSceneNamesAreRefused(string name)
    {
        // For "../secret" the target really exists: secret.json lies one folder above scenes, so
        // the refusal cannot be put down to a missing file.
        using var folder = new ContentFolder()
            .Scene("Level1", """{ "objects": [] }""")
            .File("secret.json", """{ "objects": [] }""");
        var rt = folder.Runtime();
        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, name));
        // The word "refused" separates this error from the unknown-scene one, which is a
        // ContentException too.
        Assert.Contains("refused", e.Message);
        Assert.False(rt.SceneSource!.Exists(name));
    }

    [Fact]
    public void UnknownSceneNameSuggestsTheNearestScene()
    {
        using var folder = new ContentFolder()
            .Scene("Level1", """{ "objects": [] }""")
            .Scene("Entry", """{ "objects": [] }""");
        var rt = folder.Runtime();
        var e = Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "Levl1"));
        Assert.Equal("unknown scene 'Levl1' (no scenes/Levl1.json); did you mean 'Level1'?", e.Message);
        // Spelling must match the file exactly, whatever the file system's case rules.
        Assert.Throws<ContentException>(() => rt.SceneSource!.Build(rt, "level1"));
        // A correct name is still found, so the failures above come from the spelling and not from
        // a source that finds nothing.
        Assert.True(rt.SceneSource!.Exists("Level1"));
    }

    /// <summary>
    /// The field is a path into project.json. "layers.2" is the second use of the name "A", already
    /// taken by layer 1, and "nonColliding[0]" is the pair that holds the misspelt "Voxl". Layer
    /// numbers run from 0 to 31, so 32 is the first one past the range.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "0": "Ground" } }""", "layers.0", "layer 0 must be \"Default\"")]
    [InlineData("""{ "layers": { "0": "Default", "32": "Far" } }""", "layers.32", "0 to 31")]
    [InlineData("""{ "layers": { "0": "Default", "1": "A", "2": "A" } }""", "layers.2", "already layer 1")]
    [InlineData("""{ "layers": { "0": "Default", "8": "Voxel" }, "nonColliding": [["Voxel", "Voxl"]] }""", "nonColliding[0]", "did you mean 'Voxel'?")]
    [InlineData("""{ "layers": { "0": "Default" }, "tag": [] }""", "tag", "did you mean 'tags'?")]
    public void BadProjectFileNamesTheField(string json, string field, string problem)
    {
        using var folder = new ContentFolder("""{ "layers": { "0": "Default" } }""");
        // Replaces the valid project.json that the constructor has just written.
        folder.File("project.json", json);
        // The settings are read directly because this fault needs no runtime or scene to show
        // itself.
        var e = Assert.Throws<ContentException>(() => ContentSceneSource.LoadProjectSettings(folder.Root));
        Assert.Equal("project.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }
}
