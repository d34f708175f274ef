namespace Cubeburst.Play.Flow;

/// <summary>Keys of the saved progress in the preferences store.</summary>
public static class ProgressKeys
{
    public const string Level = "level";
    public const string Coins = "coins";
    public const string FinalItemIndex = "finalItemIndex";
    public const string FinalItemProgressPrefix = "finalItemProgress";
    /// <summary>The level number the stored <see cref="GeneratedSeed"/> belongs to: together they rebuild that generated level.</summary>
    public const string GeneratedLevel = "generatedLevel";
    public const string GeneratedSeed = "generatedSeed";

    /// <summary>
    /// Invariant digits keep the key independent of the device's language; index 2 gives
    /// "finalItemProgress2".
    /// </summary>
    public static string FinalItemProgress(int index) => FinalItemProgressPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
