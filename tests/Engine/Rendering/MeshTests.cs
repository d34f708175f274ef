/*
 * Checks mesh data and the set of renderers shown, using runtimes and scenes built in memory. The
 * mesh tests go from the built-in shapes to the copies made of them: a renderer's own mesh, then
 * direct clones whose coordinates and positions are replaced step by step. Steps within a test
 * build on each other, so reordering the assignments changes what the later assertions mean. The
 * last test keeps one render world and looks at it again after each change to the scene.
 */
using System.Numerics;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("quad")]
    [InlineData("plane")]
    [InlineData("cylinder")]
    public void BuiltinsAreRegisteredAndFaceOutwards(string name)
    {
        var rt = NewRuntime();
        var m = rt.Assets.Get<Mesh>(name);
        Assert.NotNull(m);
        Assert.Equal(m!.VertexCount, m.NormalData.Length);
        Assert.Equal(m.VertexCount, m.UvData.Length);
        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        var v = m.VertexData; var n = m.NormalData; var idx = m.IndexData;
        // Indices come in threes, one triangle each. The range check comes first, because the
        // vertex and normal lookups below would throw on a bad index.
        for (int i = 0; i < idx.Length; i += 3)
        {
            Assert.All(new[] { idx[i], idx[i + 1], idx[i + 2] }, k => Assert.InRange(k, 0, m.VertexCount - 1));
            // Front faces are counter-clockwise seen from outside: in these left-handed axes the standard
            // cross product then points inwards, against the normals.
            var cross = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // Where two corners coincide the cross product is zero and so is its dot product,
            // which would fail the strict comparison below though the triangle has no facing.
            if (cross.LengthSquared() < 1e-12f) continue; // a pole's sliver
            Assert.True(Vector3.Dot(cross, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) < 0, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var nn in n) Assert.Equal(1f, nn.Length(), 4);
        // The radius reaches the farthest corner from the centre: half-sides of 0.5 give the cube
        // sqrt(0.75), about 0.866, and half-sides of 5 give the flat plane 5 * sqrt(2).
        Assert.Equal(name == "plane" ? 5f * MathF.Sqrt(2) : name == "cylinder" ? MathF.Sqrt(0.5f) : name == "cube" ? MathF.Sqrt(0.75f) : name == "quad" ? MathF.Sqrt(0.5f) : 0.5f, m.Bounds.Radius, 3);
    }

    [Fact]
    public void OwnMeshKeepsTextureCoordinateChangesToItselfAndClonesMakeTheirOwn()
    {
        var rt = NewRuntime();
        var cube = rt.Assets.Get<Mesh>("cube")!;
        var r = new MeshRenderer { Mesh = cube };
        var sample = Obj("Sample", r);
        rt.Load("S", sample);
        var own = r.GetOwnMesh();
        Assert.NotSame(cube, own);
        Assert.Same(own, r.GetOwnMesh());
        int v = own.Version;
        var palette = Enumerable.Repeat(new Vector2(0.25f, 0.75f), own.VertexCount).ToArray();
        own.Uv = palette;
        Assert.True(own.Version > v);
        // The palette written above holds only 0.25 and 0.75, so a single leaked coordinate would
        // show up among the cube's zeros and ones.
        Assert.All(cube.Uv, uv => Assert.True(uv.X is 0 or 1));

        // A clone shares the sample's own mesh until it asks for its own.
        var copy = rt.Instantiate(sample).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.Mesh);
        var copyOwn = copy.GetOwnMesh();
        Assert.NotSame(own, copyOwn);
        copyOwn.Uv = Enumerable.Repeat(new Vector2(0.5f, 0.5f), own.VertexCount).ToArray();
        Assert.Equal(new Vector2(0.25f, 0.75f), own.UvData[0]);
    }

    [Fact]
    public void ChangedTextureCoordinatesKeepTheShapeAsAScaleAndOffset()
    {
        var cube = Mesh.CreateCube();
        var c = cube.Clone();
        Assert.Same(cube, c.Shape);
        Assert.True(c.TryGetUvTransform(out var t));
        Assert.Equal(new Vector4(1, 1, 0, 0), t);

        // One palette texel for the whole cube: scale 0.
        c.Uv = Enumerable.Repeat(new Vector2(0.3f, 0.6f), c.VertexCount).ToArray();
        // The result is scale X, scale Y, offset X, offset Y, applied to the shape's coordinates.
        // In the atlas case below, (1, 1) * 0.25 + (0.5, 0.25) gives (0.75, 0.5).
        Assert.True(c.TryGetUvTransform(out t));
        Assert.Equal(new Vector4(0, 0, 0.3f, 0.6f), t);

        // A cell of an atlas: scale and offset.
        c.Uv = cube.Uv.Select(uv => uv * 0.25f + new Vector2(0.5f, 0.25f)).ToArray();
        Assert.True(c.TryGetUvTransform(out t));
        Assert.True(Vector4.Distance(new Vector4(0.25f, 0.25f, 0.5f, 0.25f), t) < 1e-6f);

        // Mapped some other way: no single transform; the mesh still shares the cube's geometry.
        var odd = cube.Uv; odd[0] = new Vector2(0.9f, 0.1f);
        c.Uv = odd;
        Assert.False(c.TryGetUvTransform(out _));
        Assert.Same(cube, c.Shape);

        // New positions make it a shape of its own.
        c.Vertices = c.Vertices.Select(p => p * 2).ToArray();
        Assert.Same(c, c.Shape);
        // Doubling moves a corner from (0.5, 0.5, 0.5) to (1, 1, 1), whose length is sqrt(3), so
        // the bounds must follow the new positions.
        Assert.Equal(MathF.Sqrt(3f), c.Bounds.Radius, 4);
    }

    [Fact]
    public void RenderWorldTracksWhatIsShown()
    {
        var rt = NewRuntime();
        var a = new MeshRenderer(); var b = new MeshRenderer(); var c = new MeshRenderer();
        var bo = Obj("B", b);
        rt.Load("S", Obj("A", a), bo, Obj("C", c));
        var w = RenderWorld.Of(rt);
        Assert.Equal(3, w.Renderers.Count);
        bo.SetActive(false);
        a.Enabled = false;
        Assert.Equal(new[] { c }, w.Renderers);
        bo.SetActive(true);
        // Only B comes back: A's renderer is still disabled, so B and C make two.
        Assert.Equal(2, w.Renderers.Count);
        Assert.Contains(b, w.Renderers);
        rt.Load("T", Obj("D", new MeshRenderer()));
        Assert.Single(w.Renderers);
    }
}
