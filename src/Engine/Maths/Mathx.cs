using System.Numerics;

namespace Cubeburst.Engine.Maths;

/// <summary>The rotation, interpolation and rounding rules every behaviour relies on.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Component-wise quaternion lerp along the shorter arc, normalised.</summary>
    public static Quaternion LerpRotation(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Normalize(q);
    }

    static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-20f ? Quaternion.Identity : q * (1f / len);
    }

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-20f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Euler angles in degrees, built as yaw(y) * pitch(x) * roll(z).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of a rotation, each in [0, 360); pitch is read in [-90, 90] before wrapping.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz applied to column vectors, in double so that pitch keeps its
        // precision right up to the poles.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double sinPitch = -2.0 * (y * z - w * x); // -m12
        double m02 = 2.0 * (x * z + w * y), m22 = 1.0 - 2.0 * (x * x + y * y);
        double m10 = 2.0 * (x * y + w * z), m11 = 1.0 - 2.0 * (x * x + z * z);
        double cosPitch = Math.Sqrt(m02 * m02 + m22 * m22);
        double pitch = Math.Atan2(sinPitch, cosPitch);
        // Roll first; yaw is then read from the rotation with that roll taken off, so that near the poles, where the
        // two are hard to tell apart, whatever roll does not account for lands in yaw and the angles rebuild the rotation.
        double roll = cosPitch < 1e-6 ? 0 : Math.Atan2(m10, m11);
        double hs = Math.Sin(-roll / 2), hc = Math.Cos(-roll / 2);
        // (q * rollBack).y and .w, with rollBack = (0, 0, hs, hc)
        double ry = y * hc - x * hs, rw = w * hc - z * hs;
        double yaw = 2 * Math.Atan2(ry, rw);
        return new Vector3(Wrap360((float)(pitch * (180.0 / Math.PI))), Wrap360((float)(yaw * (180.0 / Math.PI))), Wrap360((float)(roll * (180.0 / Math.PI))));
    }

    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>Forward along <paramref name="direction"/>, up as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-20f) return Quaternion.Identity;
        var forward = Vector3.Normalize(direction);
        var rightRaw = Vector3.Cross(up, forward);
        if (rightRaw.LengthSquared() < 1e-12f)
        {
            // Parallel to the hint: any perpendicular right axis, chosen deterministically.
            var alt = MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            rightRaw = Vector3.Cross(alt, forward);
        }
        var right = Vector3.Normalize(rightRaw);
        var newUp = Vector3.Cross(forward, right);
        // Rows are the images of the x, y and z axes (System.Numerics multiplies row vectors).
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 direction) => LookRotation(direction, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns along the shortest arc by at most <paramref name="maxDegrees"/>, never past <paramref name="to"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        float t = MathF.Min(1f, maxDegrees / angle);
        return Slerp(from, to, t);
    }

    /// <summary>Spherical interpolation along the shorter arc; t is not clamped below 0, so a negative step turns away.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot > 0.99995f)
        {
            var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            return Normalize(q);
        }
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    public static int RoundToNearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int Ceiling(float v) => (int)MathF.Ceiling(v);
    public static int Truncate(float v) => (int)MathF.Truncate(v);

    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Unit vector along the forward axis of a rotation.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
}
