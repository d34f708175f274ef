/*
 * Checks the content validator by damaging a content folder that passes and reading the exit code
 * and lines it gives back. The Faults table pairs a name with an action that breaks the folder and
 * the text fragments one problem line must hold; FaultNames hands the names to the theory, which
 * looks the entry up again. Most level faults are made by replacing a fragment of the sound
 * level's text and writing the result over scenes/Level1.json, others by a pattern edit of a
 * prefab or project file. The remaining tests cover warnings, counts, several faults at once and
 * the command line. The output they rely on is warnings and problems in lines, closed by one
 * summary line.
 */
using Cubeburst.Desktop;

namespace Cubeburst.Tests.Desktop.Validation;

public sealed class ContentValidatorTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class for each case, so every case damages a folder of its own and no
    /// fault carries over into the next.
    /// </summary>
    readonly ValidContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Starts from the sound level text each time, so two calls do not add up: a second change to
    /// the same level has to be chained onto the result with Replace. The search is for exact text
    /// and an unmatched fragment changes nothing, so when the level text in ValidContent is
    /// altered, the fragments here and in the constants below must be altered with it.
    /// </summary>
    static string Level1(string find, string replace) => ValidContent.Level.Replace(find, replace);

    /// <summary>
    /// Left open before the closing brace, so a case can append further members such as overrides,
    /// or put a sibling object in front of it. Positions in overrides are relative to the stop: a
    /// StandPoint at [9, 0, 0] under this stop at [0, 0, 4] is reported at (9, 0, 4), beside the
    /// walkable ground.
    /// </summary>
    const string Stop1 = "{ \"prefab\": \"Checkpoint\", \"name\": \"Stop1\", \"position\": [0, 0, 4]";
    /// <summary>
    /// The last stop, also left open for overrides. In the case that cuts it off, its StandPoint at
    /// [10, 0, 4] lands at (10, 0, 12), the centre of the added island. The island's floor is
    /// centred at y -0.05 and is 0.1 thick, so its top is at 0: the point is on the mesh, yet no
    /// path leads there from Stop1.
    /// </summary>
    const string Stop2 = "{ \"prefab\": \"LastCheckpoint\", \"name\": \"Stop2\", \"position\": [0, 0, 8]";
    /// <summary>
    /// The barrel's position up to the type of its component. Cases swap in another position and
    /// repeat the rest, so the JSON after it still closes: y 30 lifts it above the raycast wall,
    /// and z 150 puts it 150.6 units from the camera, past the aiming ray's 100.
    /// </summary>
    const string Barrel = "\"position\": [0, 0.5, 5], \"components\": [ { \"type\": \"Barrel\" }";

    /// <summary>Each way of breaking the sound copy, and what the line that names the fault must say.</summary>
    static readonly Dictionary<string, (Action<ValidContent> Break, string[] Line)> Faults = new()
    {
        ["a listed level has no scene"] = (c => c.Edit("prefabs/Settings.json", @"\[""Level1""\]", @"[""Level1"", ""Tutorail2""]"),
            new[] { "prefabs/Settings.json: object /Settings: field GlobalSettings.tutorialLevels[1]: no level scene 'Tutorail2'", "did you mean 'Tutorial2'?" }),
        ["two root objects named Game"] = (c => c.Write("scenes/Level1.json", Level1("{ \"prefab\": \"Settings\" },", "{ \"prefab\": \"Settings\" }, { \"name\": \"Game\" },")),
            new[] { "scenes/Level1.json: object /Game: 2 root objects are named \"Game\"" }),
        ["no root object named Game"] = (c => c.Write("scenes/Level1.json", Level1("{ \"name\": \"Game\",", "{ \"name\": \"Controller\",")),
            new[] { "scenes/Level1.json: no root object is named \"Game\"" }),
        ["a level lists other levels than the entry scene"] = (c => c.Write("scenes/Level1.json", Level1("{ \"prefab\": \"Settings\" }",
                "{ \"prefab\": \"Settings\", \"overrides\": { \":GlobalSettings\": { \"loopLevels\": [\"Level1\"] } } }")),
            new[] { "scenes/Level1.json: object /Settings: field GlobalSettings.loopLevels: [Level1] differs from the entry scene's []" }),
        ["a level without stops"] = (c => c.Write("scenes/Level1.json", Level1("\"checkpoints\": [\"/Stops/Stop1\", \"/Stops/Stop2\"]", "\"checkpoints\": []")),
            new[] { "scenes/Level1.json: object /Game: field Game.checkpoints: is empty" }),
        ["a checkpoint left out of the stops"] = (c => c.Write("scenes/Level1.json", Level1("\"checkpoints\": [\"/Stops/Stop1\", \"/Stops/Stop2\"]", "\"checkpoints\": [\"/Stops/Stop2\"]")),
            new[] { "scenes/Level1.json: object /Stops/Stop1: is a Checkpoint but not in the checkpoints of \"/Game\"" }),
        ["a checkpoint without an active stand point"] = (c => c.Write("scenes/Level1.json", Level1(Stop1, Stop1 + ", \"overrides\": { \"StandPoint\": { \"active\": false } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop1: Checkpoint.Create - no active stand point" }),
        ["a stand point off the navigation mesh"] = (c => c.Write("scenes/Level1.json", Level1(Stop1, Stop1 + ", \"overrides\": { \"StandPoint\": { \"position\": [9, 0, 0] } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/StandPoint: is off the navigation mesh at (9, 0, 4)" }),
        ["a stand point on ground the walk does not reach"] = (c => c.Write("scenes/Level1.json", Level1(Stop1,
                "{ \"name\": \"Island\", \"components\": [ { \"type\": \"NavMeshSurface\", \"floors\": [ { \"center\": [10, -0.05, 12], \"size\": [4, 0.1, 4] } ] } ] }, "
                + Stop1 + ", \"overrides\": { \"StandPoint\": { \"position\": [10, 0, 8] } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/StandPoint: cannot be reached on the navigation mesh from the hero's start" }),
        ["the next stop cut off from the one before"] = (c => c.Write("scenes/Level1.json", Level1(Stop1,
                "{ \"name\": \"Island\", \"components\": [ { \"type\": \"NavMeshSurface\", \"floors\": [ { \"center\": [10, -0.05, 12], \"size\": [4, 0.1, 4] } ] } ] }, "
                + Stop1).Replace(Stop2, Stop2 + ", \"overrides\": { \"StandPoint\": { \"position\": [10, 0, 4] } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2/StandPoint: cannot be reached on the navigation mesh from the stand point of /Stops/Stop1" }),
        ["a target above the raycast wall"] = (c => c.Write("scenes/Level1.json", Level1(Barrel, "\"position\": [0, 30, 5], \"components\": [ { \"type\": \"Barrel\" }")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/Barrel1: cannot be aimed at from the stand point of /Stops/Stop1: no collider on the layer \"Raycast Wall\"" }),
        ["an enemy too close to the stand point"] = (c => c.Write("scenes/Level1.json", Level1("{ \"name\": \"Barrel1\",", "{ \"prefab\": \"Enemy\", \"position\": [0.5, 0, 1.5] }, { \"name\": \"Barrel1\",")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/Enemy: stands 1.58 units from the stand point of /Stops/Stop1; an enemy closer than 2 to the hero fails the level" }),
        ["a target out of reach"] = (c => c.Write("scenes/Level1.json", Level1(Barrel, "\"position\": [0, 0.5, 150], \"components\": [ { \"type\": \"Barrel\" }")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/Barrel1: is 150.6 units from the hero's camera", "the aiming ray reaches 100" }),
        ["a target no bullet can touch"] = (c => c.Write("scenes/Level1.json", Level1("{ \"name\": \"Barrel1\",", "{ \"name\": \"Barrel1\", \"layer\": \"UI\",")),
            new[] { "scenes/Level1.json: object /Stops/Stop1/Barrel1: is on the layer \"UI\", which does not collide with \"Bullet\" (the bullets' layer): shots pass through this Barrel" }),
        ["the last stop without its final camera"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \":Checkpoint\": { \"finalCamera\": null } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2: field Checkpoint.finalCamera: is not set" }),
        ["the final camera's camera disabled"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \"FinalCamera:Camera\": { \"enabled\": false } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalCamera: field Camera.enabled: is false" }),
        ["the final camera below an inactive object"] = (c => c.Write("scenes/Level1.json", Level1(Stop2,
                "{ \"name\": \"Rig\", \"active\": false, \"children\": [ { \"name\": \"Cam\", \"components\": [ { \"type\": \"Camera\" } ] } ] }, "
                + Stop2 + ", \"overrides\": { \":Checkpoint\": { \"finalCamera\": \"/Stops/Rig/Cam\" } }")),
            new[] { "scenes/Level1.json: object /Stops/Rig/Cam: is below the inactive /Stops/Rig" }),
        ["the reward figures inactive"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \"FinalItems\": { \"active\": false } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalItems: is inactive", "no reward figure ever shows" }),
        ["a reward figure disabled"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \"FinalItems/FinalCar:FinalItem\": { \"enabled\": false } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalItems/FinalCar: field FinalItem.enabled: is false" }),
        ["a figure's percent below an inactive object"] = (c =>
            {
                // Captures the whole Percent object, from its opening brace to the first closing
                // bracket followed by a brace, and puts it back as the child of an inactive Stand.
                // The pattern therefore needs the object to end with an array.
                c.Edit("prefabs/FinalHeart.json", @"(\{\s*""name"":\s*""Percent""[\s\S]*?\]\s*\})", @"{ ""name"": ""Stand"", ""active"": false, ""children"": [ $1 ] }");
                // The figure refers to its percent by path, so the path has to follow the move.
                // Otherwise the reference would no longer resolve, and the case would test a
                // broken reference instead of an inactive parent.
                c.Edit("prefabs/FinalHeart.json", @"""percent"":\s*""Percent""", @"""percent"": ""Stand/Percent""");
            },
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalItems/FinalHeart/Stand/Percent: is below the inactive /Stops/Stop2/FinalItems/FinalHeart/Stand" }),
        ["the last stop without final items"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \":Checkpoint\": { \"finalItems\": null } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2: field Checkpoint.finalItems: is not set" }),
        ["the last stop with four final items"] = (c => c.Write("scenes/Level1.json", Level1(Stop2,
                "{ \"name\": \"Four\", \"children\": [ { \"prefab\": \"FinalTrophy\" }, { \"prefab\": \"FinalHeart\" }, { \"prefab\": \"FinalRocket\" }, { \"prefab\": \"FinalCar\" } ] }, "
                + Stop2 + ", \"overrides\": { \":Checkpoint\": { \"finalItems\": \"/Stops/Four\" } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2: Checkpoint.Create - finalItems has 4 children, none for the stored final item index 4" }),
        ["a final item that costs nothing"] = (c => c.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { \"FinalItems/FinalCar:FinalItem\": { \"voxelsToReveal\": 0 } }")),
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalItems/FinalCar: field FinalItem.voxelsToReveal: is 0" }),
        ["a final item without palette cubes"] = (c => c.Edit("prefabs/FinalHeart.json", @",\s*""sampleName"":\s*""sample""", ""),
            new[] { "scenes/Level1.json: object /Stops/Stop2/FinalItems/FinalHeart/Voxels: holds no palette cube: no cube is named \"sample\"" }),
        ["bullets that never enter attached pieces"] = (c => c.Edit("project.json", @"""nonColliding"":\s*\[", @"""nonColliding"": [ [""Bullet"", ""Voxel""],"),
            new[] { "project.json: layers \"Bullet\" (the bullets' layer) and \"Voxel\" do not collide: a bullet never enters an attached voxel piece" }),
        ["bullets that fly through loose pieces"] = (c => c.Edit("project.json", @"""nonColliding"":\s*\[", @"""nonColliding"": [ [""Bullet"", ""Detached Voxel""],"),
            new[] { "project.json: layers \"Bullet\" (the bullets' layer) and \"Detached Voxel\" do not collide" }),
        ["a layer the game looks up is missing"] = (c => c.Edit("project.json", @"""Voxelized""", @"""Voxelised"""),
            new[] { "project.json: no layer is named \"Voxelized\"" }),
        ["a prefab that does not exist"] = (c => c.Write("scenes/Level1.json", Level1("{ \"prefab\": \"CheerLabel\" }", "{ \"prefab\": \"CheerLable\" }")),
            new[] { "scenes/Level1.json: object /CheerLable: field prefab: unknown prefab 'CheerLable'", "did you mean 'CheerLabel'?" }),
        ["a material that does not exist"] = (c => c.Write("scenes/Level1.json", Level1("\"sharedMaterial\": \"Path\"", "\"sharedMaterial\": \"Paht\"")),
            new[] { "scenes/Level1.json: object /World/Path: field MeshRenderer.sharedMaterial: unknown Material 'Paht'", "did you mean 'Path'?" }),
        ["a renderer without a material"] = (c => c.Write("scenes/Level1.json", Level1(", \"sharedMaterial\": \"Path\"", "")),
            new[] { "scenes/Level1.json: object /World/Path: field MeshRenderer.sharedMaterial: is not set" }),
        ["a model that does not exist"] = (c => c.Edit("prefabs/FinalCar.json", @"""model"": ""Car""", @"""model"": ""Cart"""),
            new[] { "prefabs/FinalCar.json: object /FinalCar/Voxels", "models/Cart.vox" }),
        ["a clip that does not exist"] = (c => c.Write("prefabs/Dancer.json",
                "{ \"name\": \"Dancer\", \"components\": [ { \"type\": \"Animator\", \"states\": [ { \"name\": \"Dance\", \"clip\": \"Twist\" } ] } ] }"),
            new[] { "prefabs/Dancer.json: object /Dancer: field Animator.states[0].clip: unknown AnimationClip 'Twist'" }),
        ["a tuning number out of its range"] = (c => c.Edit("prefabs/Enemy.json", @"""voxelsPercentToKill"":\s*60", @"""voxelsPercentToKill"": 250"),
            new[] { "prefabs/Enemy.json: object /Enemy: field Enemy.voxelsPercentToKill: must be at least 0 and at most 100, got 250" }),
        ["a music track that does not exist"] = (c => c.Edit("sounds/sounds.json", @"""track"":\s*""arcade""", @"""track"": ""arcdae"""),
            new[] { "sounds/sounds.json: field music.track: no track 'arcdae' (no sounds/music/arcdae.wav); did you mean 'arcade'?" }),
        ["an unused prefab that does not load"] = (c => c.Write("prefabs/Broken.json", "{ \"name\": \"Broken\", \"components\": [ { \"type\": \"Chekpoint\" } ] }"),
            new[] { "prefabs/Broken.json: object /Broken: field components[0].type: unknown component 'Chekpoint'; did you mean 'Checkpoint'?" }),
    };

    /// <summary>
    /// Only the names go to xUnit: strings can be serialized, so each fault shows up as a test case
    /// under its own name, which the delegates in the table would not allow. A new entry in Faults
    /// becomes a case without further change.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Fact]
    public void SoundContentPassesWithWarningsForWhatNothingUses()
    {
        content.Write("materials/Unused.json", "{ \"color\": \"#FF00FF\" }");
        content.Write("scenes/Unlisted.json", "{ \"objects\": [] }");
        var (code, lines) = content.Validate();
        Assert.True(code == ExitCode.Ok, string.Join("\n", lines));
        // The last line is the summary, so it is left out; everything before it must be a warning,
        // since this content has no problems.
        Assert.All(lines.SkipLast(1), l => Assert.StartsWith("warning: ", l));
        Assert.Contains("warning: materials/Unused.json: no listed scene uses this Material", lines);
        Assert.Contains("warning: scenes/Unlisted.json: not listed in tutorialLevels or loopLevels: no level loads it", lines);
        Assert.Contains("warning: prefabs/GlassDoor.json: no listed scene uses it", lines);
        // Things the level does use must not be reported: it names the LastCheckpoint prefab at
        // Stop2 and the Path material on /World/Path.
        Assert.DoesNotContain(lines, l => l.Contains("prefabs/LastCheckpoint.json") || l.Contains("models/Trophy.vox") || l.Contains("materials/Path.json"));
        // With no problems, every line but the summary is a warning, so the number it states must
        // be the line count less one.
        Assert.EndsWith("no problems, " + (lines.Length - 1) + " warnings", lines[^1]);
    }

    [Theory, MemberData(nameof(FaultNames))]
    public void EachFaultExitsThreeWithALineNamingIt(string fault)
    {
        var (breakIt, expected) = Faults[fault];
        breakIt(content);
        var (code, lines) = content.Validate();
        Assert.Equal(ExitCode.ContentError, code);
        // The summary does not start with "warning: ", so it passes the filter as the last line
        // left and has to be dropped separately.
        var problems = lines.Where(l => !l.StartsWith("warning: ")).SkipLast(1).ToArray();
        // All the fragments must stand in the same line, so a message naming the object and a hint
        // in some other line do not add up to a pass. Further problems are allowed, because one
        // fault can cause more than one line.
        Assert.True(problems.Any(l => expected.All(l.Contains)), $"no line says [{string.Join(" ... ", expected)}]; the problems were:\n" + string.Join("\n", problems));
        // The summary's count must agree with the problem lines printed, in the singular for one.
        // Cutting at the first comma removes whatever follows the problem count.
        Assert.EndsWith(problems.Length == 1 ? ": 1 problem" : $": {problems.Length} problems", lines.Last(l => !l.StartsWith("warning: ")).Split(',')[0]);
    }

    [Theory]
    // The checkpoint hides the final camera until the reveal switches it on, and switches on the figure of the stored
    // index, so an inactive flag on either is no fault.
    [InlineData("\"FinalCamera\": { \"active\": false }")]
    [InlineData("\"FinalItems/FinalTrophy\": { \"active\": false }, \"FinalItems/FinalCrown\": { \"active\": false }")]
    public void AFinalCameraOrFigureAuthoredInactiveIsNoProblem(string overrides)
    {
        // Goes into the overrides of the last stop. The table holds the neighbouring cases that
        // are faults: FinalItems itself inactive, a FinalItem component disabled, or the Camera
        // component disabled.
        content.Write("scenes/Level1.json", Level1(Stop2, Stop2 + ", \"overrides\": { " + overrides + " }"));
        var (code, lines) = content.Validate();
        Assert.True(code == ExitCode.Ok, string.Join("\n", lines));
    }

    [Fact]
    public void EveryProblemIsReportedNotOnlyTheFirst()
    {
        // Four independent faults in three files: this prefab, which no level uses, the layer pair
        // in project.json, and two in the level, a barrel above the wall and a missing final
        // camera. An early stop at any of them would lower the count.
        content.Write("prefabs/Broken.json", "{ \"name\": \"Broken\", \"components\": [ { \"type\": \"Chekpoint\" } ] }");
        content.Edit("project.json", @"""nonColliding"":\s*\[", @"""nonColliding"": [ [""Bullet"", ""Voxel""],");
        content.Write("scenes/Level1.json", Level1(Barrel, "\"position\": [0, 30, 5], \"components\": [ { \"type\": \"Barrel\" }")
            .Replace(Stop2, Stop2 + ", \"overrides\": { \":Checkpoint\": { \"finalCamera\": null } }"));
        var (code, lines) = content.Validate();
        Assert.Equal(ExitCode.ContentError, code);
        // Less one for the summary line, so five lines that are not warnings mean four problems.
        Assert.Equal(4, lines.Count(l => !l.StartsWith("warning: ")) - 1);
        Assert.EndsWith(": 4 problems", lines[^1].Split(',')[0]);
    }

    [Fact]
    public void ALevelThatFailsToLoadDoesNotMakeEverythingItUsesLookUnused()
    {
        // The misspelt material stops the level from loading, so what the level uses cannot be
        // known in full.
        content.Write("scenes/Level1.json", Level1("\"sharedMaterial\": \"Path\"", "\"sharedMaterial\": \"Paht\""));
        var (_, lines) = content.Validate();
        Assert.DoesNotContain(lines, l => l.Contains("no listed scene uses"));
        // One notice takes the place of the list of unused assets, which would otherwise name
        // things the broken level needs.
        Assert.Contains("warning: prefabs and assets nothing uses are not listed while a level fails to load", lines);
    }

    [Fact]
    public void AMissingListedLevelIsOneProblemAndTheLevelsThereAreStillListedAndChecked()
    {
        // Level2 exists but has an empty list of stops, so it yields a problem only if it is
        // really checked.
        content.Write("scenes/Level2.json", Level1("\"checkpoints\": [\"/Stops/Stop1\", \"/Stops/Stop2\"]", "\"checkpoints\": []"));
        // The missing level stands between two that exist, at index 1, so giving up there would
        // leave Level2 unchecked.
        content.Edit("prefabs/Settings.json", @"\[""Level1""\]", @"[""Level1"", ""Gone"", ""Level2""]");
        var (code, lines) = content.Validate();
        Assert.Equal(ExitCode.ContentError, code);
        var problems = lines.Where(l => !l.StartsWith("warning: ")).SkipLast(1).ToArray();
        // One problem for the missing scene and one for Level2's stops; the order is checked too,
        // the settings prefab first.
        Assert.Equal(2, problems.Length);
        Assert.StartsWith("prefabs/Settings.json: object /Settings: field GlobalSettings.tutorialLevels[1]: no level scene 'Gone'", problems[0]);
        Assert.StartsWith("scenes/Level2.json: object /Game: field Game.checkpoints: is empty", problems[1]);
        Assert.DoesNotContain(lines, l => l.Contains("scenes/Level1.json: not listed") || l.Contains("scenes/Level2.json: not listed"));
        // Canyon is in the folder but not in the list, so the warning for unlisted scenes must
        // still work with a listed one missing.
        Assert.Contains("warning: scenes/Canyon.json: not listed in tutorialLevels or loopLevels: no level loads it", lines);
    }

    [Fact]
    public void TheCommandLineRunsItWithTheContentFolderGiven()
    {
        content.Write("scenes/Level1.json", Level1("\"checkpoints\": [\"/Stops/Stop1\", \"/Stops/Stop2\"]", "\"checkpoints\": []"));
        var run = HostProcess.Run("--validate", "--content", content.Root);
        // The bare number is what a calling script sees, so it is written out here rather than
        // taken from the ExitCode constants.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("scenes/Level1.json: object /Game: field Game.checkpoints: is empty", run.StdOut);
        // Problems found in content are the command's result and go to standard output; standard
        // error stays empty even though the run fails.
        Assert.Equal("", run.StdErr);
        // The first folder is already damaged, so a fresh one is needed. Its exit code 0 shows
        // that the 3 came from the fault and not from the way the command is started.
        using var sound = new ValidContent();
        Assert.Equal(0, HostProcess.Run("--validate", "--content", sound.Root).ExitCode);
    }
}
