namespace Cubeburst.Engine.Content;

/// <summary>A layer of a voxel editor's scene (LAYR chunk): shapes whose transform names a hidden layer are left out.</summary>
public sealed record VoxLayer(int Id, string Name, bool Hidden);
