/*
 * Renders one scene twice in separate host processes, once normally and once with
 * "--pieces-apart", and compares the two screenshots pixel by pixel. Shoot runs the host and
 * returns its image and log; the test first reads the logs to prove that the two runs really drew
 * differently, then measures how far the images differ. Without the log check, two runs that both
 * merged nothing would pass as equal.
 */
namespace Cubeburst.Tests.Desktop;

/// <summary>Voxel models whose still pieces are drawn as blocks look as when every piece is drawn by itself.</summary>
public class PieceBlocksWindowTests
{
    // Models of three sizes, turned, scaled and lit with shadows and fog; the enemy's head and an arm go under
    // containers of their own, one of them turned against the model, so a block's pieces sit turned in it.
    const string Scene = """
        { "objects": [
         { "name": "Camera", "position": [0, 1.2, -4], "rotation": [10, 0, 0], "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#204060" } ] },
         { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "color": "#FFF4E0", "intensity": 1.0 } ] },
         { "name": "Look", "components": [ { "type": "RenderSettings", "fogStart": 3, "fogEnd": 12 } ] },
         { "name": "Ground", "position": [0, -0.05, 0], "scale": [20, 0.1, 20], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "Chest", "position": [-1.2, 0, 0], "rotation": [0, 30, 0], "voxels": { "model": "Chest", "size": 0.08 } },
         { "name": "Enemy", "position": [0.3, 0, 0.5], "rotation": [0, 200, 0], "scale": [1.3, 1.3, 1.3],
           "voxels": { "model": "Enemy", "size": 0.1, "regions": { "head": "Head", "handL1": "Arm" } },
           "children": [ { "name": "Head", "position": [0, 1.4, 0], "rotation": [0, 0, 12] }, { "name": "Arm", "position": [0.5, 1.1, 0] } ] },
         { "name": "Tree", "position": [1.6, 0, 1.5], "rotation": [0, -20, 5], "voxels": { "model": "Tree", "size": 0.1 } }
        ] }
        """;

    /// <summary>
    /// The name keeps the two runs apart: each has its own data directory and screenshot, so the
    /// log read back belongs to that run only. The content directory is shared, and the scene file
    /// must already be in it.
    /// </summary>
    static (PngImage Image, string Log) Shoot(DirectoryInfo dir, string content, string name, bool apart)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, name));
        var png = Path.Combine(dir.FullName, name + ".png");
        var args = new List<string> { "--content", content, "--scene", "PieceBlocks", "--width", "480", "--height", "360",
            "--screenshot", png, "--frames", "8", "--data-dir", data.FullName };
        if (apart) args.Add("--pieces-apart");
        var (code, stdout, stderr) = WindowTests.RunHost(args.ToArray());
        // Checked before the files are read, so a failed host shows its own output and not an
        // error about a missing screenshot.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return (PngImage.Load(png), File.ReadAllText(Path.Combine(data.FullName, "cubeburst.log")));
    }

    [WindowFact]
    public void StillPiecesDrawnAsBlocksLookTheSameAsEveryPieceDrawnByItself()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-blocks-");
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            HostProcess.CopyContent(content);
            File.WriteAllText(Path.Combine(content, "scenes", "PieceBlocks.json"), Scene);
            var (blocks, blocksLog) = Shoot(dir, content, "blocks", apart: false);
            var (apart, apartLog) = Shoot(dir, content, "apart", apart: true);
            // Asks for at least ten merged pieces in four to nine blocks.
            Assert.Matches(@"[1-9]\d+ voxel pieces in [4-9] blocks", blocksLog);
            // The leading space keeps a count such as 10 from matching.
            Assert.Contains(" 0 voxel pieces in 0 blocks", apartLog);

            int w = blocks.Width, h = blocks.Height, differing = 0, model = 0;
            long total = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = blocks[x, y]; var q = apart[x, y];
                    // A pixel's difference is that of its worst channel: (10, 20, 30) against (12,
                    // 20, 25) gives 5.
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    total += d;
                    if (d > 24) differing++;
                    // Reddish shirt, green skin, brown wood: the models, not the ground or the sky.
                    if (q.R > q.B + 30 || q.G > q.B + 30) model++;
                }
            // At 480 by 360 there are 172800 pixels. The models must fill more than 3456 of them,
            // or an empty view would pass; at most 86 may differ by more than 24, and the
            // differences must sum to less than 43200, a mean below a quarter of a step.
            Assert.True(model > w * h / 50, $"only {model} pixels of the models in view");
            Assert.True(differing <= w * h / 2000, $"{differing} pixels differ clearly");
            Assert.True(total < w * h / 4, $"pixels differ by {total / (double)(w * h):F3} on average");
        }
        finally { dir.Delete(true); }
    }
}
