/*
 * Draws the debug view in two passes over a finished frame: world-space lines under the main
 * camera's matrices, then a panel in window pixels. Tick feeds a ring of frame times that the
 * panel reads, so it runs every frame, apart from Draw. Draw resets the counts, walks the scene to
 * refill them, and only then draws the panel that prints them. Raylib batches its lines and
 * applies the matrices current at the flush, so each change of matrices comes after a flush, and
 * the caller's matrices are put back last.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using RColor = Raylib_cs.Color;
using Transform = Cubeburst.Engine.Core.Transform;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// F3: what the engine sees, drawn over the frame through the main camera with no depth test: colliders (solid
/// green, triggers magenta), the navigation mesh (cyan) and each agent's path (yellow), stand points (orange),
/// the last aiming ray (white) and shot ray (red) with their hits and a fainter line from the weapon's muzzle, then a panel with a graph of the last frame
/// times and the counts of objects, bodies and drawn instances. Call after the scene renderer, inside the frame.
/// </summary>
public sealed class DebugOverlay
{
    public const int GraphFrames = 120;

    static readonly RColor Solid = new(60, 255, 90, 255);
    static readonly RColor Trigger = new(255, 60, 230, 255);
    static readonly RColor Nav = new(40, 220, 255, 200);
    static readonly RColor AgentPath = new(255, 235, 40, 255);
    static readonly RColor Stand = new(255, 150, 30, 255);
    static readonly RColor AimRay = new(255, 255, 255, 255);
    static readonly RColor ShotRay = new(255, 50, 50, 255);

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly float[] frameMs = new float[GraphFrames];
    /// <summary>
    /// Kept between frames so that a walk need not allocate a stack; each walk clears it first.
    /// </summary>
    readonly Stack<Transform> walk = new();
    /// <summary>
    /// The slot the next time goes into, which in a full ring is also the oldest one.
    /// </summary>
    int frameAt;
    /// <summary>
    /// Negative until the first Tick, which has no earlier moment to measure from.
    /// </summary>
    double lastAt = -1;
    int objects, colliders;

    /// <summary>Scene objects counted by the last frame drawn.</summary>
    public int Objects => objects;
    /// <summary>Enabled colliders drawn by the last frame.</summary>
    public int Colliders => colliders;

    /// <summary>Counts the frame's time; call every frame, shown or not, so the graph is current when F3 opens it.</summary>
    public void Tick()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        // Ticks at 100 ms and 116 ms store 16 in slot 0; after slot 119 the index returns to 0 and
        // the oldest time is overwritten.
        if (lastAt >= 0) { frameMs[frameAt] = (float)(now - lastAt); frameAt = (frameAt + 1) % GraphFrames; }
        lastAt = now;
    }

    public void Draw(Runtime runtime, SceneRenderer renderer, int width, int height)
    {
        var world = RenderWorld.Of(runtime);
        var cam = world.MainCamera;
        // Flushes what is still batched while its own matrices are in force; later it would be
        // drawn through the overlay's camera.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        objects = 0; colliders = 0;
        if (cam != null)
        {
            // Both sides are held to at least 1, so a window of zero height does not divide by
            // zero.
            float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
            // System.Numerics keeps the translation in the last row and raylib in the last column,
            // hence the transposes.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
            Rlgl.DisableDepthTest();
            DrawNavigation(runtime);
            DrawScene(runtime);
            // Seen from the camera they start at, the rays are dots; the line from the muzzle shows where they lead.
            var muzzle = Game.Find(runtime.ActiveScene)?.hero?.weapon?.bulletStartPoint?.Position;
            DrawRay(runtime.DebugRays.Last(DebugRayKind.Aim), AimRay, muzzle);
            DrawRay(runtime.DebugRays.Last(DebugRayKind.Shot), ShotRay, muzzle);
            // The lines must go out before the pixel projection below replaces the camera's.
            Rlgl.DrawRenderBatchActive();
        }
        else CountObjects(runtime);
        // Bottom is the height and top is 0, so one unit is one pixel and y grows downwards from
        // the upper left corner.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        DrawPanel(runtime, renderer, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    void DrawNavigation(Runtime runtime)
    {
        var mesh = runtime.Navigation.Mesh;
        var lift = new Vector3(0f, 0.03f, 0f);
        if (mesh != null)
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                var poly = mesh.Polygon(p);
                // The remainder closes the outline: in a polygon of four corners the last edge
                // runs from 3 back to 0.
                for (int i = 0; i < poly.Length; i++) Raylib.DrawLine3D(poly[i] + lift, poly[(i + 1) % poly.Length] + lift, Nav);
            }
        var agents = runtime.Navigation.Agents;
        for (int a = 0; a < agents.Count; a++)
        {
            var agent = agents[a];
            if (!agent.IsActiveAndEnabled || !agent.HasPath) continue;
            var corners = agent.PathCorners;
            // The line starts where the agent stands now and goes on through the corners in order.
            var from = agent.Transform.Position + lift;
            for (int i = 0; i < corners.Count; i++)
            {
                var to = corners[i] + lift;
                Raylib.DrawLine3D(from, to, AgentPath);
                from = to;
            }
            Cross(agent.Destination + lift, 0.25f, AgentPath);
        }
    }

    /// <summary>One walk of the active objects: colliders, stand points and the object count.</summary>
    void DrawScene(Runtime runtime)
    {
        walk.Clear();
        var roots = runtime.ActiveScene.Roots;
        // Pushed last to first, so that the stack gives roots, and children below, in their listed
        // order, each subtree finished before the next sibling.
        for (int i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i].Transform);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            var o = t.SceneObject;
            // Counted before the active test: an inactive object adds one, but what hangs below it
            // is neither visited nor counted.
            objects++;
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case BoxCollider box when box.Enabled: colliders++; DrawBox(t, box); break;
                    case SphereCollider sphere when sphere.Enabled: colliders++; DrawSphere(t, sphere); break;
                    case StandPoint:
                        var p = t.Position;
                        // A post two units high marks the spot, the cross its foot, and the short
                        // line at half a unit the way it faces.
                        Raylib.DrawLine3D(p, p + new Vector3(0f, 2f, 0f), Stand);
                        Cross(p + new Vector3(0f, 0.03f, 0f), 0.5f, Stand);
                        Raylib.DrawLine3D(p + new Vector3(0f, 0.5f, 0f), p + new Vector3(0f, 0.5f, 0f) + t.Forward * 0.8f, Stand);
                        break;
                }
            }
            var ch = t.Children;
            for (int i = ch.Count - 1; i >= 0; i--) walk.Push(ch[i]);
        }
    }

    /// <summary>
    /// Supplies the panel's object count when there is no camera to draw through. It visits the
    /// whole hierarchy, active or not, and leaves the collider count at 0.
    /// </summary>
    void CountObjects(Runtime runtime)
    {
        walk.Clear();
        foreach (var r in runtime.ActiveScene.Roots) walk.Push(r.Transform);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            objects++;
            foreach (var c in t.Children) walk.Push(c);
        }
    }

    static void DrawBox(Transform t, BoxCollider box)
    {
        // The corners go through the full matrix, so the box shows the object's rotation and
        // uneven scale.
        var m = t.LocalToWorld;
        var h = box.Size * 0.5f;
        var c = box.Center;
        Span<Vector3> k = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the corner's number choose the positive side in x, y and z: corner 5
        // is (+x, -y, +z).
        for (int i = 0; i < 8; i++)
            k[i] = Vector3.Transform(c + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        var col = box.IsTrigger ? Trigger : Solid;
        // An edge joins two corners whose numbers differ in one bit and is drawn from the one with
        // the bit clear, so none comes twice: 0 goes to 1, 2 and 4, 5 only to 7, twelve in all.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(k[i], k[i | bit], col);
    }

    static void DrawSphere(Transform t, SphereCollider sphere)
    {
        var s = t.LossyScale;
        // The largest scale, sign ignored, applies to the whole radius, so the sphere stays round:
        // radius 0.5 under scale (1, -3, 2) gives 1.5.
        float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var centre = t.TransformPoint(sphere.Center);
        var col = sphere.IsTrigger ? Trigger : Solid;
        // Steps of 15 degrees, for one circle in each of the three world planes.
        const int Segments = 24;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            Raylib.DrawLine3D(centre + new Vector3(c0, s0, 0f) * r, centre + new Vector3(c1, s1, 0f) * r, col);
            Raylib.DrawLine3D(centre + new Vector3(c0, 0f, s0) * r, centre + new Vector3(c1, 0f, s1) * r, col);
            Raylib.DrawLine3D(centre + new Vector3(0f, c0, s0) * r, centre + new Vector3(0f, c1, s1) * r, col);
        }
    }

    static void DrawRay(DebugRay? ray, RColor col, Vector3? muzzle)
    {
        // Without a recorded ray of this kind there is nothing to draw.
        if (ray is not DebugRay r) return;
        // An unlimited ray has no end point to draw to, so it is cut at 100 units; a hit ends the
        // line at its point instead.
        float far = float.IsFinite(r.MaxDistance) ? r.MaxDistance : 100f;
        var end = r.Hit ? r.Point : r.Ray.GetPoint(far);
        Raylib.DrawLine3D(r.Ray.Origin, end, col);
        // Ends where the ray ends, not parallel to it; left out when there is no muzzle position.
        if (muzzle is Vector3 m) Raylib.DrawLine3D(m, end, new RColor(col.R, col.G, col.B, (byte)140));
        if (r.Hit) { Cross(r.Point, 0.2f, col); Raylib.DrawCubeWires(r.Point, 0.12f, 0.12f, 0.12f, col); }
    }

    /// <summary>
    /// The size is the reach to each side of the point, so 0.5 makes lines one unit long.
    /// </summary>
    static void Cross(Vector3 p, float size, RColor col)
    {
        Raylib.DrawLine3D(p - new Vector3(size, 0f, 0f), p + new Vector3(size, 0f, 0f), col);
        Raylib.DrawLine3D(p - new Vector3(0f, 0f, size), p + new Vector3(0f, 0f, size), col);
        Raylib.DrawLine3D(p - new Vector3(0f, size, 0f), p + new Vector3(0f, size, 0f), col);
    }

    void DrawPanel(Runtime runtime, SceneRenderer renderer, int width, int height)
    {
        // Text height follows the window: 1080 pixels give 21, with 10 as the least and 24 as the
        // most. The panel's other measures derive from it.
        int size = Math.Clamp(height / 50, 10, 24);
        int graphH = size * 3;
        int panelW = Math.Min(width - 8, Math.Max(GraphFrames * 2, size * 20));
        // The number of text rows printed below; the panel's height depends on it, so a new row
        // needs it raised.
        int lines = 5;
        int panelH = graphH + size * (lines + 1) + size / 2;
        int x = 4, y = height - panelH - 4;
        Raylib.DrawRectangle(x, y, panelW, panelH, new RColor(0, 0, 0, 170));

        // Frame times, oldest on the left; the line marks 1/60 s and the top is 1/30 s.
        float bar = (panelW - 8) / (float)GraphFrames;
        int gx = x + 4, gy = y + 4;
        float worst = 0f, sum = 0f;
        for (int i = 0; i < GraphFrames; i++)
        {
            // Starting at the next slot to be written gives oldest to newest. Slots not yet filled
            // hold 0 and pull the average down during the first 120 measured frames.
            float ms = frameMs[(frameAt + i) % GraphFrames];
            worst = MathF.Max(worst, ms); sum += ms;
            // Clipped at the top of the graph: with 63 pixels, 16.7 ms gives 31 and anything from
            // 33.3 ms fills it.
            int bh = (int)MathF.Min(graphH, ms / 33.3f * graphH);
            // The limit lies a little above 16.7 ms, so small jitter at 60 frames a second stays
            // green.
            var col = ms > 17.5f ? new RColor(255, 80, 60, 255) : new RColor(90, 230, 110, 255);
            // The position is multiplied out rather than added up, so rounding does not
            // accumulate; the width is at least one pixel, even where bars are narrower in a small
            // window.
            Raylib.DrawRectangle(gx + (int)(i * bar), gy + graphH - bh, Math.Max(1, (int)bar), bh, col);
        }
        Raylib.DrawLine(gx, gy + graphH / 2, gx + panelW - 8, gy + graphH / 2, new RColor(255, 255, 255, 120));

        int ty = gy + graphH + size / 2;
        Text($"frame {sum / GraphFrames:0.0} ms avg, {worst:0.0} ms worst", x + 6, ty, size); ty += size;
        // These come from the walk earlier in the same Draw, so the panel has to follow it.
        Text($"objects {objects}   colliders {colliders}", x + 6, ty, size); ty += size;
        Text($"bodies {runtime.Physics.BodyCount}   static {runtime.Physics.StaticColliderCount}", x + 6, ty, size); ty += size;
        Text($"instances {renderer.InstancesDrawn}   draw calls {renderer.DrawCalls}", x + 6, ty, size); ty += size;
        Text($"agents {runtime.Navigation.Agents.Count}   scene {runtime.ActiveSceneName}", x + 6, ty, size);
    }

    static void Text(string s, int x, int y, int size) => Raylib.DrawText(s, x, y, size, RColor.White);
}
