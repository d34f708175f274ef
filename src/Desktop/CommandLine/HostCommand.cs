/*
 * Turns the program's arguments into a HostOptions record, or into an exit code when there is
 * nothing to run. The constructor registers the options through Add, then attaches the parsers and
 * validators that refuse bad values. Parse runs those rules over the arguments and ends in one of
 * three ways: errors and Usage on the error writer, an action such as --help or --version run at
 * once, or a filled HostOptions. The option fields are the keys by which Parse looks values up, so
 * an option needs its field, its Add call and its line in Parse. Help text is rebuilt inside
 * Parse, because the keys it lists depend on --data-dir.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using Cubeburst.Desktop.Content;
using Cubeburst.Desktop.Settings;

namespace Cubeburst.Desktop.CommandLine;

/// <summary>
/// The command line: every option with a line of help, --help and --version, a repeated or malformed option refused
/// by name with exit 2 and a usage line.
/// </summary>
public sealed class HostCommand
{
    /// <summary>
    /// Kept apart from the root command because Parse puts it together again with the user's own
    /// keys when help is asked for.
    /// </summary>
    const string Description = "Cubeburst: a voxel arcade shooter. Without options it opens the game in a window.";
    /// <summary>
    /// Starts with the default key bindings, since no data folder is known before parsing; Parse
    /// replaces this description before it prints help.
    /// </summary>
    readonly RootCommand root = new(Description + "\n" + WindowKeys(new KeyBindings()));

    /// <summary>The window's keys, as --help lists them: the ones <paramref name="keys"/> binds, the mouse's and the settings screen's.</summary>
    public static string WindowKeys(KeyBindings keys)
    {
        // Two spaces and a name padded to 19 characters put the explanation at column 21, in line
        // with the fixed mouse and gamepad rows. A longer name is not cut, it pushes its
        // explanation to the right.
        string K(KeyAction a) => $"  {KeyBindings.Show(keys[a]),-19}";
        // The fullscreen row pads after joining the bound key with ", Alt+Enter". Those 11
        // characters leave 8 of the 19 for the key's name; padding the key first through K would
        // break the column.
        return "In the window (your keys, set on the settings screen):\n" +
            "  left mouse button  aim (hold to charge), shoot on release; tap the panels to go on\n" +
            "  gamepad            left stick aims, A or RT charges and shoots, Start pauses, Back opens the settings\n" +
            K(KeyAction.Pause) + "pause and resume (a tap also resumes; losing focus pauses)\n" +
            K(KeyAction.Mute) + "sound off and on\n" +
            K(KeyAction.Music) + "music off and on\n" +
            K(KeyAction.Settings) + "settings (arrows choose and change, Enter changes, Esc goes back)\n" +
            K(KeyAction.DebugOverlay) + "debug overlay\n" +
            K(KeyAction.Reload) + "reload the scene from the content folder\n" +
            $"  {KeyBindings.Show(keys[KeyAction.Fullscreen]) + ", Alt+Enter",-19}fullscreen\n" +
            K(KeyAction.Screenshot) + "screenshot into the data folder\n" +
            K(KeyAction.Quit) + "quit";
    }
    /// <summary>
    /// Holds what Add registered, in the order of the constructor's calls, which is the order Usage
    /// prints. The root's own list also has the built-in help and version options, so Usage does
    /// not walk that one.
    /// </summary>
    readonly List<Option> options = new();

    readonly Option<bool> headless;
    /// <summary>
    /// Nullable so that an option left out (null) differs from a typed number: "--frames 0" is a
    /// request for 0 frames, not a missing option.
    /// </summary>
    readonly Option<int?> frames, width, height, fps, levels;
    readonly Option<float?> dt;
    readonly Option<int?> seed;
    readonly Option<string?> scene, dataDir, content, input, report, screenshot, record, inspect;
    readonly Option<bool> verbose, validate, autoplay, autoplayPad, piecesApart, wholeCubes;
    /// <summary>
    /// Text rather than a bool because there are three cases: null when not given, "on" and "off".
    /// </summary>
    readonly Option<string?> watch;

    /// <summary>
    /// The Add calls have to come first, because the rules below them use the option fields they
    /// assign.
    /// </summary>
    public HostCommand()
    {
        headless = Add(new Option<bool>("--headless") { Description = "Run without a window on a fixed clock (scripted play and checks); the log goes to standard output, not cubeburst.log. Without --frames, --levels or an input script's end line it never stops." });
        frames = Add(new Option<int?>("--frames") { HelpName = "N", Description = "Run N frames, then exit." });
        dt = Add(new Option<float?>("--dt") { HelpName = "SECONDS", Description = "Give every frame this time instead of the real clock (default 1/60 in headless and screenshot runs)." });
        seed = Add(new Option<int?>("--seed") { HelpName = "S", Description = "Seed of the random source (default 0)." });
        scene = Add(new Option<string?>("--scene") { HelpName = "NAME", Description = "Start in this scene instead of \"Entry\", as if it had been opened directly." });
        dataDir = Add(new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Where the preferences store, the log and screenshots live (default: " + HostOptions.DefaultDataDir() + ")." });
        content = Add(new Option<string?>("--content") { HelpName = "DIR", Description = $"Play another content folder, e.g. a modified copy (default: {DefaultContent.Folder}, {DefaultContent.Describe(DefaultContent.Origin)})." });
        // ZeroOrOne lets a bare --watch through to the custom parser below, which reads it as
        // "on".
        watch = Add(new Option<string?>("--watch") { HelpName = "on|off", Arity = ArgumentArity.ZeroOrOne, Description = "Reload the scene by itself when a file it uses is saved (default: on in a window run from a checkout, off otherwise)." });
        input = Add(new Option<string?>("--input") { HelpName = "FILE", Description = "Scripted pointer events, one a line: FRAME down|move|up X Y (and optional FRAME dt SECONDS, FRAME screen W H, FRAME end)." });
        record = Add(new Option<string?>("--record") { HelpName = "FILE", Description = "Write this run's pointer events and frame times to FILE in the --input format, to replay it exactly." });
        report = Add(new Option<string?>("--report") { HelpName = "FILE", Description = "At exit, write where the game stands and the saved store as JSON." });
        width = Add(new Option<int?>("--width") { HelpName = "W", Description = "Window width in pixels (default 540)." });
        height = Add(new Option<int?>("--height") { HelpName = "H", Description = "Window height in pixels (default 960)." });
        fps = Add(new Option<int?>("--fps") { HelpName = "N", Description = "Cap the frame rate at N instead of waiting for vsync." });
        screenshot = Add(new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Render the frames asked (default 1), write the last one to FILE as PNG and exit." });
        verbose = Add(new Option<bool>("--verbose") { Description = "Also print the log to standard output in a window run." });
        validate = Add(new Option<bool>("--validate") { Description = "Check every listed level and every prefab of the content (see --content), print each problem on a line and exit: 0 when there are none, 3 otherwise." });
        inspect = Add(new Option<string?>("--inspect") { HelpName = "FILE.vox", Description = "Describe a voxel model one fact a line (size, voxels, colours, the models and layers it is built from, the pieces and memory it costs in a scene) and exit: 0, or 3 with the content error." });
        autoplay = Add(new Option<bool>("--autoplay") { Description = "Let the pointer bot play: it taps through the camera at what stands at each stop, and on the panels." });
        autoplayPad = Add(new Option<bool>("--autoplay-pad") { Description = "Let the pointer bot play through the gamepad: it steers the stick's cursor to each point and presses A (a --record of it has the pad's lines)." });
        piecesApart = Add(new Option<bool>("--pieces-apart") { Description = "Draw every voxel piece by itself instead of the still ones of each part as one block (the same picture, slower)." });
        wholeCubes = Add(new Option<bool>("--whole-cubes") { Description = "Draw all six faces of every cube instead of the three that face the camera (the same picture, slower)." });
        levels = Add(new Option<int?>("--levels") { HelpName = "N|all", Description = "Exit 0 once N levels have been completed (all: as many as the level lists hold); exit 8 if --frames (default 36000 a level) runs out first." });

        // Zero passes here, while the sizes and the frame rate below start at 1.
        Number(frames, v => v >= 0, "--frames takes a whole number of frames, 0 or more");
        // Every int is accepted, negative ones too; the message appears only for text that is no
        // int, such as "abc" or 3000000000.
        Number(seed, _ => true, "--seed takes a whole number");
        foreach (var o in new[] { width, height, fps }) Number(o, v => v is >= 1 and <= 16384, o.Name + " takes a whole number from 1 to 16384");
        // The word "all" becomes the negative marker HostOptions.AllLevels. A typed number can't
        // collide with it: NumberStyles.None takes digits alone, so "-1" and "+3" are refused, and
        // so is 0. The word is matched by case, so "All" is refused too.
        levels.CustomParser = r =>
        {
            if (r.Tokens.Count == 1 && r.Tokens[0].Value == "all") return HostOptions.AllLevels;
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1) return v;
            r.AddError("--levels takes a whole number of levels, 1 or more, or all");
            return null;
        };
        // An empty token list means the option stood alone. Any other spelling, "ON" or "true"
        // included, is an error.
        watch.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return "on";
            if (r.Tokens.Count == 1 && r.Tokens[0].Value is "on" or "off") return r.Tokens[0].Value;
            r.AddError("--watch takes on or off, or nothing (on)");
            return null;
        };
        // The invariant culture makes the point the decimal sign on every machine, so "0.02" and
        // "2e-2" parse and "0,02" does not. NaN fails the comparison with 0, and IsFinite stops
        // infinity, which is also what a number too large for a float parses to.
        dt.CustomParser = r =>
        {
            if (r.Tokens.Count == 1 && float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f && float.IsFinite(v)) return v;
            r.AddError("--dt takes a frame time in seconds above 0, e.g. 0.016666");
            return null;
        };
        // Catches a value given as "". Without this, Parse would hand an empty --data-dir or
        // --content to Path.GetFullPath, which throws instead of giving a usage error.
        foreach (var o in new[] { scene, dataDir, content, input, report, screenshot, record, inspect })
            o.Validators.Add(r => { if (r.Tokens.Count == 1 && r.Tokens[0].Value.Length == 0) r.AddError(r.Option.Name + " takes a value that is not empty"); });
        // RootCommand brings its own version option; swapping its action makes it print this
        // assembly's version under the program's name.
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();
        // A rule over two options belongs on the root, as neither option's own validator is about
        // the pair.
        root.Validators.Add(r =>
        {
            if (r.GetValue(screenshot) != null && r.GetValue(headless)) r.AddError("--screenshot needs the window; leave out --headless");
        });
    }

    /// <summary>Whole numbers in invariant form, refused with <paramref name="why"/> when malformed or out of range.</summary>
    static void Number(Option<int?> o, Func<int, bool> ok, string why) => o.CustomParser = r =>
    {
        // A leading minus is let through so that --seed can be negative; for the other options the
        // range check then refuses it. Overflow, blanks and a wrong range all end in the same
        // message.
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && ok(v)) return v;
        r.AddError(why);
        return null;
    };

    /// <summary>
    /// Every option has to pass through here to be parsed, refused when repeated and listed by
    /// Usage. It returns its argument so the constructor can assign the field in the same
    /// statement.
    /// </summary>
    Option<T> Add<T>(Option<T> o)
    {
        // Given twice is a mistake, not "the last one wins".
        o.Validators.Add(r => { if (r.IdentifierTokenCount > 1) r.AddError($"{r.Option.Name} is given more than once"); });
        root.Options.Add(o);
        options.Add(o);
        return o;
    }

    /// <summary>"usage: cubeburst [--headless] [--frames N] ..." on as many lines as it takes.</summary>
    public string Usage
    {
        get
        {
            var sb = new System.Text.StringBuilder("usage: cubeburst");
            // Starts at 16, the length of "usage: cubeburst". Adding " [--headless]" and "
            // [--frames N]", 13 characters each, brings it to 42.
            int col = sb.Length;
            foreach (var o in options)
            {
                string part = o.HelpName == null ? $" [{o.Name}]" : $" [{o.Name} {o.HelpName}]";
                // Breaks before a part that would pass column 118. The 16 spaces match the length
                // of the first line's prefix, so the brackets of all lines start in the same
                // column.
                if (col + part.Length > 118) { sb.Append('\n').Append(' ', 16); col = 16; }
                sb.Append(part);
                col += part.Length;
            }
            return sb.Append("\n(--help lists what each option does)").ToString();
        }
    }

    /// <summary>
    /// Parses <paramref name="args"/>: for --help or --version prints and returns their exit code with no options;
    /// on a mistake says why on <paramref name="error"/> and returns 2; otherwise returns the options to run with.
    /// </summary>
    public HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        // With no replacer, an argument that starts with @ stays plain text instead of being read
        // as the name of a file of further arguments.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("error: " + e.Message);
            error.WriteLine(Usage);
            exitCode = ExitCode.BadArguments;
            return null;
        }
        // Nothing here gives the root an action, so an ordinary run has none; one that is present
        // came from an option such as --help or --version.
        if (result.Action is not null && result.Action != root.Action)
        {
            // --help or --version; the help ends with the window's keys as this data folder's settings have them.
            if (result.Action is System.CommandLine.Help.HelpAction) root.Description = Description + "\n" + WindowKeys(KeysOf(result.GetValue(dataDir)));
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // Ok here only means the arguments were good. The caller tells a run from a finished
        // request by the returned options not being null.
        exitCode = ExitCode.Ok;
        // Some values depend on others: --screenshot without --frames asks for 1 frame, and
        // --autoplay-pad turns Autoplay on as well. The data and content folders become absolute
        // against the current directory, while the other file names stay as typed. Dt and Watch
        // stay null when not given, and HostOptions settles them in FixedDelta and WatchesContent.
        return new HostOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames) ?? (result.GetValue(screenshot) != null ? 1 : null),
            Dt = result.GetValue(dt),
            Seed = result.GetValue(seed) ?? 0,
            Scene = result.GetValue(scene),
            DataDir = result.GetValue(dataDir) is string d ? Path.GetFullPath(d) : HostOptions.DefaultDataDir(),
            ContentDir = result.GetValue(content) is string c ? Path.GetFullPath(c) : DefaultContent.Folder,
            ContentOrigin = result.GetValue(content) != null ? ContentOrigin.Given : DefaultContent.Origin,
            Watch = result.GetValue(watch) is string w ? w == "on" : null,
            InputFile = result.GetValue(input),
            ReportFile = result.GetValue(report),
            RecordFile = result.GetValue(record),
            Validate = result.GetValue(validate),
            InspectFile = result.GetValue(inspect),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fps = result.GetValue(fps),
            ScreenshotFile = result.GetValue(screenshot),
            Verbose = result.GetValue(verbose),
            Autoplay = result.GetValue(autoplay) || result.GetValue(autoplayPad),
            AutoplayPad = result.GetValue(autoplayPad),
            PiecesApart = result.GetValue(piecesApart),
            WholeCubes = result.GetValue(wholeCubes),
            Levels = result.GetValue(levels),
        };
    }

    /// <summary>The keys kept in the settings of <paramref name="dataDir"/> (the default folder when null), read without a change to the file; the defaults when there are none.</summary>
    static KeyBindings KeysOf(string? dataDir)
    {
        var path = UserSettings.PathIn(dataDir ?? HostOptions.DefaultDataDir());
        // Help must still print when the settings can't be read or parsed, so these failures give
        // the default keys. The list handed to Parse is dropped unread.
        try { return File.Exists(path) ? UserSettings.Parse(File.ReadAllBytes(path), new List<string>()).Keys : new KeyBindings(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException) { return new KeyBindings(); }
    }

    /// <summary>The program's own version, whichever program hosts the parser.</summary>
    public static string Version =>
        typeof(HostCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(HostCommand).Assembly.GetName().Version?.ToString() ?? "unknown";

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the writer that Parse passed to Invoke, not straight to the console, so a
            // caller with its own output gets the line.
            parseResult.InvocationConfiguration.Output.WriteLine("cubeburst " + Version);
            return ExitCode.Ok;
        }
    }
}
