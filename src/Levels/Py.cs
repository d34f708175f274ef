using System.Globalization;

namespace Cubeburst.Levels;

/// <summary>
/// Arithmetic as Python does it, which the levels were first laid out with: rounding of the exact binary value, floor division and
/// modulo that follow the divisor's sign, and a hypotenuse with the same last bit. A level's numbers are written to
/// its file rounded, and these keep every shipped file the same to the byte.
/// </summary>
public static class Py
{
    public const double DegToRad = Math.PI / 180.0;
    public const double RadToDeg = 180.0 / Math.PI;

    /// <summary><paramref name="x"/> rounded to <paramref name="digits"/> decimals, halves to even on the exact value.</summary>
    public static double Round(double x, int digits)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return x;
        // 28 decimals hold every double this tool makes exactly enough that no tie is invented or lost.
        var exact = decimal.Parse(x.ToString("F28", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        var rounded = Math.Round(exact, digits, MidpointRounding.ToEven);
        double back = double.Parse(rounded.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return back == 0 && (x < 0 || double.IsNegative(x)) ? -0.0 : back;
    }

    /// <summary>The shortest text that reads back as <paramref name="x"/>, with ".0" on whole numbers.</summary>
    public static string Repr(double x)
    {
        var s = x.ToString("R", CultureInfo.InvariantCulture);
        // Levels hold rounded numbers of modest size: an exponent would mean a number no level should have.
        if (s.Contains('E') || !double.IsFinite(x)) throw new ArgumentOutOfRangeException(nameof(x), s, "not a level's number");
        return s.Contains('.') ? s : s + ".0";
    }

    public static double FloorDiv(double v, double w)
    {
        double mod = v % w;
        double div = (v - mod) / w;
        if (mod != 0 && (w < 0) != (mod < 0)) div -= 1.0;
        if (div != 0)
        {
            double f = Math.Floor(div);
            if (div - f > 0.5) f += 1.0;
            return f;
        }
        return Math.CopySign(0.0, v / w);
    }

    public static double Mod(double v, double w)
    {
        double mod = v % w;
        if (mod != 0) { if ((w < 0) != (mod < 0)) mod += w; }
        else mod = Math.CopySign(0.0, w);
        return mod;
    }

    /// <summary>The length of (x, y), split and corrected so that it is nearly always the correctly rounded one.</summary>
    public static double Hypot(double x, double y)
    {
        const double T27 = 134217729.0;
        x = Math.Abs(x); y = Math.Abs(y);
        double max = Math.Max(x, y);
        if (double.IsInfinity(max)) return max;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (max == 0.0) return max;
        double scale = Math.ScaleB(1.0, -(Math.ILogB(max) + 1));
        double csum = 1.0, frac1 = 0.0, frac2 = 0.0, frac3 = 0.0, old, t, hi, lo, v;
        foreach (double e in stackalloc[] { x, y })
        {
            v = e * scale;
            t = v * T27; hi = t - (t - v); lo = v - hi;
            v = hi * hi; old = csum; csum += v; frac1 += (old - csum) + v;
            v = 2.0 * hi * lo; old = csum; csum += v; frac2 += (old - csum) + v;
            frac3 += lo * lo;
        }
        double h = Math.Sqrt(csum - 1.0 + (frac1 + frac2 + frac3));
        v = h; t = v * T27; hi = t - (t - v); lo = v - hi;
        v = -hi * hi; old = csum; csum += v; frac1 += (old - csum) + v;
        v = -2.0 * hi * lo; old = csum; csum += v; frac2 += (old - csum) + v;
        v = -lo * lo; old = csum; csum += v; frac3 += (old - csum) + v;
        v = csum - 1.0 + (frac1 + frac2 + frac3);
        return (h + v / (2.0 * h)) / scale;
    }

    public static double Radians(double deg) => deg * DegToRad;
    public static double Degrees(double rad) => rad * RadToDeg;
}
