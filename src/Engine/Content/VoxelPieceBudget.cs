namespace Cubeburst.Engine.Content;

/// <summary>
/// How many voxel pieces (one scene object a filled cell, made by an object's "voxels") a model and a scene may
/// have. Every piece is a scene object with a renderer and the template's components, a few kilobytes each and a
/// share of every frame; past these a load is refused, and a big model is drawn as its solid mesh instead.
/// Apart from any limit on a scene's objects in general: this one counts only pieces.
/// </summary>
internal static class VoxelPieceBudget
{
    /// <summary>Pieces one "voxels" block may make: four times the largest shipped model.</summary>
    public const int MaxPiecesPerModel = 2048;

    /// <summary>Pieces all the "voxels" blocks of one scene load (its prefab instances included) may make together.</summary>
    public const int MaxPiecesPerScene = 16384;

    /// <summary>
    /// Managed memory one piece holds in a live scene with the enemy's template (its Voxel3 and trigger box collider):
    /// the scene-load benchmark's "enemy-bytes-per-piece"; a template with more components costs more.
    /// </summary>
    public const int BytesPerPiece = 4100;
}
