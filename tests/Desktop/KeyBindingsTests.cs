/*
 * Checks that key bindings keep one distinct key per action, and that they survive a save and
 * load. The first test works on a KeyBindings object in memory, rebinding, swapping and resetting
 * it. The second goes through UserSettings files in a temporary folder that Dispose deletes, first
 * with a clean round trip and then with a hand-written file holding bad entries.
 */
using Raylib_cs;
using Cubeburst.Desktop.Settings;

namespace Cubeburst.Tests.Desktop;

public sealed class KeyBindingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("keys-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ABoundKeyLeavesItsOldActionTheOtherKeySoEveryActionKeepsOneAndTheResetRestoresAll()
    {
        var k = new KeyBindings();
        Assert.True(k.IsDefault);
        Assert.True(k.Bind(KeyAction.Pause, KeyboardKey.Space));
        Assert.Equal(KeyAction.Pause, k.ActionOf(KeyboardKey.Space));
        Assert.Null(k.ActionOf(KeyboardKey.P));
        // M was mute's: mute takes pause's old key, Space.
        Assert.True(k.Bind(KeyAction.Pause, KeyboardKey.M));
        Assert.Equal(KeyboardKey.Space, k[KeyAction.Mute]);
        Assert.Equal(KeyAction.Pause, k.ActionOf(KeyboardKey.M));
        // Distinct keys equal in number to the actions prove that the swap left no two actions on
        // one key.
        Assert.Equal(KeyBindings.All.Count, KeyBindings.All.Select(a => k[a]).Distinct().Count());
        Assert.Equal("Space sound on/off   N music   O settings   F3 debug   Esc quit", k.PauseLine());
        // The settings screen keeps its own keys.
        foreach (var reserved in new[] { KeyboardKey.Up, KeyboardKey.Enter, KeyboardKey.Left, KeyboardKey.LeftAlt })
            Assert.False(k.Bind(KeyAction.Quit, reserved));
        k.Reset();
        Assert.True(k.IsDefault);
    }

    [Fact]
    public void TheKeysAreKeptInTheSettingsAndABadOneKeepsItsDefaultAndTheOthers()
    {
        var s = new UserSettings();
        s.Keys.Bind(KeyAction.Quit, KeyboardKey.Q);
        s.Keys.Bind(KeyAction.Screenshot, KeyboardKey.F9);
        // Save and Load share only the folder, so the keys read back must have come from the file.
        Assert.True(s.Save(dir));
        var back = UserSettings.Load(dir).Keys;
        Assert.Equal((KeyboardKey.Q, KeyboardKey.F9, KeyboardKey.P), (back[KeyAction.Quit], back[KeyAction.Screenshot], back[KeyAction.Pause]));

        // Only pause is usable here, and its lower-case name shows that case is ignored. Paws is
        // no action, Up is a reserved key and NoSuchKey is no key at all, so mute and music stay
        // on M and N.
        File.WriteAllText(UserSettings.PathIn(dir), """{ "muted": true, "keys": { "pause": "space", "paws": "P", "mute": "Up", "music": "NoSuchKey" } }""");
        var log = new List<string>();
        var bad = UserSettings.Load(dir, log.Add);
        Assert.True(bad.Muted);
        Assert.Equal((KeyboardKey.Space, KeyboardKey.M, KeyboardKey.N), (bad.Keys[KeyAction.Pause], bad.Keys[KeyAction.Mute], bad.Keys[KeyAction.Music]));
        // The three problems arrive together in one log message.
        var line = Assert.Single(log);
        Assert.Contains("keys.paws is no action; did you mean 'pause'?", line);
        Assert.Contains("keys.mute is not a key name", line);
        Assert.Contains("keys.music is not a key name", line);
    }
}
