namespace Cubeburst.Desktop.Data;

/// <summary>
/// Folds a run of log lines that repeat unchanged: the first is written, the repeats are counted, and one line
/// with the count is written when the next different line comes (or the log ends). A line written every frame
/// (the aiming ray's hit) would otherwise bury every other line. Urgent lines are never folded.
/// </summary>
public sealed class LogFold
{
    string? last;
    int repeats;

    /// <summary>The line that stands for a run of repeats of the line before it.</summary>
    public static string RepeatedLine(int times) => times == 1 ? "(the line above repeated once more)" : $"(the line above repeated {times} more times)";

    /// <summary>
    /// False when <paramref name="line"/> repeats the last one and is only counted; otherwise true, with the count
    /// line of the run it ends (to be written first) in <paramref name="ended"/>, or null.
    /// </summary>
    public bool Take(string line, bool urgent, out string? ended)
    {
        if (!urgent && string.Equals(line, last, StringComparison.Ordinal))
        {
            repeats++;
            ended = null;
            return false;
        }
        ended = End();
        last = urgent ? null : line;
        return true;
    }

    /// <summary>The count line of the run under way, if any; the next line starts afresh.</summary>
    public string? End()
    {
        last = null;
        if (repeats == 0) return null;
        int n = repeats;
        repeats = 0;
        return RepeatedLine(n);
    }
}
