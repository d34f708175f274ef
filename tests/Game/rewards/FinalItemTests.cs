/*
 * Checks a figure made of small cubes that fills from the bottom up as progress grows and finally
 * gives way to its model. Build writes the saved progress first and then loads the figure, because
 * the item takes its progress from the preferences. Tests then call ShowVoxelsContainer, Reveal or
 * the cubes' own animations and advance the stage to see what is visible. The last two tests cover
 * neighbours of the figure: the deploy voxels that take their look from its palette, and its
 * percent label.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Rewards;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Rewards;

public class FinalItemTests
{
    sealed record Figure(TestLevel Stage, FinalItem Item, SceneObject Container, SceneObject Model, SceneObject Glass, FinalItemPercent Percent, TextLabel Label);

    /// <summary>
    /// A figure of <paramref name="cubes"/> cubes laid out in the hierarchy in a scrambled height order, with rows of
    /// equal height; every <paramref name="paletteEvery"/>-th cube (0: none) is a palette cube with its own material.
    /// </summary>
    static Figure Build(int cubes, int? progress, int paletteEvery = 0, int index = 0)
    {
        var prefs = new PreferencesStore();
        // Index 0 and a null progress leave their keys unwritten, which lets a test cover a player
        // with nothing saved yet. Progress is kept per figure, for example under
        // "finalItemProgress2" for index 2.
        if (index != 0) prefs.SetInt("finalItemIndex", index);
        if (progress != null) prefs.SetInt("finalItemProgress" + index, progress.Value);
        var group = Obj("Group");
        var container = Obj("Voxels", group);
        for (int i = 0; i < cubes; i++)
        {
            bool palette = paletteEvery > 0 && i % paletteEvery == 0;
            var mesh = Mesh.CreateCube();
            // The cube's number goes into its texture coordinates, so each palette cube has a map
            // of its own and a mix-up between entries shows.
            if (palette) mesh.Uv = Enumerable.Repeat(new Vector2(i / 1000f, 0), mesh.VertexCount).ToArray();
            var cube = Obj(palette ? "sample" : "v" + i, new FinalVoxel(), new MeshRenderer { Mesh = mesh, SharedMaterial = new Material { texture = "m" + i } });
            // Heights 0..9 in a scrambled order; several cubes share each.
            cube.Transform.LocalPosition = new Vector3(i, (i * 7) % 10, 0);
            cube.Transform.LocalScale = new Vector3(0.1f);
            // Some cubes sit one level deeper.
            cube.Transform.SetParent(i % 3 == 0 ? group.Transform : container.Transform, keepWorldPose: false);
        }
        var label = new TextLabel { Space = LabelSpace.World };
        var percent = new FinalItemPercent { text = label };
        var model = Obj("Model");
        var glass = Obj("Glass");
        var item = new FinalItem { voxelsToReveal = 100, glassCube = glass, model = model, voxelsContainer = container, percent = percent };
        var stage = LevelBuilder.Stage(Vector3.Zero).WithPrefs(prefs).Load(At(Obj("Figure", item, glass, model, container, Obj("Percent", percent, label)), 0, 0, 10));
        stage.Frames(1);
        return new Figure(stage, item, container, model, glass, percent, label);
    }

    /// <summary>
    /// Counts what would be drawn rather than what isVisible says: a cube under a hidden container
    /// doesn't count, even if it is marked visible.
    /// </summary>
    static int Shown(FinalItem item) => item.voxels.Count(v => v.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);

    [Fact]
    public void CreationHidesTheFigureAndOrdersItsCubesBottomUpTheSameWayEveryBuild()
    {
        var a = Build(60, null, paletteEvery: 7);
        Assert.False(a.Model.ActiveSelf);
        Assert.False(a.Container.ActiveSelf);
        Assert.False(a.Percent.SceneObject.ActiveSelf);
        Assert.Equal(60, a.Item.voxels.Count);
        var heights = a.Item.voxels.Select(v => v.Transform.LocalPosition.Y).ToList();
        Assert.Equal(heights.OrderBy(h => h), heights);
        var b = Build(60, null, paletteEvery: 7);
        // X holds the cube's number from Build, so equal X sequences mean the same order even
        // among cubes of equal height, where sorting by height alone decides nothing.
        Assert.Equal(a.Item.voxels.Select(v => v.Transform.LocalPosition.X), b.Item.voxels.Select(v => v.Transform.LocalPosition.X));

        // The palette comes in fill order, each material with its own cube's texture coordinates.
        var samples = a.Item.voxels.Where(v => v.SceneObject.Name == "sample").ToList();
        // Every seventh of 60 cubes is a palette cube: 0, 7, up to 56, which makes 9.
        Assert.Equal(9, a.Item.materials.Count);
        Assert.Equal(samples.Select(s => s.GetComponent<MeshRenderer>()!.SharedMaterial), a.Item.materials);
        for (int i = 0; i < samples.Count; i++)
            Assert.Equal(samples[i].GetComponent<MeshRenderer>()!.Mesh!.Uv, a.Item.uvMaps[i]);
    }

    /// <summary>
    /// The number shown is cubes × progress / voxelsToReveal, here 100: 200 × 37 / 100 = 74. Halves
    /// round to the even number, so 2.5 gives 2 and 3.5 gives 4. Progress above 100 is held at all
    /// cubes, and missing progress counts as 0.
    /// </summary>
    [Theory]
    [InlineData(200, null, 0)]
    [InlineData(200, 0, 0)]
    [InlineData(200, 37, 74)]
    [InlineData(200, 100, 200)]
    [InlineData(10, 25, 2)]
    [InlineData(10, 35, 4)]
    [InlineData(10, 150, 10)]
    public void ShowingTheContainerShowsExactlyTheEarnedLowestCubes(int cubes, int? progress, int shown)
    {
        var f = Build(cubes, progress, index: 2);
        Assert.Equal(0, Shown(f.Item));
        f.Item.ShowVoxelsContainer();
        Assert.True(f.Container.ActiveInHierarchy);
        Assert.Equal(shown, Shown(f.Item));
        for (int i = 0; i < cubes; i++) Assert.Equal(i < shown, f.Item.voxels[i].isVisible);
        f.Stage.Frames(2);
        Assert.Equal(shown, Shown(f.Item));
        // Cubes earned earlier appear at full size at once; two frames later none of them is in
        // the middle of growing.
        Assert.All(f.Item.voxels, v => Assert.Equal(new Vector3(0.1f), v.Transform.LocalScale));
    }

    /// <summary>
    /// Showing must not depend on the figure being active: the call is made while it is switched
    /// off, and half of its 10 cubes must still be there once it is switched on.
    /// </summary>
    [Fact]
    public void CubesShownWhileTheFigureIsOutOfTheSceneStayShownWhenItComesIn()
    {
        var f = Build(10, 50);
        f.Item.SceneObject.SetActive(false);
        f.Item.ShowVoxelsContainer();
        f.Item.SceneObject.SetActive(true);
        Assert.Equal(5, Shown(f.Item));
    }

    /// <summary>
    /// Only 10 of the 20 cubes are visible when the reveal starts, yet the hidden ones must end up
    /// inactive too. The glass and the model switch at once, before any cube has shrunk.
    /// </summary>
    [Fact]
    public void TheRevealShrinksAndHidesEveryCubeAndShowsTheModel()
    {
        var f = Build(20, 50);
        f.Item.ShowVoxelsContainer();
        f.Item.Reveal();
        Assert.False(f.Glass.ActiveSelf);
        Assert.True(f.Model.ActiveSelf);
        f.Stage.Frames(7, 1f / 32f); // 0.21875 s
        Assert.All(f.Item.voxels, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.True(f.Model.ActiveSelf);
    }

    /// <summary>
    /// Frames of 1/32 s are exact in binary, so their sums carry no rounding error: three make
    /// 0.09375 s, just short of the 0.1 s delay, and the fourth passes it.
    /// </summary>
    [Fact]
    public void ACubeGrowsInAfterItsDelayAndShrinksFromWhereverItHasGot()
    {
        var f = Build(4, 0);
        f.Item.ShowVoxelsContainer();
        var v = f.Item.voxels[0];
        v.ShowAnimatedAfterDelay(0.1f);
        f.Stage.Frames(3, 1f / 32f); // 0.09375 s: still waiting
        Assert.False(v.isVisible);
        f.Stage.Frames(1, 1f / 32f);  // the timer runs out; the growth starts this frame
        Assert.True(v.isVisible);
        Assert.True(v.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        f.Stage.Frames(2, 1f / 32f);
        var reached = v.Transform.LocalScale.X;
        // The range proves that the cube is caught partway to its full 0.1, so the shrink below
        // really starts from an unfinished growth.
        Assert.InRange(reached, 0.02f, 0.05f);
        v.StartScalingDown();
        f.Stage.Frames(1, 1f / 32f);
        Assert.True(v.Transform.LocalScale.X < reached);
        f.Stage.Frames(6, 1f / 32f);
        Assert.False(v.SceneObject.ActiveSelf);

        // Grown again while growing, a cube still ends at its own size.
        var w = f.Item.voxels[1];
        w.ShowAnimated();
        f.Stage.Frames(2, 1f / 32f);
        // The second call comes when the cube is only partly grown. Were that scale taken as its
        // own size, it would end smaller than 0.1.
        w.ShowAnimated();
        f.Stage.Frames(8, 1f / 32f);
        Assert.Equal(new Vector3(0.1f), w.Transform.LocalScale);
    }

    [Fact]
    public void DeployVoxelsTakeAPaletteEntryAtRandomEvenlyAndTheirOwnMeshOnly()
    {
        var f = Build(30, 0, paletteEvery: 10);
        Assert.Equal(3, f.Item.materials.Count);
        var shared = Mesh.CreateCube();
        var counts = new int[3];
        var dvs = new List<(DeployVoxel, MeshRenderer)>();
        for (int i = 0; i < 300; i++)
        {
            var r = new MeshRenderer { Mesh = shared };
            var dv = new DeployVoxel();
            Obj("Dv", dv, r);
            dvs.Add((dv, r));
        }
        foreach (var (dv, r) in dvs)
        {
            f.Item.SetRandomColorToVoxel(dv);
            // A material from outside the palette would give index -1, and the count on the next
            // line would throw.
            int a = f.Item.materials.IndexOf(r.SharedMaterial!);
            counts[a]++;
            Assert.Equal(f.Item.uvMaps[a], r.Mesh!.Uv);
            Assert.NotSame(shared, r.Mesh);
        }
        // 300 draws over 3 entries average 100 each. The margin of 30 is more than three standard
        // deviations (about 8.2), wide enough for chance but not for a skewed pick.
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
        // Recolouring must give each voxel a mesh of its own. Writing into the shared one would
        // change the look of every other user of it.
        Assert.Equal(Mesh.CreateCube().Uv, shared.Uv);

        // No palette: the deploy voxel keeps its look.
        var bare = Build(5, 0);
        var keep = new MeshRenderer { Mesh = shared, SharedMaterial = new Material() };
        var plain = new DeployVoxel();
        Obj("Dv", plain, keep);
        var before = keep.SharedMaterial;
        bare.Item.SetRandomColorToVoxel(plain);
        Assert.Same(before, keep.SharedMaterial);
        Assert.Same(shared, keep.Mesh);
    }

    [Fact]
    public void ThePercentLabelCountsWritingEachValueOnceAndFacesTheCamera()
    {
        var f = Build(4, 0);
        f.Percent.SceneObject.SetActive(true);
        f.Percent.SetValue(37);
        Assert.Equal("37%", f.Label.Text);
        int writes = f.Label.Writes;
        f.Percent.SetValue(52, 0.5f);
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            int w = f.Label.Writes;
            f.Stage.Frames(1, 1f / 60f);
            // A rise in Writes marks a frame in which the label was set, whatever the text. A
            // repeated value would therefore appear twice in the list, and a skipped one would be
            // missing from 38 to 52.
            if (f.Label.Writes != w) seen.Add(f.Label.Text);
            // The hero's camera is at (0, 1.5, 0), the label at (0, 0, 10).
            var toCamera = Vector3.Normalize(new Vector3(0, 1.5f, 0) - f.Percent.Transform.Position);
            // A dot product above 0.9999 allows less than one degree between the label's forward
            // direction and the camera.
            Assert.True(Vector3.Dot(f.Percent.Transform.Forward, toCamera) > 0.9999f);
        }
        Assert.Equal(Enumerable.Range(38, 15).Select(v => v + "%"), seen);
        Assert.Equal(52, f.Percent.PrevValue);
        Assert.False(f.Percent.IsCounting);

        // A count that ends on the value the label showed before still writes it over a newer one.
        f.Percent.SetValue(37);
        f.Percent.SetValue(52, 0f);
        f.Stage.Frames(1);
        Assert.Equal("52%", f.Label.Text);
    }
}
