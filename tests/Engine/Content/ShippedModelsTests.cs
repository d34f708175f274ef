/*
 * Loads the voxel models in the content folder beside the test binaries through a real runtime and
 * checks their meshes, colours and body parts. Models supplies one test case per .vox file, while
 * the body-part test runs for two named characters. Both tests look a model up by name in a new
 * Runtime from NewRuntime, so no runtime is shared between cases.
 */
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Tests.Engine.Content;

public class ShippedModelsTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The order matters: the character test uses a part's position here as its index into counts,
    /// where 8 and 9 are the left leg and 10 and 11 the right.
    /// </summary>
    static readonly string[] BodyParts =
        { "hips", "chestBottom", "chestTop", "head", "handL1", "handL2", "handR1", "handR2", "legL1", "legL2", "legR1", "legR2" };

    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        // EnumerateFiles promises no order, so the ordinal sort keeps the cases in the same order
        // on each machine.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "models"), "*.vox").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    static Runtime NewRuntime()
    {
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(Content), seed: 1);
        new ContentSceneSource(Content).Install(rt);
        return rt;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_shipped_model_loads_with_its_meshes_and_palette(string name)
    {
        var model = VoxAssetNames.Model(NewRuntime(), name);
        Assert.InRange(model.Model.Voxels.Length, 100, 600);
        var solid = model.Solid(null);
        Assert.True(solid.IndexCount > 0);
        foreach (var r in model.Regions) Assert.True(model.Solid(r).IndexCount > 0, r.Name);
        // The top byte of a packed colour is its alpha, so 255 means the colour is fully opaque.
        foreach (var v in model.Model.Voxels) Assert.Equal(255u, model.Model.Palette[v.ColorIndex] >> 24);
        // A splat drawn with the model's material takes the colour most of its voxels have, not the palette image.
        var main = model.Model.Voxels.GroupBy(v => v.ColorIndex).MaxBy(g => g.Count())!.Key;
        Assert.Equal(model.Model.ColorOf(main), model.Material.particleColor);
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Hostage")]
    public void Characters_have_every_body_part_and_every_voxel_in_one(string name)
    {
        var model = VoxAssetNames.Model(NewRuntime(), name);
        // Both sides are sorted, so order is free but a missing, extra or repeated region fails.
        Assert.Equal(BodyParts.Order(), model.Regions.Select(r => r.Name).Order());
        int[] counts = new int[BodyParts.Length];
        for (int y = 0; y < model.Height; y++)
            for (int z = 0; z < model.Depth; z++)
                for (int x = 0; x < model.Width; x++)
                {
                    if (model.CellAt(x, y, z) == 0) continue;
                    // FindIndex stops at the first part that contains the cell, so a cell lying in
                    // two parts is counted once.
                    int i = Array.FindIndex(BodyParts, p => model.Region(p)!.Contains(x, y, z));
                    Assert.True(i >= 0, $"cell ({x}, {y}, {z}) is in no body part");
                    counts[i]++;
                }
        // Both legs the same size, so one leg's share means the same on either side.
        Assert.Equal(counts[8] + counts[9], counts[10] + counts[11]);
        Assert.All(counts, c => Assert.True(c > 0));
    }
}
