namespace Cubeburst.Tests.Desktop;

/// <summary>Cubes drawn by the three faces towards the camera (and the light) look as when drawn by all six.</summary>
public class CubeFacesWindowTests
{
    // Cubes all over the view, so that each shows another three faces: above and below the eye, to both sides, one
    // straight ahead face-on, one close up; turned and stretched; all throwing shadows on the ground and on one another.
    // A mirrored one, in a group of its own (a group with one is drawn by all six faces), and a voxel model drawn
    // piece by piece, which adds palette cubes.
    const string Scene = """
        { "objects": [
         { "name": "Camera", "position": [0, 1.2, -4], "rotation": [8, 0, 0], "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#204060" } ] },
         { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "color": "#FFF4E0", "intensity": 1.0 } ] },
         { "name": "Look", "components": [ { "type": "RenderSettings", "fogStart": 3, "fogEnd": 14 } ] },
         { "name": "Ground", "position": [0, -0.05, 0], "scale": [20, 0.1, 20], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "Ahead", "position": [0, 1.2, 1], "scale": [0.6, 0.6, 0.6], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "HighLeft", "position": [-1.6, 2.4, 0.5], "rotation": [20, 35, 10], "scale": [0.7, 0.4, 0.5], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "HighRight", "position": [1.7, 2.2, 1.5], "rotation": [-15, -50, 25], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "LowLeft", "position": [-1.4, 0.3, -1.5], "rotation": [0, 60, 0], "scale": [0.5, 0.6, 1.4], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "Mirrored", "position": [1.2, 0.5, -1.8], "rotation": [10, 25, -5], "scale": [-0.6, 0.5, 0.7], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "Marble" } ] },
         { "name": "Close", "position": [-0.9, 0.7, -3.1], "rotation": [30, 40, 0], "scale": [0.5, 0.5, 0.5], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "FaceWhite" } ] },
         { "name": "Chest", "position": [0.6, 0, 0], "rotation": [0, 30, 0], "voxels": { "model": "Chest", "size": 0.08 } }
        ] }
        """;

    static (PngImage Image, string Log) Shoot(DirectoryInfo dir, string content, string name, bool whole)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, name));
        var png = Path.Combine(dir.FullName, name + ".png");
        var args = new List<string> { "--content", content, "--scene", "CubeFaces", "--width", "480", "--height", "360",
            "--screenshot", png, "--frames", "8", "--pieces-apart", "--data-dir", data.FullName };
        if (whole) args.Add("--whole-cubes");
        var (code, stdout, stderr) = WindowTests.RunHost(args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return (PngImage.Load(png), File.ReadAllText(Path.Combine(data.FullName, "cubeburst.log")));
    }

    [WindowFact]
    public void CubesDrawnByThreeFacesLookTheSameAsDrawnByAllSix()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-cube-faces-");
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            HostProcess.CopyContent(content);
            File.WriteAllText(Path.Combine(content, "scenes", "CubeFaces.json"), Scene);
            var (half, halfLog) = Shoot(dir, content, "half", whole: false);
            var (whole, _) = Shoot(dir, content, "whole", whole: true);
            Assert.Contains("screenshot frame:", halfLog);

            int w = half.Width, h = half.Height, differing = 0, lit = 0;
            long total = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = half[x, y]; var q = whole[x, y];
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    total += d;
                    if (d > 24) differing++;
                    // Brighter than the clear colour and the fogged ground far off: the cubes' faces.
                    if (q.R + q.G + q.B > 400) lit++;
                }
            Assert.True(lit > w * h / 50, $"only {lit} pixels of cubes in view");
            // A face left out, or one turned the wrong way, would cost thousands of pixels.
            Assert.True(differing <= w * h / 2000, $"{differing} pixels differ clearly");
            Assert.True(total < w * h / 4, $"pixels differ by {total / (double)(w * h):F3} on average");
        }
        finally { dir.Delete(true); }
    }
}
