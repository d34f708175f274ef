/*
 * Loads prefabs from the shipped content into small scenes written as JSON and checks that their
 * own timings, colliders, poses and figures work with the game code. Each test builds its scene
 * with LevelBuilder.Shipped, steps frames, and finds objects by path, so renaming an object in a
 * prefab breaks the test that looks for it. Walker supplies a body to move by hand, and Bullet
 * brings in the sample objects. The later tests cover the final figures: which one is shown, how
 * many cubes appear for a stored progress, and what their palettes hold.
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Encounters;

/// <summary>The shipped door, hostage and checkpoint prefabs, loaded as a level loads them.</summary>
public class ShippedEncounterTests
{
    // A walker the tests move by hand into volumes, tagged as the case needs.
    static string Walker(string name, string tag, float x, float z) => $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": [{{x}}, 1, {{z}}],
          "components": [ { "type": "Rigidbody", "isKinematic": true }, { "type": "BoxCollider", "size": [0.4, 0.4, 0.4] } ] }
        """;

    /// <summary>
    /// The samples are parked 50 units below the scene, out of the way; tests take a bullet and a
    /// deploy voxel from them. There is no trailing comma, so this has to be the last object in the
    /// list.
    /// </summary>
    const string Bullet = """
        { "prefab": "Samples", "name": "Samples", "position": [0, -50, 0] }
        """;

    [Fact]
    public void TheDoubleDoorCyclesWithItsTimingsItsPanesStopShotsAndItsSensorLetsThemThrough()
    {
        using var s = LevelBuilder.Shipped("""{ "prefab": "GlassDoors", "position": [0, 0, 10] },""" + Bullet).Load();
        var doors = s.Get<GlassDoors>("/GlassDoors");
        var glass1 = s.Find("/GlassDoors/Panes/Glass1");
        var glass2 = s.Find("/GlassDoors/Panes/Glass2");
        var a0 = glass1.Transform.Position;
        var b0 = glass2.Transform.Position;
        float t = 0f;
        // Time is counted in steps of 1/60 s, and a door that fails to open ends the test after 10
        // s. The range checked next leaves 0.05 s, three frames, for the phase changes.
        while (doors.Phase != 3) { s.Frames(1); t += 1f / 60f; Assert.True(t < 10f); }
        // 1.8 s closed, then a 0.7 s slide that parts the panes by 1.5 each.
        Assert.InRange(t, 1.8f + 0.7f, 1.8f + 0.7f + 0.05f);
        Assert.True((glass1.Transform.Position - (a0 - new Vector3(1.5f, 0, 0))).Length() < 1e-4f);
        Assert.True((glass2.Transform.Position - (b0 + new Vector3(1.5f, 0, 0))).Length() < 1e-4f);

        // A shot through the open doorway crosses the sensor and flies on; one at a pane stops there.
        var bullet = s.Get<Bullet>("/Samples/Bullet1");
        var body = bullet.GetComponent<Rigidbody>()!;
        // The shot starts 3 units before the door at z = 10. Twelve frames are 0.2 s, and being
        // past z = 12 with a body that is not kinematic means nothing stopped it.
        bullet.Shoot(new Vector3(0, 1.2f, 7), new Vector3(0, 1.2f, 20));
        s.Frames(12);
        Assert.False(body.IsKinematic);
        Assert.True(bullet.Transform.Position.Z > 12f);
        // The same bullet is fired again, now at x = -2.3, where the left pane stands after
        // sliding 1.5 outwards.
        bullet.Shoot(new Vector3(-2.3f, 1.2f, 7), new Vector3(-2.3f, 1.2f, 20));
        s.Frames(12);
        Assert.True(body.IsKinematic);
        var stopped = bullet.Transform.Position;
        // The range lies around the door's plane at z = 10, so the pane stopped the shot, not
        // something further on.
        Assert.InRange(stopped.Z, 9.5f, 10.6f);
        s.Frames(10);
        Assert.Equal(stopped, bullet.Transform.Position);
    }

    [Fact]
    public void AnEnemyReachingTheSingleDoorsSensorOpensItAtOnceForGood()
    {
        // The enemy waits 10 units behind the door, clear of the sensor until the test moves it.
        using var s = LevelBuilder.Shipped("""{ "prefab": "GlassDoor", "position": [0, 0, 10] },""" + Walker("Enemy", "Enemy", 0, 20)).Load();
        var door = s.Get<GlassDoor>("/GlassDoor");
        var glass = s.Find("/GlassDoor/Glass");
        var closed = glass.Transform.Position;
        // Half a second is still within the closed wait, so the opening that follows comes from
        // the enemy.
        s.Frames(30);
        Assert.Equal(1, door.Phase);
        s.Find("/Enemy").Transform.Position = new Vector3(0, 1, 11);
        s.Frames(1);
        Assert.Equal(2, door.Phase);
        // Five seconds later the door rests in phase 0 rather than cycling, which shows that the
        // prefab has its stay-open flag set.
        s.Frames(300);
        Assert.Equal(0, door.Phase);
        Assert.True((glass.Transform.Position - (closed + new Vector3(1.6f, 0, 0))).Length() < 1e-4f);
    }

    [Theory]
    [InlineData("Hostage", "Fear", "FearBubble", "LayingBubble")]
    [InlineData("HostageLying", "Laying", "LayingBubble", "FearBubble")]
    public void EachHostageStartsInItsPoseAndTheSavedOneStandsUpWithRelief(string prefab, string state, string shown, string hidden)
    {
        // Child positions are relative: the stand point at -6 below a stop at z = 6 lands on the
        // origin, and the hostage, turned by 180 degrees, looks back towards it.
        using var s = LevelBuilder.Shipped($$"""
            { "name": "Stop", "position": [0, 0, 6], "components": [ { "type": "Checkpoint" } ], "children": [
              { "name": "StandPoint", "position": [0, 0, -6], "components": [ { "type": "StandPoint" } ] },
              { "prefab": "{{prefab}}", "name": "Hostage", "rotation": [0, 180, 0] } ] },
            """ + Walker("Enemy", "Enemy", 5, 20)).Load();
        s.Frames(2);
        var hostage = s.Get<Hostage>("/Stop/Hostage");
        var animator = s.Get<Animator>("/Stop/Hostage/Character");
        Assert.Same(hostage, s.Get<Checkpoint>("/Stop").hostage);
        Assert.Equal(state, animator.CurrentStateName);
        Assert.True(s.Find("/Stop/Hostage/" + shown).ActiveSelf);
        Assert.False(s.Find("/Stop/Hostage/" + hidden).ActiveSelf);
        // Checked after two frames, so it covers warnings from loading and from the first updates
        // alike.
        Assert.Empty(s.Warnings);

        var hips = s.Find("/Stop/Hostage/Character/Hips").Transform;
        float before = hips.LocalPosition.Y;
        hostage.SetSaved();
        // One second, enough for the turn to end and the animator to reach its Saved state.
        s.Frames(60);
        Assert.Equal("Saved", animator.CurrentStateName);
        Assert.False(s.Find("/Stop/Hostage/" + shown).ActiveSelf);
        // On its feet: the hips stand higher than when it cowered or lay, and it has turned away from the hero.
        Assert.True(hips.LocalPosition.Y > before + 1.5f, $"hips at {hips.LocalPosition.Y}, were {before}");
        Assert.True(hostage.Transform.Forward.Z > 0.999f);

        // An enemy reaching it fails the level.
        s.Find("/Enemy").Transform.Position = hostage.Transform.Position + new Vector3(0, 0.5f, 0);
        s.Frames(1);
        Assert.Equal(State.LevelFailed, s.Game.state);
    }

    [Theory]
    [InlineData(0, "FinalTrophy", 0)]
    [InlineData(2, "FinalRocket", 50)]
    [InlineData(4, "FinalCrown", 100)]
    public void TheLastCheckpointShowsTheStoredFigureWithItsEarnedCubes(int index, string figure, int progress)
    {
        // The progress key ends in the figure's index, so each figure keeps its own value. Both
        // entries are stored before loading, because the checkpoint picks its figure as the scene
        // starts.
        var prefs = new PreferencesStore();
        prefs.SetInt("finalItemIndex", index);
        prefs.SetInt("finalItemProgress" + index, progress);
        using var s = LevelBuilder.Shipped("""{ "prefab": "LastCheckpoint", "position": [0, 0, 2] }""").WithPrefs(prefs).Load();
        s.Frames(1);
        var cp = s.Get<Checkpoint>("/LastCheckpoint");
        Assert.False(s.Find("/LastCheckpoint/FinalCamera").ActiveSelf);
        var items = s.Find("/LastCheckpoint/FinalItems").Transform;
        Assert.Equal(5, items.ChildCount);
        // Just the child at the stored index may be active, so index 2 shows the third of the
        // five.
        for (int i = 0; i < 5; i++) Assert.Equal(i == index, items.GetChild(i).SceneObject.ActiveSelf);
        var item = cp.finalItem!;
        Assert.Equal(figure, item.SceneObject.Name);
        Assert.Equal(new Vector3(0, 0, 2), cp.standPosition);
        Assert.Empty(Checkpoint.FindProblems(cp, index));
        Assert.Empty(s.Warnings);

        item.ShowVoxelsContainer();
        // IsActiveAndEnabled also needs active parents, so the cubes count only once their
        // container is shown.
        int shown = item.voxels.Count(v => v.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        Assert.Equal(FinalItem.CubesFor(progress, item.voxels.Count), shown);
        // The solid model stays hidden here even at progress 100, unlike in the gallery, where a
        // finished figure shows its model instead of its cubes.
        Assert.False(item.model!.ActiveSelf);
        Assert.True(item.glassCube!.ActiveInHierarchy);
        Assert.True(item.glassCube.GetComponent<MeshRenderer>()!.SharedMaterial!.transparent);
        var label = item.percent!.text!;
        Assert.Equal(LabelSpace.World, label.Space);
        Assert.True(label.FaceCamera);
    }

    [Fact]
    public void TheFiveFiguresAreDistinctAndEachHasAPaletteFromItsOwnModel()
    {
        var names = new[] { "FinalTrophy", "FinalHeart", "FinalRocket", "FinalCar", "FinalCrown" };
        // The figures stand 2 units apart on x, and the samples close the list.
        using var s = LevelBuilder.Shipped(string.Join(",\n", names.Select((n, i) => $$"""{ "prefab": "{{n}}", "position": [{{i * 2}}, 0, 5] }""")) + "," + Bullet).Load();
        s.Frames(1);
        var figures = names.Select(n => s.Get<FinalItem>("/" + n)).ToList();
        // Different cube counts are a cheap sign that no two prefabs were built from the same
        // model.
        Assert.Equal(5, figures.Select(f => f.voxels.Count).Distinct().Count());
        foreach (var f in figures)
        {
            Assert.InRange(f.voxels.Count, 200, 400);
            Assert.InRange(f.materials.Count, 3, 8);
            // The palette holds one cube of each colour: every entry's coordinates differ.
            Assert.Equal(f.uvMaps.Count, f.uvMaps.Select(uv => string.Join(",", uv)).Distinct().Count());
            // A reveal within four or five levels of about 60 to 100 points each.
            Assert.InRange(f.voxelsToReveal, 240, 500);
            // The cubes must be listed from the lowest to the highest, with equal heights allowed;
            // code that takes the first n of them relies on that order to fill a figure from the
            // bottom.
            var heights = f.voxels.Select(v => v.Transform.LocalPosition.Y).ToList();
            Assert.Equal(heights.OrderBy(h => h), heights);
        }

        // A deploy voxel from the shipped sample takes a figure's palette colour and stays the same shape.
        var dv = s.Get<DeployVoxel>("/Samples/DeployVoxel");
        // The colour is picked at random, so the checks accept any palette entry instead of one
        // fixed value.
        figures[2].SetRandomColorToVoxel(dv);
        var r = dv.GetComponent<MeshRenderer>()!;
        Assert.Same(figures[2].materials[0], r.SharedMaterial);
        // Coordinates are compared element by element, since equal contents may sit in different
        // arrays.
        Assert.Contains(figures[2].uvMaps, uv => uv.SequenceEqual(r.Mesh!.Uv));
    }

    [Fact]
    public void TheGalleryShowsEachFigureAtItsOwnProgress()
    {
        // Items and progress values pair up by position: the trophy gets 35 and the car 100.
        using var s = LevelBuilder.Shipped("""
            { "name": "Gallery", "components": [ { "type": "FinalItemShowcase", "items": ["Trophy:FinalItem", "Car:FinalItem"], "progress": [35, 100] } ],
              "children": [ { "prefab": "FinalTrophy", "name": "Trophy" }, { "prefab": "FinalCar", "name": "Car", "position": [2, 0, 0] } ] }
            """).Load();
        s.Frames(20);
        var trophy = s.Get<FinalItem>("/Gallery/Trophy");
        var car = s.Get<FinalItem>("/Gallery/Car");
        Assert.Equal(FinalItem.CubesFor(35, trophy.voxels.Count), trophy.voxels.Count(v => v.GetComponent<MeshRenderer>()!.IsActiveAndEnabled));
        Assert.Equal("35%", trophy.percent!.text!.Text);
        Assert.True(trophy.glassCube!.ActiveSelf);
        // At 100 the gallery swaps the cubes and the glass for the finished model, while the
        // trophy at 35 keeps its glass and shows part of its cubes.
        Assert.True(car.model!.ActiveSelf);
        Assert.False(car.glassCube!.ActiveSelf);
        Assert.All(car.voxels, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.Equal("100%", car.percent!.text!.Text);
    }
}
