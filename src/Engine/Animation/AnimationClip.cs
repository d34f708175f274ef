using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Animation;

/// <summary>
/// Keyframed bone motion, shared by every controller that plays it ("animations/NAME.json").
/// Each track moves one bone, named by its path below the controller's object ("Hips/Spine/Head").
/// </summary>
[Asset("animations")]
public sealed class AnimationClip
{
    public string Name { get; set; } = "";
    /// <summary>Seconds; 0 takes the last key time.</summary>
    public float Length { get; set; }
    /// <summary>Wraps round at the end; a state can override it.</summary>
    public bool Loop { get; set; }
    public AnimationTrack[] Tracks { get; set; } = Array.Empty<AnimationTrack>();

    /// <summary>The playing length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float last = 0f;
            foreach (var t in Tracks ?? Array.Empty<AnimationTrack>())
                if (t?.Times is { Length: > 0 } times) last = MathF.Max(last, times[^1]);
            return last;
        }
    }

    /// <summary>What is wrong with the keys of the clip, or null.</summary>
    public string? CheckKeys()
    {
        var tracks = Tracks ?? Array.Empty<AnimationTrack>();
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (t == null) return $"track {i} is empty";
            var problem = t.CheckKeys();
            if (problem != null) return $"track {i} ({t.Bone}) {problem}";
        }
        return null;
    }
}

/// <summary>Keys of one bone: times in seconds, with positions and/or rotations (Euler degrees or quaternions) at those times.</summary>
public sealed class AnimationTrack
{
    Quaternion[]? fromEuler;

    /// <summary>Path of the bone below the controller's object; empty for the object itself.</summary>
    public string Bone { get; set; } = "";
    public float[] Times { get; set; } = Array.Empty<float>();
    /// <summary>Local positions, one per time.</summary>
    public Vector3[]? Positions { get; set; }
    /// <summary>Local rotations as Euler angles in degrees, one per time.</summary>
    public Vector3[]? Rotations { get; set; }
    /// <summary>Local rotations as quaternions, one per time; used instead of <see cref="Rotations"/> when given.</summary>
    public Quaternion[]? Quaternions { get; set; }

    public bool HasPositions => Positions is { Length: > 0 };
    public bool HasRotations => Quaternions is { Length: > 0 } || Rotations is { Length: > 0 };

    internal string? CheckKeys()
    {
        var times = Times ?? Array.Empty<float>();
        if (times.Length == 0) return "has no key times";
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) return $"key times must rise (key {i} at {times[i]} after {times[i - 1]})";
        if (!HasPositions && !HasRotations) return "has neither positions nor rotations";
        if (Positions is { Length: > 0 } p && p.Length != times.Length) return $"has {p.Length} positions for {times.Length} key times";
        if (Quaternions is { Length: > 0 } q && q.Length != times.Length) return $"has {q.Length} quaternions for {times.Length} key times";
        if (Rotations is { Length: > 0 } r && r.Length != times.Length) return $"has {r.Length} rotations for {times.Length} key times";
        return null;
    }

    /// <summary>Key segment of <paramref name="time"/>: the keys around it and how far between them.</summary>
    static int Segment(float[] times, int count, float time, out float u)
    {
        u = 0f;
        if (time <= times[0]) return 0;
        if (time >= times[count - 1]) return count - 1;
        int i = Array.BinarySearch(times, 0, count, time);
        if (i >= 0) return i;
        i = ~i - 1;
        u = (time - times[i]) / (times[i + 1] - times[i]);
        return i;
    }

    internal bool SamplePosition(float time, out Vector3 value)
    {
        value = default;
        var keys = Positions;
        var times = Times;
        if (keys == null || times == null) return false;
        int n = Math.Min(keys.Length, times.Length);
        if (n == 0) return false;
        int i = Segment(times, n, time, out float u);
        value = u > 0f ? Vector3.Lerp(keys[i], keys[i + 1], u) : keys[i];
        return true;
    }

    internal bool SampleRotation(float time, out Quaternion value)
    {
        value = Quaternion.Identity;
        var keys = Quaternions is { Length: > 0 } q ? q : EulerKeys();
        var times = Times;
        if (keys == null || times == null) return false;
        int n = Math.Min(keys.Length, times.Length);
        if (n == 0) return false;
        int i = Segment(times, n, time, out float u);
        value = u > 0f ? Mathx.LerpRotation(keys[i], keys[i + 1], u) : Quaternion.Normalize(keys[i]);
        return true;
    }

    Quaternion[]? EulerKeys()
    {
        var r = Rotations;
        if (r == null || r.Length == 0) return null;
        if (fromEuler == null || fromEuler.Length != r.Length)
        {
            fromEuler = new Quaternion[r.Length];
            for (int i = 0; i < r.Length; i++) fromEuler[i] = Mathx.Euler(r[i]);
        }
        return fromEuler;
    }
}
