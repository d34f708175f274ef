using Raylib_cs;

namespace Cubeburst.Desktop.Settings;

/// <summary>What a window key does; each has one key of the player's choosing.</summary>
public enum KeyAction { Pause, Mute, Music, Settings, Fullscreen, Screenshot, DebugOverlay, Reload, Quit }

/// <summary>
/// The window's keys, the player's own: one key an action, kept in "settings.json" under "keys" by the names of
/// raylib's key codes ("P", "F3", "Escape"). The arrows and Enter stay the settings screen's, so it can always be worked.
/// </summary>
public sealed class KeyBindings
{
    static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();

    static readonly Dictionary<KeyAction, KeyboardKey> Defaults = new()
    {
        [KeyAction.Pause] = KeyboardKey.P, [KeyAction.Mute] = KeyboardKey.M, [KeyAction.Music] = KeyboardKey.N,
        [KeyAction.Settings] = KeyboardKey.O, [KeyAction.Fullscreen] = KeyboardKey.F11, [KeyAction.Screenshot] = KeyboardKey.F12,
        [KeyAction.DebugOverlay] = KeyboardKey.F3, [KeyAction.Reload] = KeyboardKey.F5, [KeyAction.Quit] = KeyboardKey.Escape,
    };

    readonly KeyboardKey[] keys = new KeyboardKey[Actions.Length];

    public KeyBindings() => Reset();

    public static IReadOnlyList<KeyAction> All => Actions;

    public KeyboardKey this[KeyAction action] => keys[(int)action];

    /// <summary>Bumped on every change, so a caption built from the keys knows when to build again.</summary>
    public int Version { get; private set; }

    /// <summary>The action bound to <paramref name="key"/>, or null.</summary>
    public KeyAction? ActionOf(KeyboardKey key)
    {
        for (int i = 0; i < keys.Length; i++) if (keys[i] == key) return (KeyAction)i;
        return null;
    }

    /// <summary>Keys that cannot be bound: the settings screen's own, and the modifiers Alt+Enter needs.</summary>
    public static bool Reserved(KeyboardKey key) => key is KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right
        or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.Null;

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>; an action that had the key takes the old key of this
    /// one, so no action is left without a key. False for a reserved key.
    /// </summary>
    public bool Bind(KeyAction action, KeyboardKey key)
    {
        if (Reserved(key)) return false;
        var old = keys[(int)action];
        if (ActionOf(key) is KeyAction other && other != action) keys[(int)other] = old;
        keys[(int)action] = key;
        Version++;
        return true;
    }

    public void Reset()
    {
        foreach (var a in Actions) keys[(int)a] = Defaults[a];
        Version++;
    }

    public bool IsDefault => Actions.All(a => keys[(int)a] == Defaults[a]);

    /// <summary>The name of an action in the file.</summary>
    public static string FileName(KeyAction a) => char.ToLowerInvariant(a.ToString()[0]) + a.ToString()[1..];

    public static KeyAction? ActionNamed(string name) => Actions.Cast<KeyAction?>().FirstOrDefault(a => FileName(a!.Value) == name);

    public static IEnumerable<string> FileNames => Actions.Select(FileName);

    /// <summary>The key named as raylib names its codes, case aside ("F3", "escape"); null for an unknown or reserved one.</summary>
    public static KeyboardKey? KeyNamed(string name) =>
        Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(name, out _) && !Reserved(k) ? k : null;

    /// <summary>A key as the player reads it: "Esc" for Escape, the code's name otherwise.</summary>
    public static string Show(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Space => "Space",
        _ => key.ToString(),
    };

    public static string Describe(KeyAction a) => a switch
    {
        KeyAction.Pause => "pause",
        KeyAction.Mute => "sound on/off",
        KeyAction.Music => "music",
        KeyAction.Settings => "settings",
        KeyAction.Fullscreen => "fullscreen",
        KeyAction.Screenshot => "screenshot",
        KeyAction.DebugOverlay => "debug",
        KeyAction.Reload => "reload",
        _ => "quit",
    };

    /// <summary>The pause screen's line of keys, "M sound on/off   N music ..." with the player's keys.</summary>
    public string PauseLine() => string.Join("   ", new[] { KeyAction.Mute, KeyAction.Music, KeyAction.Settings, KeyAction.DebugOverlay, KeyAction.Quit }
        .Select(a => Show(this[a]) + " " + Describe(a)));

    public KeyBindings Copy()
    {
        var c = new KeyBindings();
        Array.Copy(keys, c.keys, keys.Length);
        return c;
    }
}
