/*
 * Drives the settings menu in memory and checks where one step takes a value. Open builds the menu
 * over a UserSettings object and selects the line under test, walking into the quality page when
 * the line lives there. The tests then call Change with +1 or -1 and read the outcome from that
 * same settings object or from the text the menu shows. Steps wrap at both ends of a list.
 */
using Cubeburst.Desktop.Settings;
using Cubeburst.Desktop.Window;

namespace Cubeburst.Tests.Desktop.Window;

/// <summary>The settings screen's lines without a window: where a step goes from each value.</summary>
public class SettingsMenuTests
{
    /// <summary>
    /// Hands back the menu together with the settings object it edits, so a caller can check what a
    /// step stored.
    /// </summary>
    static (SettingsMenu menu, UserSettings s) Open(SettingsItem line, UserSettings? settings = null)
    {
        var s = settings ?? new UserSettings();
        var menu = new SettingsMenu(() => s) { WindowSizes = new[] { (540, 960), (720, 1280), (1280, 720) } };
        menu.Open();
        if (SettingsMenu.QualityItems.Contains(line) && line != SettingsItem.Back)
        {
            // The quality page's lines have indexes of their own, so the page must be open before
            // one is selected; the heading check proves it is.
            menu.Select(Array.IndexOf(SettingsMenu.MainItems, SettingsItem.Quality));
            menu.Activate();
            Assert.Equal(SettingsMenu.QualityTitle, menu.Heading);
            menu.Select(Array.IndexOf(SettingsMenu.QualityItems, line));
        }
        else menu.Select(Array.IndexOf(SettingsMenu.MainItems, line));
        // IndexOf gives -1 for a line the page lacks, so this stops a test from stepping some
        // other line.
        Assert.Equal(line, menu.Current);
        return (menu, s);
    }

    [Theory]
    // Kept size (0 0: none yet), step, the size after it.
    [InlineData(0, 0, +1, 720, 1280)]
    [InlineData(540, 960, -1, 1280, 720)]
    [InlineData(1280, 720, +1, 540, 960)]
    // A size of the player's own dragging goes on to the next larger, or smaller, in the list.
    [InlineData(600, 1000, +1, 720, 1280)]
    [InlineData(600, 1000, -1, 540, 960)]
    [InlineData(4000, 3000, +1, 540, 960)]
    public void TheWindowSizeStepsThroughTheSizesOffered(int w, int h, int step, int w1, int h1)
    {
        // A width of 0 builds settings with no placement, and the first step forward then gives
        // 720x1280, the second size offered. Nothing offered is larger than 4000x3000, so a step
        // forward from there wraps to 540x960.
        var (menu, s) = Open(SettingsItem.WindowSize, new UserSettings { Window = w == 0 ? null : new WindowPlacement(30, 40, w, h) });
        menu.Change(step);
        Assert.Equal((w1, h1), (s.Window!.Value.Width, s.Window.Value.Height));
        // Where the window stands is kept.
        if (w != 0) Assert.Equal((30, 40), (s.Window.Value.X, s.Window.Value.Y));
        Assert.Equal($"{w1}x{h1}", menu.Value(SettingsItem.WindowSize));
    }

    [Theory]
    [InlineData(SettingsItem.Shadows, +1, "Off")]
    [InlineData(SettingsItem.SmoothEdges, -1, "Off")]
    [InlineData(SettingsItem.LoosePieces, +1, "At most 1000")]
    [InlineData(SettingsItem.LoosePieces, -1, "At most 100")]
    [InlineData(SettingsItem.PieceLife, +1, "75% as long")]
    [InlineData(SettingsItem.PieceLife, -1, "25% as long")]
    public void EachQualityLineChangesWhatItSaysAndTheFirstPageSaysItIsThePlayersOwn(SettingsItem line, int step, string says)
    {
        var (menu, _) = Open(line);
        Assert.Contains(menu.Value(line), new[] { "On", "As designed" });
        // Collects the lines announced, so that a single step must raise Changed once, for this
        // line only.
        var changed = new List<SettingsItem>();
        menu.Changed += changed.Add;
        menu.Change(step);
        Assert.Equal(says, menu.Value(line));
        Assert.Equal(new[] { line }, changed);
        Assert.Equal("Your own", menu.Value(SettingsItem.Quality));
        // Back lands on the line that led to the page.
        menu.Back();
        Assert.Equal(SettingsItem.Quality, menu.Current);
        Assert.Contains(SettingsMenu.Label(line) + " " + says, menu.Describe());
    }

    [Theory]
    [InlineData(700, +1, 500)]
    [InlineData(700, -1, 1000)]
    [InlineData(2000, -1, 0)]
    [InlineData(50, -1, 100)]
    [InlineData(50, +1, 0)]
    public void ACapOfThePlayersOwnWritingStepsToTheListedOneBesideItThatWay(int cap, int step, int after)
    {
        // Stepping forward lowers the cap: 700 goes to 500, and 50, below the last listed cap,
        // wraps to 0. Stepping back raises it: 700 goes to 1000, and 2000 goes to 0.
        var (menu, s) = Open(SettingsItem.LoosePieces, new UserSettings { LoosePieces = cap });
        Assert.Equal($"At most {cap}", menu.Value(SettingsItem.LoosePieces));
        menu.Change(step);
        Assert.Equal(after, s.LoosePieces);
    }
}
