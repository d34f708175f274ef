using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubeburst.Desktop.Rendering;

/// <summary>What the GPU needs per drawn copy of a mesh: 72 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct InstanceData
{
    public Vector4 Row0, Row1, Row2; // the world matrix as the top rows of a column-vector affine matrix
    public uint Color;                        // RGBA, one byte each
    public Vector4 UvTransform;               // scale u, scale v, offset u, offset v
    public float Flash;                       // 0 to 1: how far towards white it is drawn

    public static readonly int Size = Marshal.SizeOf<InstanceData>();

    public void SetTransform(Vector3 row0, Vector3 row1, Vector3 row2, Vector3 pos)
    {
        Row0 = new Vector4(row0.X, row1.X, row2.X, pos.X);
        Row1 = new Vector4(row0.Y, row1.Y, row2.Y, pos.Y);
        Row2 = new Vector4(row0.Z, row1.Z, row2.Z, pos.Z);
    }
}
