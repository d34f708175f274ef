using System.Numerics;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Core;

public enum DebugRayKind { Aim, Shot }

/// <summary>One remembered ray cast: where it went, how far it could reach and what it hit.</summary>
public readonly record struct DebugRay(Ray Ray, float MaxDistance, bool Hit, Vector3 Point, long Frame);

/// <summary>The last aiming and shot rays the game cast, kept for the debug overlay; recording costs a copy, no allocation.</summary>
public sealed class DebugRays
{
    readonly Runtime runtime;
    readonly DebugRay?[] last = new DebugRay?[2];

    internal DebugRays(Runtime runtime) => this.runtime = runtime;

    public void Record(DebugRayKind kind, in Ray ray, float maxDistance, in RaycastHit hit) =>
        last[(int)kind] = new DebugRay(ray, maxDistance, hit.HasHit, hit.Point, runtime.Time.FrameCount);

    public DebugRay? Last(DebugRayKind kind) => last[(int)kind];

    internal void Clear() => Array.Clear(last);
}
