using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>Ambient occlusion baked into the solid meshes of voxel models, and kept off the loose pieces.</summary>
public class VoxOcclusionTests
{
    [Fact]
    public void CornersBesideAPillarAreDarkenedOpenFacesStayLitAndLoosePiecesStayPlain()
    {
        // A 3x3 floor with a pillar cell standing in its middle, in another colour.
        var cells = new List<VoxVoxel>();
        for (int x = 0; x < 3; x++) for (int z = 0; z < 3; z++) cells.Add(new VoxVoxel((byte)x, (byte)z, 0, 1)); // the file's z is up
        cells.Add(new VoxVoxel(1, 1, 1, 2));
        using var folder = new ContentFolder().Model("Step", new VoxModel(3, 3, 2, cells.ToArray(), new uint[256]).Write());
        var rt = folder.Runtime();
        var m = rt.Assets.Get<Mesh>("Step.vox")!;
        var v = m.VertexData; var n = m.NormalData; var open = m.OcclusionData;
        Assert.Equal(m.VertexCount, open.Length);

        // Positions are around the bottom centre: the floor's top is y = 1, the pillar stands on x, z in [-0.5, 0.5].
        bool AtPillarFoot(Vector3 p) => MathF.Abs(p.Y - 1) < 1e-4f && MathF.Abs(MathF.Abs(p.X) - 0.5f) < 1e-4f && MathF.Abs(MathF.Abs(p.Z) - 0.5f) < 1e-4f;
        int foot = 0, outerCorners = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            if (n[i] == Vector3.UnitY && AtPillarFoot(p)) { foot++; Assert.True(open[i] < 0.9f, $"floor corner {p} at the pillar's foot is open {open[i]}"); }
            if (n[i] == Vector3.UnitY && MathF.Abs(p.Y - 1) < 1e-4f && MathF.Abs(p.X) > 1.4f && MathF.Abs(p.Z) > 1.4f) { outerCorners++; Assert.Equal(1f, open[i]); }
            // The pillar's top and the floor's underside touch nothing.
            if (n[i] == Vector3.UnitY && p.Y > 1.9f) Assert.Equal(1f, open[i]);
            if (n[i] == -Vector3.UnitY) Assert.Equal(1f, open[i]);
            // The pillar's sides are darker at the floor than at the top.
            if (n[i].Y == 0 && p.Y > 1.9f) Assert.Equal(1f, open[i]);
            if (n[i].Y == 0 && MathF.Abs(p.Y - 1) < 1e-4f && MathF.Abs(p.X) < 0.6f && MathF.Abs(p.Z) < 0.6f) Assert.True(open[i] < 1f, $"pillar foot {p} is open");
        }
        Assert.True(foot >= 4, $"{foot} floor vertices at the pillar's foot");
        Assert.Equal(4, outerCorners);
        // Every triangle still faces out.
        var idx = m.IndexData;
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]), n[idx[i]]) < 0);

        // A loose piece is the shared cube: no occlusion of its own.
        Assert.Equal(0, rt.Assets.Get<Mesh>("Step.vox@1")!.OcclusionData.Length);
    }
}
