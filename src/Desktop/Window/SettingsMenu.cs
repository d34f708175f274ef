using System.Globalization;
using Raylib_cs;
using Cubeburst.Desktop.Settings;

namespace Cubeburst.Desktop.Window;

/// <summary>One line of the settings screen.</summary>
public enum SettingsItem
{
    SoundVolume, MusicVolume, Mute, Music, Display, WindowSize, FrameRate, TextScale, ReducedMotion, ColourBlindPalette, TapToCharge, PadSpeed, PadDeadZone, PadInvertY, Quality, Keys, Back,
    // The keys page: one line a key action, in the order of KeyAction, then the reset.
    BindPause, BindMute, BindMusic, BindSettings, BindFullscreen, BindScreenshot, BindDebugOverlay, BindReload, BindQuit, ResetKeys,
    // The quality page.
    Shadows, SmoothEdges, LoosePieces, PieceLife,
}

/// <summary>
/// The settings screen's state: which line is chosen and what each says, over the player's <see cref="UserSettings"/>,
/// which it changes in place. Whoever owns the screen hears of each change and makes it take effect.
/// </summary>
public sealed class SettingsMenu
{
    public const string Title = "SETTINGS", KeysTitle = "KEYS", QualityTitle = "QUALITY";
    public const float VolumeStep = 0.1f;
    public static readonly float[] TextScales = { 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f };
    public static readonly float[] PadSpeeds = { 0.5f, 0.75f, 1f, 1.5f, 2f, 3f };
    public static readonly float[] DeadZones = { 0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f };
    /// <summary>Loose pieces at once (0: as the level has it) and their share of the flight time, fewer and shorter to the right.</summary>
    public static readonly int[] LoosePieceCaps = { 0, 1000, 500, 250, 100 };
    public static readonly float[] PieceLives = { 1f, 0.75f, 0.5f, 0.25f };
    /// <summary>Window sizes offered, tall ones first; the window host keeps those that fit its display.</summary>
    public static readonly (int W, int H)[] AllWindowSizes =
        { (360, 640), (540, 960), (720, 1280), (900, 1600), (1080, 1920), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    static readonly FrameRate[] Rates = Enum.GetValues<FrameRate>();
    /// <summary>The first page's lines, the keys page's and the quality page's.</summary>
    public static readonly SettingsItem[] MainItems = Enum.GetValues<SettingsItem>().Where(i => i <= SettingsItem.Back).ToArray();
    public static readonly SettingsItem[] KeyItems = Enum.GetValues<SettingsItem>().Where(i => i >= SettingsItem.BindPause && i <= SettingsItem.ResetKeys).Append(SettingsItem.Back).ToArray();
    public static readonly SettingsItem[] QualityItems = Enum.GetValues<SettingsItem>().Where(i => i >= SettingsItem.Shadows).Append(SettingsItem.Back).ToArray();
    public const string WaitingText = "press a key";
    SettingsItem[] All = MainItems;

    readonly Func<UserSettings> settings;

    /// <param name="settings">The settings to show and change (the host may load new ones after it is built).</param>
    public SettingsMenu(Func<UserSettings> settings) => this.settings = settings;

    /// <summary>The window sizes the size line goes through (the window host keeps those its display has room for).</summary>
    public IReadOnlyList<(int W, int H)> WindowSizes { get; set; } = AllWindowSizes;

    /// <summary>The window's size when none is kept yet.</summary>
    public (int W, int H) DefaultWindowSize { get; set; } = (540, 960);

    public bool IsOpen { get; private set; }

    /// <summary>The index of the chosen line in <see cref="Items"/>.</summary>
    public int Selected { get; private set; }

    public IReadOnlyList<SettingsItem> Items => All;

    public SettingsItem Current => All[Selected];

    /// <summary>Whether the keys page is shown.</summary>
    public bool OnKeysPage => All == KeyItems;

    /// <summary>Whether the quality page is shown.</summary>
    public bool OnQualityPage => All == QualityItems;

    /// <summary>The heading of the page shown.</summary>
    public string Heading => OnKeysPage ? KeysTitle : OnQualityPage ? QualityTitle : Title;

    /// <summary>The action whose new key the screen waits for; the next key pressed (not an arrow or Enter) is it.</summary>
    public KeyAction? Waiting { get; private set; }

    public static KeyAction ActionOf(SettingsItem bind) => (KeyAction)(bind - SettingsItem.BindPause);

    /// <summary>The key pressed while <see cref="Waiting"/>: bound, or the wait given up for a reserved key. False when not waiting.</summary>
    public bool Capture(KeyboardKey key)
    {
        if (Waiting is not KeyAction action) return false;
        Waiting = null;
        if (settings().Keys.Bind(action, key)) Changed?.Invoke(Current);
        return true;
    }

    /// <summary>A setting was changed; it is already in the settings.</summary>
    public event Action<SettingsItem>? Changed;

    /// <summary>The screen opened or closed.</summary>
    public event Action<bool>? OpenChanged;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        All = MainItems;
        Selected = 0;
        Waiting = null;
        OpenChanged?.Invoke(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Waiting = null;
        OpenChanged?.Invoke(false);
    }

    /// <summary>Chooses the line <paramref name="by"/> lines down (up when negative), wrapping round.</summary>
    public void Move(int by)
    {
        Waiting = null;
        Selected = ((Selected + by) % All.Length + All.Length) % All.Length;
    }

    public void Select(int index)
    {
        if (index != Selected) Waiting = null;
        if (index >= 0 && index < All.Length) Selected = index;
    }

    public static string Label(SettingsItem item) => item switch
    {
        SettingsItem.SoundVolume => "Sound volume",
        SettingsItem.MusicVolume => "Music volume",
        SettingsItem.Mute => "Mute",
        SettingsItem.Music => "Music",
        SettingsItem.Display => "Display",
        SettingsItem.WindowSize => "Window size",
        SettingsItem.Quality => "Quality",
        SettingsItem.Shadows => "Shadows",
        SettingsItem.SmoothEdges => "Smooth edges",
        SettingsItem.LoosePieces => "Loose pieces at once",
        SettingsItem.PieceLife => "Loose pieces last",
        SettingsItem.FrameRate => "Frame rate",
        SettingsItem.TextScale => "Text size",
        SettingsItem.ReducedMotion => "Reduced motion",
        SettingsItem.ColourBlindPalette => "Colour-blind palette",
        SettingsItem.TapToCharge => "Charge by",
        SettingsItem.PadSpeed => "Pad cursor speed",
        SettingsItem.PadDeadZone => "Pad dead zone",
        SettingsItem.PadInvertY => "Pad up and down",
        SettingsItem.Keys => "Keys",
        SettingsItem.ResetKeys => "Reset keys to defaults",
        >= SettingsItem.BindPause and <= SettingsItem.BindQuit => Capital(KeyBindings.Describe(ActionOf(item))),
        _ => "Back",
    };

    /// <summary>What the line says the setting is now; empty for Back.</summary>
    public string Value(SettingsItem item)
    {
        var s = settings();
        return item switch
        {
            SettingsItem.SoundVolume => Percent(s.SoundVolume),
            SettingsItem.MusicVolume => Percent(s.MusicVolume),
            SettingsItem.Mute => OnOff(s.Muted),
            SettingsItem.Music => OnOff(s.Music),
            SettingsItem.Display => s.Fullscreen ? "Fullscreen" : "Window",
            SettingsItem.WindowSize => SizeText(WindowSize(s)),
            SettingsItem.Quality => s.Shadows && s.SmoothEdges && s.LoosePieces == 0 && s.PieceLife >= 1f ? "As designed" : "Your own",
            SettingsItem.Shadows => OnOff(s.Shadows),
            SettingsItem.SmoothEdges => OnOff(s.SmoothEdges),
            SettingsItem.LoosePieces => s.LoosePieces == 0 ? "As designed" : "At most " + s.LoosePieces.ToString(CultureInfo.InvariantCulture),
            SettingsItem.PieceLife => s.PieceLife >= 1f ? "As designed" : Percent(s.PieceLife) + " as long",
            SettingsItem.FrameRate => s.FrameRate switch
            {
                FrameRate.Vsync => "Vsync",
                FrameRate.Cap30 => "30 fps",
                FrameRate.Cap60 => "60 fps",
                FrameRate.Cap120 => "120 fps",
                FrameRate.Display => "Display rate",
                _ => "No cap",
            },
            SettingsItem.TextScale => s.TextScale.ToString("0.##", CultureInfo.InvariantCulture) + "x",
            SettingsItem.ReducedMotion => OnOff(s.ReducedMotion),
            SettingsItem.ColourBlindPalette => OnOff(s.ColourBlindPalette),
            SettingsItem.TapToCharge => s.TapToCharge ? "Second tap" : "Holding",
            SettingsItem.PadSpeed => s.PadSpeed.ToString("0.##", CultureInfo.InvariantCulture) + "x",
            SettingsItem.PadDeadZone => Percent(s.PadDeadZone),
            SettingsItem.PadInvertY => s.PadInvertY ? "Inverted" : "As pushed",
            SettingsItem.Keys => s.Keys.IsDefault ? "As shipped" : "Your own",
            >= SettingsItem.BindPause and <= SettingsItem.BindQuit =>
                Waiting == ActionOf(item) ? WaitingText : KeyBindings.Show(s.Keys[ActionOf(item)]),
            _ => "",
        };
    }

    /// <summary>Every line of the first page and what it says, for the log, the quality page's lines in its place.</summary>
    public string Describe() => string.Join(", ", MainItems.SelectMany(i => i == SettingsItem.Quality ? QualityItems : new[] { i })
        .Where(i => i != SettingsItem.Back).Select(i => Label(i) + " " + Value(i)));

    /// <summary>The window's size as the settings keep it.</summary>
    public (int W, int H) WindowSize(UserSettings s) => s.Window is WindowPlacement p ? (p.Width, p.Height) : DefaultWindowSize;

    static string SizeText((int W, int H) size) => size.W.ToString(CultureInfo.InvariantCulture) + "x" + size.H.ToString(CultureInfo.InvariantCulture);

    /// <summary>The next size of <see cref="WindowSizes"/> from the one kept: the next larger to the right, smaller to the left.</summary>
    (int W, int H) NextSize((int W, int H) now, int direction)
    {
        var sizes = WindowSizes;
        if (sizes.Count == 0) return now;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == now) at = i;
        if (at >= 0) return sizes[Cycle(at, direction, sizes.Count)];
        // A size of the player's own dragging: on to the first in the list larger (or smaller) than it.
        long area = (long)now.W * now.H;
        for (int k = 0; k < sizes.Count; k++)
        {
            int i = direction < 0 ? sizes.Count - 1 - k : k;
            long a = (long)sizes[i].W * sizes[i].H;
            if (direction < 0 ? a < area : a > area) return sizes[i];
        }
        return sizes[direction < 0 ? sizes.Count - 1 : 0];
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];
    static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>Esc: gives up a wait for a key, leaves the keys page, or closes the screen.</summary>
    public void Back()
    {
        if (Waiting != null) Waiting = null;
        else if (!LeavePage()) Close();
    }

