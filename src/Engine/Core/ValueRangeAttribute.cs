using System.Globalization;
using System.Numerics;

namespace Cubeburst.Engine.Core;

/// <summary>
/// The values content may give a configured number (every axis of a vector); loading refuses others with the range
/// in the message. Numbers that are not finite are refused whatever the range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max)
    {
        Min = min; Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>The minimum itself is refused (a size, a mass).</summary>
    public bool AboveMin { get; init; }

    /// <summary>The maximum itself is refused (a field of view of 180 degrees).</summary>
    public bool BelowMax { get; init; }

    public bool Holds(double v) => (AboveMin ? v > Min : v >= Min) && (BelowMax ? v < Max : v <= Max);

    /// <summary>"above 0 and at most 1000000".</summary>
    public string Text => (AboveMin ? "above " : "at least ") + Number(Min) + (BelowMax ? " and below " : " and at most ") + Number(Max);

    static string Number(double v) => Math.Abs(v) < 1e9 ? v.ToString("0.######", CultureInfo.InvariantCulture) : v.ToString("G3", CultureInfo.InvariantCulture);

    /// <summary>Null when <paramref name="value"/> is in range, else what is wrong with it.</summary>
    public string? Refusal<T>(T value)
    {
        if (value is float f) return Check(f, null);
        if (value is double d) return Check(d, null);
        if (value is int i) return Check(i, null);
        if (value is long l) return Check(l, null);
        if (value is Vector2 v2) return Check(v2.X, "x") ?? Check(v2.Y, "y");
        if (value is Vector3 v3) return Check(v3.X, "x") ?? Check(v3.Y, "y") ?? Check(v3.Z, "z");
        if (value is Vector4 v4) return Check(v4.X, "x") ?? Check(v4.Y, "y") ?? Check(v4.Z, "z") ?? Check(v4.W, "w");
        return null;
    }

    string? Check(double v, string? axis)
    {
        if (Holds(v)) return null;
        var what = double.IsFinite(v) ? Number(v) : "a number that is not finite";
        if (double.IsFinite(v) && Math.Abs(v) >= 1e9) what = ((float)v).ToString(CultureInfo.InvariantCulture);
        return axis == null ? $"must be {Text}, got {what}" : $"every axis must be {Text}, got {what} for {axis}";
    }
}
