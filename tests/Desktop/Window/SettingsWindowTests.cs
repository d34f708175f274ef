using System.Globalization;
using System.Text.Json;
using Cubeburst.Desktop.Settings;
using Cubeburst.Desktop.Window;

namespace Cubeburst.Tests.Desktop.Window;

/// <summary>The settings screen in real windows: where it opens, what each line says after a change, and what a restart keeps.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cubeburst-settings-");

    public void Dispose() => dir.Delete(recursive: true);

    string Log => File.ReadAllText(Path.Combine(dir.FullName, "cubeburst.log"));

    /// <summary>The log of the last run only (the file keeps earlier runs above it).</summary>
    string LastRunLog
    {
        get
        {
            var all = Log;
            return all[all.LastIndexOf("cubeburst starting", StringComparison.Ordinal)..];
        }
    }

    /// <summary>
    /// A drive's wait until this run's level is loading (its controller says the app was activated a second time,
    /// after the entry scene's), and a second for the load: keys pressed meanwhile would come in one poll, past the
    /// window library's queue of 16, or before the lobby.
    /// </summary>
    const string UntilLobby = """
        for i in $(seq 300); do [ "$(tac "$DATA/cubeburst.log" | sed '/cubeburst starting/q' | grep -c 'social: app activated')" -ge 2 ] && break; sleep 0.1; done
        sleep 1
        """;

    [WindowFact]
    public void ScriptedKeysOpenTheScreenFromTheLobbyAndThePauseScreenAndEveryLineSaysItsNewValue()
    {
        // Down to each line in turn and a change on it; the display goes to fullscreen and back, the window to the
        // next size; the quality page's lines each change, and Back comes to the first page again.
        var script = new List<string> { "5 key O", "6 key Left" };
        int frame = 7;
        foreach (var keys in new[] { "Left", "Enter", "Enter", "Enter Enter", "Right", "Right", "Right", "Right", "Right", "Right", "Right", "Right", "Right",
            "Enter Right", "Right", "Right", "Right", "Enter", "Down Enter" })
            foreach (var k in ("Down " + keys).Split(' '))
                script.Add($"{frame++} key {k}");
        script.Add($"{frame++} key P");
        script.Add($"{frame++} key O");
        var input = Path.Combine(dir.FullName, "keys.txt");
        File.WriteAllLines(input, script);
        var png = Path.Combine(dir.FullName, "menu.png");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--width", "540", "--height", "960", "--screenshot", png,
            "--frames", (frame + 3).ToString(CultureInfo.InvariantCulture), "--input", input, "--data-dir", dir.FullName });
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        var log = Log;
        Assert.Contains("settings opened from the lobby: Sound volume 100%, Music volume 100%, Mute Off, Music On, Display Window, Window size 540x960, "
            + "Frame rate Vsync, Text size 1x, Reduced motion Off, Colour-blind palette Off, Charge by Holding, Pad cursor speed 1x, Pad dead zone 15%, "
            + "Pad up and down As pushed, Shadows On, Smooth edges On, Loose pieces at once As designed, Loose pieces last As designed, Keys As shipped", log);
        // The next size the display has room for; the window takes it at once, so the screenshot has it.
        var img = PngImage.Load(png);
        Assert.True((img.Width, img.Height) != (540, 960), "the window kept its size");
        Assert.Contains($"window size: {img.Width}x{img.Height}", log);
        foreach (var said in new[] { "Sound volume 90%", "Music volume 90%", "Mute On", "Music Off", "Display Fullscreen", "Display Window",
            $"Window size {img.Width}x{img.Height}", "Frame rate 30 fps", "Text size 1.25x", "Reduced motion On", "Colour-blind palette On", "Charge by Second tap",
            "Pad cursor speed 1.5x", "Pad dead zone 20%", "Pad up and down Inverted",
            "Shadows Off", "Smooth edges Off", "Loose pieces at once At most 1000", "Loose pieces last 75% as long" })
            Assert.Contains("settings: " + said + "\n", log.ReplaceLineEndings("\n"));
        Assert.Contains("settings closed", log);
        Assert.Contains("paused (P)", log);
        Assert.Contains("settings opened from the pause screen: Sound volume 90%", log);
        // A screenshot run is a check: it keeps nothing.
        Assert.False(File.Exists(UserSettings.PathIn(dir.FullName)));

        // The screen is drawn: its panel is dark over most of its area, at the text size chosen.
        var l = new SettingsLayout(img.Width, img.Height, 1.25f, SettingsMenu.MainItems.Length);
        int dark = 0, all = 0;
        for (int y = (int)l.PanelY + 4; y < l.PanelY + l.PanelHeight - 4; y += 3)
            for (int x = (int)l.PanelX + 4; x < l.PanelX + l.PanelWidth - 4; x += 3, all++)
                if (img[x, y] is var c && c.R < 60 && c.G < 60 && c.B < 70) dark++;
        Assert.True(dark > all * 0.6, $"{dark} of {all} panel pixels dark");
    }

    [WindowFact]
    public void TheWindowSizeAndQualityChoicesSurviveARestartAndTheCommandLinesSizeWinsForItsRun()
    {
        string Run(IEnumerable<string> keys, params string[] extra)
        {
            var input = Path.Combine(dir.FullName, "keys.txt");
            File.WriteAllLines(input, keys.Select((k, i) => $"{i + 2} key {k}"));
            var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--frames", "60", "--input", input, "--data-dir", dir.FullName }.Concat(extra));
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var log = LastRunLog;
            return log[log.IndexOf("settings opened from", StringComparison.Ordinal)..].Split('\n')[0];
        }
        int size = Array.IndexOf(SettingsMenu.MainItems, SettingsItem.WindowSize), quality = Array.IndexOf(SettingsMenu.MainItems, SettingsItem.Quality);
        var choose = new List<string> { "O" };
        choose.AddRange(Enumerable.Repeat("Down", size).Append("Right"));
        choose.AddRange(Enumerable.Repeat("Down", quality - size).Append("Enter"));
        choose.AddRange(new[] { "Right", "Down", "Right", "Down", "Right", "Right", "Down", "Right", "Right", "Right", "Esc", "Esc" });
        Run(choose);
        var chosen = LastRunLog.Split('\n').Last(l => l.StartsWith("window size: ", StringComparison.Ordinal))["window size: ".Length..].Trim();

        var kept = Run(new[] { "O" });
        Assert.Contains($"Window size {chosen}, ", kept);
        Assert.Contains("Shadows Off, Smooth edges Off, Loose pieces at once At most 500, Loose pieces last 25% as long", kept);
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(UserSettings.PathIn(dir.FullName))))
        {
            var r = saved.RootElement;
            Assert.Equal((false, false, 500, 0.25f), (r.GetProperty("shadows").GetBoolean(), r.GetProperty("smoothEdges").GetBoolean(),
                r.GetProperty("loosePieces").GetInt32(), r.GetProperty("pieceLife").GetSingle()));
        }
        Assert.Contains("Window size 540x960, ", Run(new[] { "O" }, "--width", "540", "--height", "960"));
    }

    [DrivenWindowFact]
    public void TheLobbysButtonOpensTheScreenWithoutStartingTheLevelAClickChangesALineAndARestartKeepsIt()
    {
        var report = Path.Combine(dir.FullName, "report.json");
        var args = new[] { "--width", "540", "--height", "960", "--data-dir", dir.FullName, "--report", report };
        var (bx, by, bw, bh) = SettingsLayout.Button(540, 960, 1f);
        var l = new SettingsLayout(540, 960, 1f, SettingsMenu.MainItems.Length);
        int row = Array.IndexOf(SettingsMenu.MainItems, SettingsItem.SoundVolume);
        // The left arrow's end of the sound volume's value: one step down.
        int ax = (int)(l.ValueLeft + 10), ay = (int)(l.RowY(row) + l.RowHeight / 2);
        // Then the pointer rests on the mute's line, which chooses it, and Enter changes it.
        int mute = Array.IndexOf(SettingsMenu.MainItems, SettingsItem.Mute);
        var drive = $"""
            {UntilLobby}
            xdotool mousemove --window $WIN {(int)(bx + bw / 2)} {(int)(by + bh / 2)} click 1
            sleep 0.5
            xdotool mousemove --window $WIN {ax} {ay} click 1
            sleep 0.5
            xdotool mousemove --window $WIN {ax + 40} {(int)(l.RowY(mute) + l.RowHeight / 2)}
            sleep 0.5
            xdotool key Return
            sleep 0.5
            xdotool key Escape
            sleep 0.5
            xdotool key Escape
            """;
        var record = Path.Combine(dir.FullName, "record.txt");
        var (code, output) = DrivenWindow.Run(dir.FullName, args.Append("--record").Append(record), drive);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The clicks are recorded as the screen's keys, so a replay makes the same choice; the game saw no press.
        var taken = File.ReadAllLines(record).Select(l => l.Split(' ')).Where(p => p.Length > 1 && p[1] is "key" or "down" or "up")
            .Select(p => string.Join(' ', p.Skip(1))).ToArray();
        Assert.Equal(new[] { "key O", "key Left" }.Concat(Enumerable.Repeat("key Down", mute - row)).Concat(new[] { "key Enter", "key Esc" }), taken);
        var log = LastRunLog;
        Assert.Contains("settings opened from the lobby", log);
        Assert.Contains("settings: Sound volume 90%", log);
        Assert.Contains("settings: Mute On", log);
        Assert.Contains("settings closed", log);
        Assert.Equal("Lobby", HostProcess.ReadReport(report).GetProperty("state").GetString());
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(UserSettings.PathIn(dir.FullName))))
            Assert.Equal(0.9f, saved.RootElement.GetProperty("soundVolume").GetSingle(), 3);

        // Again: the level is kept; then the keys page binds pause to Space, and Space pauses.
        int toKeys = Array.IndexOf(SettingsMenu.MainItems, SettingsItem.Keys);
        var rebind = $"""
            {UntilLobby}
            xdotool key o
            sleep 0.3
            xdotool key --delay 60 {string.Join(" ", Enumerable.Repeat("Down", toKeys))}
            xdotool key Return
            sleep 0.2
            xdotool key Return
            sleep 0.2
            xdotool key space
            sleep 0.2
            xdotool key Escape
            sleep 0.2
            xdotool key Escape
            sleep 0.3
            xdotool key space
            sleep 0.3
            xdotool key Escape
            """;
        (code, output) = DrivenWindow.Run(dir.FullName, args, rebind);
        Assert.True(code == 0, $"exit {code}\n{output}");
        log = LastRunLog;
        Assert.Contains("settings opened from the lobby: Sound volume 90%", log);
        Assert.Contains("settings: Pause Space", log);
        Assert.Contains("paused (P)", log);
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(UserSettings.PathIn(dir.FullName))))
            Assert.Equal("Space", saved.RootElement.GetProperty("keys").GetProperty("pause").GetString());
        // --help says the player's keys.
        var help = WindowTests.RunHost(new[] { "--help", "--data-dir", dir.FullName }, noDisplay: true);
        Assert.Contains("  Space              pause and resume", help.stdout);
        Assert.Contains("  P                  pause and resume", WindowTests.RunHost(new[] { "--help", "--data-dir", Path.Combine(dir.FullName, "none") }, noDisplay: true).stdout);
    }
}
