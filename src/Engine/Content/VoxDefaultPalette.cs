namespace Cubeburst.Engine.Content;

/// <summary>
/// The palette the voxel format gives a file that saves none (no RGBA chunk), as 0xAABBGGRR like
/// <see cref="VoxModel.Palette"/>: index 0 empty; 1 to 215 the cube of the channel levels FF, CC, 99, 66, 33, 00
/// (blue changing fastest, then green, then red; black left out); 216 to 255 ramps of ten levels
/// EE, DD, BB, AA, 88, 77, 55, 44, 22, 11 in red, green, blue and grey.
/// </summary>
public static class VoxDefaultPalette
{
    static readonly byte[] CubeLevels = { 0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00 };
    static readonly byte[] RampLevels = { 0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11 };
    static readonly uint[] colours = Make();

    /// <summary>A fresh copy of the 256 entries.</summary>
    public static uint[] Colours() => (uint[])colours.Clone();

    static uint[] Make()
    {
        var p = new uint[256];
        int i = 1;
        foreach (var r in CubeLevels)
            foreach (var g in CubeLevels)
                foreach (var b in CubeLevels)
                    if (r != 0 || g != 0 || b != 0) p[i++] = VoxModel.Rgba(r, g, b);
        foreach (var l in RampLevels) p[i++] = VoxModel.Rgba(l, 0, 0);
        foreach (var l in RampLevels) p[i++] = VoxModel.Rgba(0, l, 0);
        foreach (var l in RampLevels) p[i++] = VoxModel.Rgba(0, 0, l);
        foreach (var l in RampLevels) p[i++] = VoxModel.Rgba(l, l, l);
        return p;
    }
}
