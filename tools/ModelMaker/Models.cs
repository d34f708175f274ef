/*
 * Chains the shape builders into one lazy sequence, so each shape is drawn only when the caller's
 * loop reaches it.
 */
namespace Cubeburst.Tools.ModelMaker;

/// <summary>Every model the tool writes.</summary>
static partial class Models
{
    public static IEnumerable<VoxelShape> All()
    {
        yield return Enemy();
        yield return Hostage();
        yield return Chest();
        yield return Box();
        yield return Tree();
        foreach (var f in Figures()) yield return f;
    }
}
