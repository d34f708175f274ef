namespace Cubeburst.Engine.Content;

/// <summary>
/// One model of a voxel file and what became of it: placed into the merged model (<see cref="LeftOut"/> null) at
/// <see cref="Offset"/> (where its turned box's lowest corner landed, in the merged model's cells, file axes), or left
/// out and why ("hidden layer 'Back'", "hidden node 5", "empty", "in no shape").
/// </summary>
public sealed record VoxPart(int ModelId, int SizeX, int SizeY, int SizeZ, int VoxelCount, int LayerId,
    VoxRotation Rotation, (int X, int Y, int Z) Offset, string? LeftOut);
