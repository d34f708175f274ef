namespace Cubeburst.Engine.Content;

/// <summary>
/// A named box of a voxel model (a body part, say), in cells of the engine's axes (x right, y up, z forward),
/// both corners included; <see cref="Pivot"/> is the point its own mesh is built around, in the same cells.
/// </summary>
public sealed record VoxRegion(string Name, (int X, int Y, int Z) Min, (int X, int Y, int Z) Max, System.Numerics.Vector3 Pivot)
{
    public bool Contains(int x, int y, int z) =>
        x >= Min.X && x <= Max.X && y >= Min.Y && y <= Max.Y && z >= Min.Z && z <= Max.Z;
}