    /// <summary>From the keys or the quality page back to the first page, on the line that leads there.</summary>
    bool LeavePage()
    {
        if (All == MainItems) return false;
        var from = OnKeysPage ? SettingsItem.Keys : SettingsItem.Quality;
        All = MainItems;
        Selected = Array.IndexOf(MainItems, from);
        return true;
    }

    /// <summary>Enter or a click: changes the chosen line one step on (Back closes the screen).</summary>
    public void Activate() => Change(+1);

    /// <summary>Left (-1) or right (+1) on the chosen line: a level down or up, a choice back or on, a switch flipped.</summary>
    public void Change(int direction)
    {
        var item = Current;
        var s = settings();
        switch (item)
        {
            case SettingsItem.Back:
                if (!LeavePage()) Close();
                return;
            case SettingsItem.Keys:
                All = KeyItems;
                Selected = 0;
                return;
            case SettingsItem.Quality:
                All = QualityItems;
                Selected = 0;
                return;
            case >= SettingsItem.BindPause and <= SettingsItem.BindQuit:
                Waiting = ActionOf(item);
                return;
            case SettingsItem.ResetKeys: s.Keys.Reset(); break;
            case SettingsItem.SoundVolume: s.SoundVolume = Step(s.SoundVolume, direction); break;
            case SettingsItem.MusicVolume: s.MusicVolume = Step(s.MusicVolume, direction); break;
            case SettingsItem.Mute: s.Muted = !s.Muted; break;
            case SettingsItem.Music: s.Music = !s.Music; break;
            case SettingsItem.Display: s.Fullscreen = !s.Fullscreen; break;
            case SettingsItem.WindowSize:
                var (w, h) = NextSize(WindowSize(s), direction);
                s.Window = s.Window is WindowPlacement at ? at with { Width = w, Height = h } : new WindowPlacement(0, 0, w, h);
                break;
            case SettingsItem.Shadows: s.Shadows = !s.Shadows; break;
            case SettingsItem.SmoothEdges: s.SmoothEdges = !s.SmoothEdges; break;
            case SettingsItem.LoosePieces: s.LoosePieces = StepCap(s.LoosePieces, direction); break;
            case SettingsItem.PieceLife: s.PieceLife = PieceLives[Cycle(Nearest(PieceLives, s.PieceLife), direction, PieceLives.Length)]; break;
            case SettingsItem.FrameRate: s.FrameRate = Rates[Cycle(Array.IndexOf(Rates, s.FrameRate), direction, Rates.Length)]; break;
            case SettingsItem.TextScale: s.TextScale = TextScales[Cycle(Nearest(TextScales, s.TextScale), direction, TextScales.Length)]; break;
            case SettingsItem.PadSpeed: s.PadSpeed = PadSpeeds[Cycle(Nearest(PadSpeeds, s.PadSpeed), direction, PadSpeeds.Length)]; break;
            case SettingsItem.PadDeadZone: s.PadDeadZone = DeadZones[Cycle(Nearest(DeadZones, s.PadDeadZone), direction, DeadZones.Length)]; break;
            case SettingsItem.PadInvertY: s.PadInvertY = !s.PadInvertY; break;
            case SettingsItem.ReducedMotion: s.ReducedMotion = !s.ReducedMotion; break;
            case SettingsItem.ColourBlindPalette: s.ColourBlindPalette = !s.ColourBlindPalette; break;
            case SettingsItem.TapToCharge: s.TapToCharge = !s.TapToCharge; break;
        }
        Changed?.Invoke(item);
    }

    // Levels stop at the ends; a wrap from silent to full would startle.
    static float Step(float v, int direction) => Math.Clamp(MathF.Round((v + direction * VolumeStep) * 10f) / 10f, 0f, 1f);

    static int Cycle(int i, int direction, int n) => ((Math.Max(i, 0) + Math.Sign(direction == 0 ? 1 : direction)) % n + n) % n;

    /// <summary>The cap a step from <paramref name="cap"/> chooses: fewer to the right; one of the player's own writing goes to the listed one next to it that way.</summary>
    static int StepCap(int cap, int direction)
    {
        var caps = LoosePieceCaps;
        int at = Array.IndexOf(caps, cap);
        if (at >= 0) return caps[Cycle(at, direction, caps.Length)];
        // The first listed cap below it (0, as designed, lists first), or past the end when there is none.
        int below = 1;
        while (below < caps.Length && caps[below] >= cap) below++;
        return direction < 0 ? caps[below - 1] : caps[below % caps.Length];
    }

    static int Nearest(float[] steps, float v)
    {
        int best = 0;
        for (int i = 1; i < steps.Length; i++)
            if (MathF.Abs(steps[i] - v) < MathF.Abs(steps[best] - v)) best = i;
        return best;
    }
}
