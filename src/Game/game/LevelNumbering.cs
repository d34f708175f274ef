namespace Cubeburst.Play.Flow;

/// <summary>Level number to scene name and back, by the tutorial and loop lists.</summary>
public static class LevelNumbering
{
    /// <summary>
    /// The scene of <paramref name="level"/>, or null when the lists give none. Levels below 1 play level 1;
    /// past the tutorial with no loop levels, the last tutorial level is played again. Each fallback sets <paramref name="warning"/>.
    /// </summary>
    public static string? SceneForLevel(GlobalSettings s, int level, out string? warning)
    {
        warning = null;
        int t = s.tutorialLevels.Length, c = s.loopLevels.Length;
        if (t + c == 0)
        {
            warning = "no tutorial or loop levels are listed; nothing to load";
            return null;
        }
        if (level < 1)
        {
            warning = $"level {level} is below 1; playing level 1";
            level = 1;
        }
        long i = (long)level - 1;
        if (i < t) return s.tutorialLevels[i];
        if (c == 0)
        {
            warning = $"level {level} is past the {t} tutorial levels and there are no loop levels; playing the last tutorial level again";
            return s.tutorialLevels[t - 1];
        }
        return s.loopLevels[(int)((i - t) % c)];
    }

    /// <summary>Whether <paramref name="level"/> is a generated one: past both lists, with generated levels on.</summary>
    public static bool IsGenerated(GlobalSettings s, int level) =>
        s.generatedLevels && (long)level > (long)s.tutorialLevels.Length + s.loopLevels.Length;

    /// <summary>The level a scene name stands for: its place in the tutorial list, then in the loop list, else one past both.</summary>
    public static int LevelForScene(GlobalSettings s, string sceneName)
    {
        int level = 1;
        foreach (var name in s.tutorialLevels)
        {
            if (string.Equals(name, sceneName, StringComparison.Ordinal)) return level;
            level++;
        }
        foreach (var name in s.loopLevels)
        {
            if (string.Equals(name, sceneName, StringComparison.Ordinal)) return level;
            level++;
        }
        return level;
    }
}
