/*
 * Runs the desktop host on a scene that shows the whole HUD at once, and reads from its log where
 * each caption was drawn. Content writes that scene into a copy of the shipped content, with
 * ShowAll editing the HUD prefab on the way. The theory then scripts the settings keys for one
 * text size, runs the host once per window size and checks each log line that the Caption pattern
 * matches. The prefab, scene, key script, logs and screenshots all go under dir, which Dispose
 * deletes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cubeburst.Play.Flow;
using Cubeburst.Tests.Desktop.Window;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>Every caption of the shipped HUD and cheer label lies whole inside the view, tall phones to wide monitors.</summary>
public sealed class CaptionBoundsWindowTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cubeburst-captions-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The parser's defaults reject comments and trailing commas, so a content file holding either
    /// would fail to load without these options.
    /// </summary>
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // The widest texts each caption gets in play.
    static readonly Dictionary<string, string> Longest = new()
    {
        ["LevelText"] = "LEVEL 1000", ["Coins/Text"] = "9999999", ["Voxels/Text"] = "99999",
        ["LevelFailed/Reason"] = Game.FailReasonHostage, ["LevelCompleted/RewardText"] = "100000",
        ["FPS"] = "FPS: 144 (avg: 144)",
    };

    /// <summary>
    /// The shipped HUD with every widget shown at once (its behaviours, which hide them, left out) and each cheer
    /// label at the top of its pop, close to the camera and off to the side.
    /// </summary>
    string Content()
    {
        var content = HostProcess.CopyContent(Path.Combine(dir.FullName, "content"));
        var ui = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "prefabs", "UI.json")), documentOptions: Lenient)!.AsObject();
        ShowAll(ui, "");
        File.WriteAllText(Path.Combine(content, "prefabs", "UIShown.json"), ui.ToJsonString());

        var cheer = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "prefabs", "CheerLabel.json")), documentOptions: Lenient)!.AsObject();
        var labels = new JsonArray();
        float y = 2.9f;
        foreach (var variant in cheer["children"]!.AsArray())
        {
            // A JsonNode can have only one parent, so the variant must be cloned before it can
            // join the new array.
            var v = variant!.DeepClone().AsObject();
            v["position"] = new JsonArray(1.2f, y, 2.2f);
            v["rotation"] = new JsonArray(0, 180, 4);
            v["scale"] = new JsonArray(1.57f, 1.57f, 1.57f);
            labels.Add(v);
            // Each label sits half a unit below the last (2.9, 2.4, 1.9 and so on), so that they
            // do not share one spot.
            y -= 0.5f;
        }
        // Serialize adds the quotes and escapes the text, so a line break or quote in it cannot
        // break the JSON around it.
        labels.Add(JsonNode.Parse($$"""
            { "name": "Reveal", "position": [0.4, 1.4, 2.0], "components": [ { "type": "TextLabel", "text": {{JsonSerializer.Serialize(Game.RevealText)}},
              "space": "World", "faceCamera": true, "keepInView": true, "fontSize": 28 } ] }
            """));
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                JsonNode.Parse("""{ "name": "Hero", "children": [ { "name": "Camera", "position": [0, 1.75, -0.6], "rotation": [12, 0, 0], "components": [ { "type": "Camera", "fieldOfView": 60 } ] } ] }"""),
                JsonNode.Parse("""{ "prefab": "UIShown" }"""),
                new JsonObject { ["name"] = "Cheers", ["children"] = labels }),
        };
        File.WriteAllText(Path.Combine(content, "scenes", "CaptionTest.json"), scene.ToJsonString());
        return content;
    }

    /// <summary>
    /// Walks the prefab depth first and edits it in place. The path leaves out the root's own name,
    /// so a label on Text under Coins is looked up as "Coins/Text"; the keys of Longest must be
    /// written the same way.
    /// </summary>
    static void ShowAll(JsonObject o, string path)
    {
        o["active"] = true;
        if (o["components"] is JsonArray comps)
        {
            // Goes backwards because RemoveAt shifts the later entries down; a forward loop would
            // skip the one after each removal.
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                var type = (string?)comps[i]!["type"];
                if (type is "UI" or "DangerCue" or "ShotFeedback" or "CaptionFade" or "TransferAnimation" or "FPSText") comps.RemoveAt(i);
                else if (type == "TextLabel" && Longest.TryGetValue(path, out var text)) comps[i]!["text"] = text;
            }
        }
        if (o["children"] is JsonArray children)
            foreach (var c in children)
            {
                var child = c!.AsObject();
                var name = (string?)child["name"] ?? "";
                ShowAll(child, path.Length == 0 ? name : path + "/" + name);
            }
    }

    /// <summary>
    /// Groups: 1 the text, 2 and 3 the position, 4 and 5 the size, 6 and 7 the view's width and
    /// height. The first group is greedy, so a text with quotes in it still matches whole.
    /// </summary>
    static readonly Regex Caption = new(@"caption ""(.*)"" at (\S+) (\S+) size (\S+) (\S+) in (\d+) (\d+)$");

    [WindowTheory]
    [InlineData("as designed", 0)]
    // The player's text size, set on the settings screen by its keys: the largest and the smallest.
    [InlineData("2x", 4)]
    [InlineData("0.75x", -1)]
    public void EveryCaptionLiesInsideTheViewAtEveryAspect(string textSize, int steps)
    {
        var content = Content();
        var input = Path.Combine(dir.FullName, "text-size.txt");
        var keys = new List<string> { "O" };
        // One Down for each item listed before TextScale: at index 3 that makes three. This counts
        // on the menu opening with its first item selected.
        keys.AddRange(Enumerable.Repeat("Down", Array.IndexOf(Cubeburst.Desktop.Window.SettingsMenu.MainItems, Cubeburst.Desktop.Window.SettingsItem.TextScale)));
        keys.AddRange(Enumerable.Repeat(steps < 0 ? "Left" : "Right", Math.Abs(steps)));
        keys.Add("Esc");
        // Numbers the keys from 0, one per step, as in "0 key O", "1 key Down". The run below gets
        // three frames more than there are keys, so captions are still drawn after the menu
        // closes.
        File.WriteAllLines(input, keys.Select((k, i) => $"{i} key {k}"));
        foreach (var (w, h) in new[] { (540, 1170), (540, 960), (1280, 720) })
        {
            // A data directory for each size keeps the logs apart, so the lines read below come
            // from this run alone.
            var data = Path.Combine(dir.FullName, $"data-{w}x{h}-{textSize}");
            var args = new List<string> { "--content", content, "--scene", "CaptionTest", "--width", w.ToString(CultureInfo.InvariantCulture),
                "--height", h.ToString(CultureInfo.InvariantCulture), "--screenshot", Path.Combine(dir.FullName, $"captions-{w}x{h}.png"), "--data-dir", data };
            args.AddRange(steps == 0 ? new[] { "--frames", "3" } : new[] { "--frames", (keys.Count + 3).ToString(CultureInfo.InvariantCulture), "--input", input });
            var (code, stdout, stderr) = WindowTests.RunHost(args);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            // Shows that the keys reached the setting. Without it, a changed menu would leave the
            // text at its usual size and the bounds would pass untested.
            if (steps != 0) Assert.Contains("settings: Text size " + textSize, File.ReadAllText(Path.Combine(data, "cubeburst.log")));
            var seen = new List<string>();
            foreach (var line in File.ReadAllLines(Path.Combine(data, "cubeburst.log")))
            {
                var m = Caption.Match(line);
                if (!m.Success) continue;
                float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                int vw = int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), vh = int.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture);
                // The bounds below use the view size from the log, so it must first be the size
                // asked for.
                Assert.Equal((w, h), (vw, vh));
                float x = F(2), y = F(3), bw = F(4), bh = F(5);
                // Touching an edge is allowed: in a 540 wide view a caption at 500 may be 40 wide,
                // but not 41.
                Assert.True(x >= 0 && y >= 0 && x + bw <= vw && y + bh <= vh, $"\"{m.Groups[1].Value}\" at {x} {y} size {bw} {bh} leaves the {vw}x{vh} view");
                seen.Add(m.Groups[1].Value);
            }
            // The loop above passes when no caption is logged, so these texts must have been seen.
            // The log has a bar where a caption breaks its line, hence the Replace.
            foreach (var text in new[] { "KABOOM!", "HEADSHOT!", "DISCO FEVER!", Game.RevealText, "LEVEL 1000", "LEVEL FAILED", "LEVEL COMPLETE",
                         "TAP TO TRY AGAIN", "TAP TO PLAY", "CHARGED!", Game.FailReasonHostage.Replace('\n', '|') })
                Assert.Contains(text, seen);
        }
    }
}
