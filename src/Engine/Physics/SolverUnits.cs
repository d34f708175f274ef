using System.Numerics;
using Jitter2.LinearMath;

namespace Cubeburst.Engine.Physics;

/// <summary>
/// Scene units to solver units and back. The solver is tuned for bodies of about one unit and uses fixed
/// tolerances (allowed penetration, contact break distance, broad-phase margins, sleep speeds) in its own units;
/// our voxel pieces are 0.2 units, so the solver world is <see cref="Scale"/> times larger than the scene.
/// Lengths scale, angles and rotations do not.
/// </summary>
internal static class SolverUnits
{
    public const float Scale = 5f;
    public const float ToSceneFactor = 1f / Scale;

    /// <summary>Same numbers, solver type (directions, angular velocities).</summary>
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>A length or position in scene units to solver units.</summary>
    public static JVector ToSolver(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);
    public static Vector3 ToScene(in JVector v) => new(v.X * ToSceneFactor, v.Y * ToSceneFactor, v.Z * ToSceneFactor);

    public static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
