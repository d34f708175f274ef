using System.Globalization;

namespace Cubeburst.Play.Hud;

/// <summary>Decimal texts of integers, made once each, so counters do not allocate as they count.</summary>
public static class NumberText
{
    const int Cached = 1 << 16;
    static readonly string?[] positive = new string?[Cached];

    public static string Of(int v)
    {
        if (v >= 0 && v < Cached) return positive[v] ??= v.ToString(CultureInfo.InvariantCulture);
        return v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The integer a counter label shows; 0 when it holds something else.</summary>
    public static int Parse(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
