namespace Cubeburst.Engine.Content;

/// <summary>One filled cell of a voxel model file: its cell in the file's axes (z up) and its palette index (1 to 255).</summary>
public readonly record struct VoxVoxel(byte X, byte Y, byte Z, byte ColorIndex);
