using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;

namespace Cubeburst.Play.Rewards;

/// <summary>
/// The figure index and progress as the store keeps them, brought back into range when a damaged or hand-edited store
/// holds something else: the final sequence indexes cubes by the progress, and an index past the last figure would
/// never wrap and would add a progress key every level.
/// </summary>
public static class StoredFinalItem
{
    /// <summary>
    /// Writes the nearest valid value over each figure key that is out of range (the index wrapped into 0 to 4, a
    /// progress clamped to 0 to 100), with one warning naming them all; true when something was changed. The fixed values
    /// reach the disk with the next save.
    /// </summary>
    public static bool Repair(PreferencesStore prefs, DebugLog log, string where)
    {
        string? fixes = null;
        int index = prefs.GetInt(ProgressKeys.FinalItemIndex, 0);
        if (index < 0 || index >= Game.FinalItemCount)
        {
            int wrapped = ((index % Game.FinalItemCount) + Game.FinalItemCount) % Game.FinalItemCount;
            prefs.SetInt(ProgressKeys.FinalItemIndex, wrapped);
            fixes = Fix(fixes, ProgressKeys.FinalItemIndex, index, "0 to 4", wrapped);
        }
        for (int i = 0; i < Game.FinalItemCount; i++)
        {
            var key = ProgressKeys.FinalItemProgress(i);
            if (!prefs.HasKey(key)) continue;
            int p = prefs.GetInt(key);
            if (p is >= 0 and <= 100) continue;
            int clamped = Math.Clamp(p, 0, 100);
            prefs.SetInt(key, clamped);
            fixes = Fix(fixes, key, p, "0 to 100", clamped);
        }
        if (fixes == null) return false;
        log.Warning(where + " - " + fixes);
        return true;
    }

    static string Fix(string? before, string key, int was, string range, int now)
    {
        var fix = "the stored " + key + " " + NumberText.Of(was) + " is outside " + range + "; using " + NumberText.Of(now);
        return before == null ? fix : before + "; " + fix;
    }
}
