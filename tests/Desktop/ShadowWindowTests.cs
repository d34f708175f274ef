namespace Cubeburst.Tests.Desktop;

/// <summary>Shadows of the main light, measured in a real window's screenshots.</summary>
public class ShadowWindowTests
{
    /// <summary>
    /// A pale ground seen from straight above and a cube floating 3 units over it; the sun comes down at 60 degrees
    /// travelling towards +z, so the cube's shadow falls 1.73 units towards the top of the picture, clear of the cube.
    /// </summary>
    static PngImage Shoot(DirectoryInfo dir, string name, bool shadows, float height = 3, string extra = "", int frames = 3)
    {
        var content = Path.Combine(dir.FullName, "content");
        if (!Directory.Exists(content)) HostProcess.CopyContent(content);
        File.WriteAllText(Path.Combine(content, "materials", "TestGround.json"), """{ "color": "#D8D8D8" }""");
        File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), $$"""
            { "objects": [
              { "name": "Look", "components": [ { "type": "RenderSettings", "sky": false, "fog": false, "shadows": {{(shadows ? "true" : "false")}},
                  "shadowStrength": 0.8, "shadowDistance": 20 } ] },
              { "name": "Camera", "position": [0, 8, 0], "rotation": [90, 0, 0],
                "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#202020" } ] },
              { "name": "Sun", "rotation": [60, 0, 0], "components": [ { "type": "Light" } ] },
              { "name": "Ground", "position": [0, -0.05, 0], "scale": [20, 0.1, 20],
                "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "TestGround" } ] },
              { "name": "Floating", "position": [0, {{height}}, 0],
                "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "TestGround" }{{extra}} ] } ] }
            """);
        var png = Path.Combine(dir.FullName, name + ".png");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--content", content, "--scene", name, "--width", "400", "--height", "400",
            "--screenshot", png, "--frames", $"{frames}", "--data-dir", dir.FullName });
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return PngImage.Load(png);
    }

    /// <summary>The pixel of a point (x, 0, z) on the ground: the camera looks down from 8 units with +z up the picture.</summary>
    static (int x, int y) Pixel(float x, float z, int size) =>
        ((int)(size / 2f + x / (8 * MathF.Tan(MathF.PI / 6)) * size / 2f), (int)(size / 2f - z / (8 * MathF.Tan(MathF.PI / 6)) * size / 2f));

    static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    [WindowFact]
    public void TheGroundUnderAFloatingCubesShadowIsDarkerThanBesideItAndTheSettingTurnsShadowsOff()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-shadow-");
        try
        {
            const int size = 400;
            float z = 3 / MathF.Tan(MathF.PI / 3);
            var (sx, sy) = Pixel(0, z, size);
            var (bx, by) = Pixel(2.5f, z, size);
            var (ox, oy) = Pixel(0, -z, size);

            var on = Shoot(dir, "ShadowOn", shadows: true);
            var (shade, beside, opposite) = (on[sx, sy], on[bx, by], on[ox, oy]);
            Assert.True(Brightness(beside) > 300, $"the lit ground is {beside}");
            Assert.True(Brightness(shade) < Brightness(beside) * 0.75, $"in the shadow {shade}, beside it {beside}");
            // On the side the light comes from the ground is as lit as anywhere.
            Assert.True(Math.Abs(Brightness(opposite) - Brightness(beside)) <= 9, $"towards the sun {opposite}, beside {beside}");

            var off = Shoot(dir, "ShadowOff", shadows: false);
            Assert.True(Math.Abs(Brightness(off[sx, sy]) - Brightness(off[bx, by])) <= 9, $"without shadows {off[sx, sy]} against {off[bx, by]}");
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void TheShadowOfAFallingCubeFollowsItDown()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-shadow-");
        try
        {
            const int size = 400;
            // Dropped from 5 units onto an unseen shelf whose top is at 2.5: it comes to rest with its centre at 3.
            const string shelf = ", { \"type\": \"Rigidbody\" }, { \"type\": \"BoxCollider\" } ] },\n"
                + "{ \"name\": \"Shelf\", \"position\": [0, 2, 0], \"components\": [ { \"type\": \"BoxCollider\" }";
            var img = Shoot(dir, "ShadowFalls", shadows: true, height: 5, extra: shelf, frames: 90);
            // Ground points in the shadow of the cube at rest only, in the shadow it threw at the start only, and in neither.
            var now = img[Pixel(0, 1.5f, size).x, Pixel(0, 1.5f, size).y];
            var before = img[Pixel(0, 3.3f, size).x, Pixel(0, 3.3f, size).y];
            var beside = img[Pixel(2.5f, 1.5f, size).x, Pixel(2.5f, 1.5f, size).y];
            Assert.True(Brightness(now) < Brightness(beside) * 0.75, $"under the resting cube's shadow {now}, beside it {beside}");
            Assert.True(Math.Abs(Brightness(before) - Brightness(beside)) <= 9, $"where the shadow began {before}, beside {beside}");
        }
        finally { dir.Delete(true); }
    }
}
