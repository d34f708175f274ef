/*
 * Tests the command line parser inside the test process, without starting the program. Parse wraps
 * HostCommand.Parse and catches its output and error text in string writers. Null options mean
 * that there is nothing to run: the code is Ok after help or version and BadArguments after a
 * mistake. Otherwise the tests look at the values that were parsed or filled in by default.
 */
using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;

namespace Cubeburst.Tests.Desktop;

public class HostCommandTests
{
    static (HostOptions? options, int code, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = new HostCommand().Parse(args, output, error, out int code);
        return (options, code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Kept by hand: an option added to the program is checked for a help line only once it is
    /// listed here.
    /// </summary>
    static readonly string[] EveryOption =
    {
        "--headless", "--frames", "--dt", "--seed", "--scene", "--data-dir", "--content", "--watch", "--input", "--report",
        "--width", "--height", "--fps", "--screenshot", "--verbose", "--autoplay", "--levels", "--inspect", "--help", "--version",
    };

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEveryOptionWithALineOnItAndExitsZero(string flag)
    {
        var (options, code, output, _) = Parse(flag);
        Assert.Null(options);
        Assert.Equal(ExitCode.Ok, code);
        var lines = output.Split('\n');
        foreach (var o in EveryOption)
        {
            // Matches the option at the start of a line or after a space or comma, then an
            // optional <value>, at least two spaces and some text, as in '--frames <n>  text'. The
            // two spaces keep a mention inside another option's description from counting as a
            // second line.
            var line = Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"(^|[ ,]){o}( <[^>]+>)?\s{{2,}}\S"));
            Assert.True(line.Trim().Length > o.Length + 10, line);
        }
    }

    [Fact]
    public void HelpListsTheWindowsKeys()
    {
        var (_, _, output, _) = Parse("--help");
        // The trailing space in 'P ' keeps a word that merely begins with P from passing, and
        // Escape is needed for the plus sign in Alt+Enter.
        foreach (var key in new[] { "left mouse button", "P ", "M ", "N ", "F3", "F5", "F11, Alt+Enter", "F12", "Esc" })
            Assert.Matches(@"\n\s+" + System.Text.RegularExpressions.Regex.Escape(key), output.Replace("\r", ""));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("all", HostOptions.AllLevels)]
    public void LevelsTakesACountOrAll(string value, int levels)
    {
        var (options, code, _, error) = Parse("--headless", "--autoplay", "--levels", value);
        Assert.True(code == ExitCode.Ok, error);
        Assert.Equal(levels, options!.Levels);
    }

    [Fact]
    public void VersionPrintsTheProgramsVersion()
    {
        var (options, code, output, _) = Parse("--version");
        Assert.Null(options);
        Assert.Equal(ExitCode.Ok, code);
        // ToString(3) gives the first three parts of the version; StartsWith leaves room for text
        // after them.
        Assert.StartsWith("cubeburst " + typeof(HostCommand).Assembly.GetName().Version!.ToString(3), output.Trim());
    }

    /// <summary>
    /// Repeating an option is a mistake even with the same value, as in the --seed row. The last
    /// row holds two options that are fine alone but refused together.
    /// </summary>
    [Theory]
    [InlineData("--frames 1 --frames 2", "--frames")]
    [InlineData("--headless --headless", "--headless")]
    [InlineData("--seed 1 --seed 1", "--seed")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--dt 0", "--dt")]
    [InlineData("--dt NaN", "--dt")]
    [InlineData("--width 0", "--width")]
    [InlineData("--fps 20000", "--fps")]
    [InlineData("--scene", "--scene")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--levels 0", "--levels")]
    [InlineData("--levels some", "--levels")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    public void AMistakeIsRefusedWithTheOptionNamedAndAUsageLine(string args, string named)
    {
        var (options, code, _, error) = Parse(args.Split(' '));
        Assert.Null(options);
        Assert.Equal(ExitCode.BadArguments, code);
        var first = error.Split('\n')[0];
        Assert.StartsWith("error: ", first);
        Assert.Contains(named, first);
        Assert.Contains("usage: cubeburst", error);
    }

    [Fact]
    public void TheClockIsFixedInHeadlessAndScreenshotRunsAndWhereDtIsGiven()
    {
        // Without --dt a headless run steps 1/60 s per frame. A screenshot run gets the same step
        // and one frame, while a plain windowed run, even with --fps, has a null FixedDelta.
        Assert.Equal(1f / 60f, Parse("--headless").options!.FixedDelta);
        Assert.Equal(0.05f, Parse("--headless", "--dt", "0.05").options!.FixedDelta);
        Assert.Equal(0.05f, Parse("--dt", "0.05").options!.FixedDelta);
        var shot = Parse("--screenshot", "a.png").options!;
        Assert.Equal((1f / 60f, 1), (shot.FixedDelta, shot.Frames));
        Assert.Null(Parse("--fps", "30").options!.FixedDelta);
    }
}
