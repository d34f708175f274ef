using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Navigation;

/// <summary>
/// Walks its object along the navigation mesh to <see cref="Destination"/>: speeds up by
/// <see cref="Acceleration"/> to <see cref="Speed"/>, slows down to stop at the end, and turns about
/// the vertical axis towards the direction of travel at <see cref="AngularSpeed"/>. Moves after the
/// frame ticks, before the late ticks.
/// </summary>
public sealed class NavMeshAgent : Component
{
    readonly List<Vector3> corners = new();
    int next;               // index of the corner being walked to
    float speed;            // current speed along the path
    bool pending;
    Vector3 destination;
    Vector3 velocity;
    bool isStopped;

    /// <summary>Top speed, units per second.</summary>
    [ValueRange(0, 1000)] public float Speed { get; set; } = 3.5f;
    /// <summary>Top turning speed, degrees per second.</summary>
    [ValueRange(0, 100000)] public float AngularSpeed { get; set; } = 120f;
    /// <summary>Units per second squared, for speeding up and for braking at the end; 0 or less means at once.</summary>
    [ValueRange(-1e6, 1e6)] public float Acceleration { get; set; } = 8f;
    /// <summary>The agent stops this far before the end of its path.</summary>
    [ValueRange(0, 100000)] public float StoppingDistance { get; set; }
    /// <summary>Height of the object's origin above the mesh.</summary>
    [ValueRange(-10000, 10000)] public float BaseOffset { get; set; }
    /// <summary>Turn the object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The point last asked for with <see cref="SetDestination"/>.</summary>
    public Vector3 Destination => destination;

    /// <summary>A path has been computed and not reset. It stays after arrival until <see cref="ResetPath"/>.</summary>
    public bool HasPath => corners.Count > 0;

    /// <summary>A destination waits for the mesh (asked before any surface was ready).</summary>
    public bool PathPending => pending;

    /// <summary>Distance left along the path, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (corners.Count == 0) return 0f;
            var p = FootPosition;
            float d = 0f;
            for (int i = next; i < corners.Count; i++) { d += Vector3.Distance(p, corners[i]); p = corners[i]; }
            return d;
        }
    }

    /// <summary>Holds the agent where it is, keeping its path.</summary>
    [NotConfigured]
    public bool IsStopped
    {
        get => isStopped;
        set { isStopped = value; if (value) { speed = 0f; velocity = Vector3.Zero; } }
    }

    /// <summary>World velocity of the last move.</summary>
    public Vector3 Velocity => velocity;

    internal void ReservePath(int corners) => this.corners.EnsureCapacity(corners);

    /// <summary>The corners of the current path, start to end.</summary>
    public IReadOnlyList<Vector3> PathCorners => corners;

    Vector3 FootPosition => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    protected internal override void OnEnable() => Runtime.Navigation.AddAgent(this);
    protected internal override void OnDisable()
    {
        Runtime.Navigation.RemoveAgent(this);
        speed = 0f; velocity = Vector3.Zero;
    }

    /// <summary>
    /// Computes a path to <paramref name="target"/> and starts walking it. When no path exists (the target
    /// is off the mesh or on a part that does not connect) the agent has no path and stays where it is,
    /// and the result is false. Before any surface is ready the request waits (<see cref="PathPending"/>)
    /// and is tried again before the next move.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        pending = false;
        if (Runtime.Navigation.Mesh == null)
        {
            // Surfaces register as their objects come alive; try again before the next move.
            corners.Clear();
            pending = true;
            return true;
        }
        return ComputePath();
    }

    bool ComputePath()
    {
        bool found = Runtime.Navigation.TryFindPath(FootPosition, destination, corners);
        next = corners.Count > 1 ? 1 : corners.Count;
        if (!found) { speed = 0f; velocity = Vector3.Zero; }
        return found;
    }

    /// <summary>Drops the path; the agent stops at once.</summary>
    public void ResetPath()
    {
        corners.Clear();
        pending = false;
        next = 0;
        speed = 0f;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (its foot on the mesh) and drops its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
    }

    internal void Move(float dt)
    {
        if (pending)
        {
            pending = false;
            ComputePath();
        }
        velocity = Vector3.Zero;
        if (corners.Count == 0 || isStopped || dt <= 0f) { speed = 0f; return; }

        float remaining = RemainingDistance - StoppingDistance;
        if (remaining <= 0f) { speed = 0f; return; }

        // Speed up towards top speed, but never faster than still lets the agent brake in time.
        float top = Speed;
        if (Acceleration > 0f)
        {
            top = MathF.Min(top, MathF.Sqrt(2f * Acceleration * remaining));
            speed = MathF.Min(speed + Acceleration * dt, top);
        }
        else speed = top;
        if (speed <= 0f) return;

        float step = MathF.Min(speed * dt, remaining);
        var start = FootPosition;
        var p = start;
        while (step > 0f && next < corners.Count)
        {
            var to = corners[next];
            float d = Vector3.Distance(p, to);
            if (d <= step) { p = to; step -= d; next++; }
            else { p += (to - p) * (step / d); step = 0f; }
        }
        if (next >= corners.Count) next = corners.Count - 1;

        var moved = p - start;
        velocity = moved / dt;
        Transform.Position = p + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation) TurnTowards(moved, dt);
    }

    void TurnTowards(Vector3 direction, float dt)
    {
        var dir = new Vector3(direction.X, 0f, direction.Z);
        if (dir.LengthSquared() < 1e-12f) return;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-8f)
        {
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(dir), AngularSpeed * dt);
            return;
        }
        // Signed angle about +y; +90 turns forward to right.
        float angle = MathF.Atan2(Vector3.Cross(fwd, dir).Y, Vector3.Dot(fwd, dir)) * Mathx.Rad2Deg;
        float max = AngularSpeed * dt;
        float turn = Math.Clamp(angle, -max, max);
        if (MathF.Abs(turn) < 1e-5f) return;
        Transform.Rotation = Mathx.AngleAxis(turn, Vector3.UnitY) * Transform.Rotation;
    }
}
