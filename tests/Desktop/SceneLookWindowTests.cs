namespace Cubeburst.Tests.Desktop;

/// <summary>How see-through surfaces and labels come out in a real window: measured in its screenshots.</summary>
public class SceneLookWindowTests
{
    /// <summary>
    /// An object at depth z stands z + 5 units before this camera. The green background has no red
    /// or blue, so searches for white pixels cannot mistake it for text.
    /// </summary>
    const string Camera = """{ "name": "Camera", "position": [0, 0, -5], "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#00FF00" } ] }""";

    /// <summary>A scene of the given root objects in a copy of the shipped content, shot after a few frames.</summary>
    static PngImage Shoot(DirectoryInfo dir, string name, int w, int h, string objects, params (string name, string json)[] materials)
    {
        var content = Path.Combine(dir.FullName, "content");
        // The copy is made once per folder, so a test that shoots twice reuses it and only adds
        // its scene and materials.
        if (!Directory.Exists(content)) HostProcess.CopyContent(content);
        foreach (var (m, json) in materials) File.WriteAllText(Path.Combine(content, "materials", m + ".json"), json);
        File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), "{ \"objects\": [" + objects + "] }");
        var png = Path.Combine(dir.FullName, name + ".png");
        var (code, stdout, stderr) = WindowTests.RunHost(new[] { "--content", content, "--scene", name, "--width", $"{w}", "--height", $"{h}",
            "--screenshot", png, "--frames", "3", "--data-dir", dir.FullName });
        // Checked before the picture is loaded, so a failed run shows the host's own output
        // instead of an error about the PNG.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return PngImage.Load(png);
    }

    /// <summary>
    /// With the $$ prefix only doubled braces are filled in, so the JSON's single braces stand as
    /// they are. The scale serves as the size in units: 2 wide at x = 0.5 covers -0.5 to 1.5.
    /// </summary>
    static string Cube(string name, float x, float y, float z, float sx, float sy, float sz, string material) =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "scale": [{{sx}}, {{sy}}, {{sz}}], "components": [ { "type": "MeshRenderer", "mesh": "cube", "sharedMaterial": "{{material}}" } ] }""";

    /// <summary>Pixel column of a point at x and distance d before the camera (60 degree vertical view).</summary>
    static int Column(float x, float d, int w, int h) => (int)(w / 2f + x / (d * MathF.Tan(MathF.PI / 6) * w / h) * (w / 2f));

    /// <summary>
    /// Blends src over dst with opacity a, channel by channel, in the 0 to 255 values of the
    /// screenshot.
    /// </summary>
    static (double R, double G, double B) Over((double R, double G, double B) dst, (double R, double G, double B) src, double a) =>
        (a * src.R + (1 - a) * dst.R, a * src.G + (1 - a) * dst.G, a * src.B + (1 - a) * dst.B);

    /// <summary>
    /// Allows 6 steps of 255 in each channel, room for rounding over several blends but far less
    /// than a wrong blending order would cause.
    /// </summary>
    static void AssertColour((int R, int G, int B) got, (double R, double G, double B) want, string where) =>
        Assert.True(Math.Abs(got.R - want.R) <= 6 && Math.Abs(got.G - want.G) <= 6 && Math.Abs(got.B - want.B) <= 6,
            $"{where}: {got}, expected about ({want.R:F0}, {want.G:F0}, {want.B:F0})");

    [WindowFact]
    public void GlassPanesBlendFarToNearWithBothFacesAndHideNothingBehindThem()
    {
        // The four sample points rest on the layout: the near pane covers x -0.5 to 1.5 at
        // distance 5, the far one -1.5 to 0.5 at distance 6, the backdrop -0.5 to 0.5 at distance
        // 9. A line of sight spreads with distance, so x = -0.3 at 5 has reached -0.54 at 9 and
        // misses the backdrop, while it still crosses both panes.
        var dir = Directory.CreateTempSubdirectory("cubeburst-glass-");
        try
        {
            const int w = 400, h = 300;
            // Glowing materials keep the colours exact. The near pane comes first in the file, so only sorting puts it last.
            var img = Shoot(dir, "GlassOrder", w, h, string.Join(",\n", Camera,
                    Cube("Near", 0.5f, 0, 0, 2, 2, 0.05f, "TestBlueGlass"),
                    Cube("Far", -0.5f, 0, 1, 2, 2, 0.05f, "TestRedGlass"),
                    Cube("Backdrop", 0, 0, 4, 1, 1, 0.1f, "TestWhite")),
                ("TestBlueGlass", """{ "color": "#0000FF80", "transparent": true, "emissive": true }"""),
                ("TestRedGlass", """{ "color": "#FF000080", "transparent": true, "emissive": true }"""),
                ("TestWhite", """{ "color": "#FFFFFF", "emissive": true }"""));
            // The 80 at the end of the glass colours is 128 in decimal, an opacity of about 0.502.
            // Two faces leave 0.498 squared, about a quarter, of what lies behind: red glass over
            // green gives about (192, 63, 0).
            const double a = 128 / 255.0;
            (double, double, double) green = (0, 255, 0), white = (255, 255, 255), red = (255, 0, 0), blue = (0, 0, 255);
            // Each pane is a thin box: its far face and its near face both blend.
            (double, double, double) Pane((double, double, double) dst, (double, double, double) c) => Over(Over(dst, c, a), c, a);
            // The camera is at height 0, as are the centres of the cubes, so the middle row
            // crosses them all.
            int row = h / 2;
            AssertColour(img[Column(-1.2f, 6, w, h), row], Pane(green, red), "far pane alone");
            AssertColour(img[Column(1.2f, 5, w, h), row], Pane(green, blue), "near pane alone");
            // Far to near gives about (48, 16, 192). Blending the near pane first would swap red
            // and blue to (192, 16, 48), well outside the tolerance.
            AssertColour(img[Column(-0.3f, 5, w, h), row], Pane(Pane(green, red), blue), "both panes");
            // Straight ahead the opaque backdrop lies behind both panes. Its white must shine
            // through in place of the green, giving about (63, 16, 207).
            AssertColour(img[w / 2, row], Pane(Pane(white, red), blue), "both panes over the backdrop");
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void AWorldLabelFacingTheCameraIsUprightSizedInSceneUnitsAndDrawnOverTheScene()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-label-");
        try
        {
            const int w = 400, h = 300;
            // Stands at distance 3, two units nearer than the label, so an ordinary depth test
            // would hide the label's middle behind it.
            var blocker = Cube("Blocker", 0, 0, -2, 1.2f, 0.8f, 0.1f, "TestRedOpaque");
            string Label(string rotation, float scale, float fontSize) =>
                $$"""{ "name": "Percent", "rotation": {{rotation}}, "scale": [{{scale}}, {{scale}}, {{scale}}], "components": [ { "type": "TextLabel", "text": "88", "fontSize": {{fontSize}}, "color": "#FFFFFF", "space": "World", "faceCamera": true } ] }""";
            var mat = ("TestRedOpaque", """{ "color": "#E6261A", "emissive": true }""");
            var straight = Shoot(dir, "LabelStraight", w, h, string.Join(",\n", Camera, blocker, Label("[0, 0, 0]", 1, 100)), mat);
            // Turned away and rolled, at twice the scale with half the font size: the same label on the screen.
            var turned = Shoot(dir, "LabelTurned", w, h, string.Join(",\n", Camera, blocker, Label("[0, 150, 25]", 2, 50)), mat);

            // The bounds start inverted, so the first white pixel sets both. With none found they
            // would be meaningless, which is why the count is asserted before they are used.
            int whiteOverBlocker = 0, differing = 0, top = h, bottom = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = straight[x, y];
                    var q = turned[x, y];
                    // A difference of up to 24 in a channel is let pass, so slight changes in the
                    // smoothing of letter edges do not count. At most 599 of the 120000 pixels may
                    // differ by more.
                    if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24) differing++;
                    if (p.R > 230 && p.G > 230 && p.B > 230) { whiteOverBlocker++; top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
                }
            Assert.True(whiteOverBlocker > 300, $"only {whiteOverBlocker} white text pixels");
            Assert.True(differing < w * h / 200, $"{differing} pixels differ between the straight and the turned label");
            // A line of 1 scene unit at distance 5; the digits stand about three quarters of it.
            float line = 1f / (2 * 5 * MathF.Tan(MathF.PI / 6)) * h;
            // One unit at distance 5 is about 52 pixels here, so the digits must be between 31 and
            // 44 pixels high.
            float digits = bottom - top + 1;
            Assert.InRange(digits, 0.6f * line, 0.85f * line);
            // Over the red blocker, which stands between the camera and the label.
            int onBlocker = 0;
            // Columns 156 to 242 lie inside the blocker, which is 1.2 wide while only 1 is
            // sampled. White found there can only be text drawn over it.
            for (int y = top; y <= bottom; y++)
                for (int x = Column(-0.5f, 3, w, h); x < Column(0.5f, 3, w, h); x++)
                {
                    var p = straight[x, y];
                    if (p.R > 230 && p.G > 230 && p.B > 230) onBlocker++;
                }
            Assert.True(onBlocker > 200, $"{onBlocker} white pixels over the blocker");
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void AWorldLabelFacingTheCameraShrinksToStayInsideTheView()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-label-fit-");
        try
        {
            const int w = 400, h = 300;
            // A caption several times wider than the view at this distance: it must shrink, not run off both edges.
            var img = Shoot(dir, "LabelFit", w, h, string.Join(",\n", Camera,
                $$"""{ "name": "Caption", "components": [ { "type": "TextLabel", "text": "AWESOME! +100$", "fontSize": 200, "color": "#FFFFFF", "space": "World", "faceCamera": true } ] }"""));
            // Starting values that cross make the check for right > left fail when no white pixel
            // is found.
            int left = w, right = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = img[x, y];
                    if (p.R > 230 && p.G > 230 && p.B > 230) { left = Math.Min(left, x); right = Math.Max(right, x); }
                }
            Assert.True(right > left, "no caption drawn");
            // Text cut off by the view would reach the outermost columns, so a few must stay free
            // on both sides. The width check after it keeps a caption shrunk far too small from
            // passing: it must span more than 280 of 400 pixels.
            Assert.True(left > 2 && right < w - 3, $"caption spans columns {left} to {right} of {w}");
            Assert.True(right - left > w * 0.7, $"caption only {right - left} pixels wide");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    static double Luminance((int R, int G, int B) c)
    {
        // Undoes the sRGB curve, since the channel weights apply to linear light. The weights add
        // up to 1, so white has luminance 1 and black 0.
        static double L(int v) { double s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    /// <summary>
    /// Gives the same ratio whichever colour comes first, from 1 for equal luminance to 21 for
    /// black against white (1.05 / 0.05).
    /// </summary>
    static double Contrast((int R, int G, int B) a, (int R, int G, int B) b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [WindowFact]
    public void LightHudTextOnALightSkyIsEdgedWithAContrastingOutline()
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-hudtext-");
        try
        {
            const int w = 800, h = 450;
            var img = Shoot(dir, "HudOnSky", w, h, """
                { "name": "Camera", "components": [ { "type": "Camera", "clearColor": "#BFE3FF" } ] },
                { "name": "UI", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Caption", "components": [
                    { "type": "HudElement", "anchor": "TopLeft", "offset": [40, -40], "size": [600, 140] },
                    { "type": "TextLabel", "text": "LEVEL 7", "fontSize": 110, "alignment": "Left", "color": "#FFFFFF" } ] },
                  { "name": "Fps", "components": [
                    { "type": "HudElement", "anchor": "BottomLeft", "offset": [40, 40], "size": [400, 60] },
                    { "type": "TextLabel", "text": "60 FPS", "fontSize": 40, "alignment": "Left", "color": "#E0E0E0" } ] } ] }
                """);
            var sky = (191, 227, 255);
            float s = h / 1080f;
            // Along every row, wherever the text ends the sky may only begin after an edge that stands out from the text.
            foreach (var (name, text, x0, y0, x1, y1) in new[]
            {
                ("caption", (255, 255, 255), 40 * s, 40 * s, 640 * s, 180 * s),
                ("frame-rate readout", (224, 224, 224), 40 * s, h - 100 * s, 440 * s, h - 40 * s),
            })
            {
                int edges = 0, bare = 0;
                for (int y = (int)y0; y < (int)y1; y++)
                    for (int x = (int)x0; x < (int)x1 - 1; x++)
                    {
                        if (!WindowTests.Near(img[x, y], text, 12) || WindowTests.Near(img[x + 1, y], text, 12)) continue;
                        edges++;
                        bool edged = false;
                        for (int k = x + 1; k < Math.Min((int)x1 + 8, w); k++)
                        {
                            if (Contrast(img[k, y], text) >= 4.5) { edged = true; break; }
                            if (WindowTests.Near(img[k, y], sky, 10)) break;
                        }
                        if (!edged) bare++;
                    }
                Assert.True(edges > 40, $"{name}: only {edges} text edges found");
                Assert.True(bare * 50 <= edges, $"{name}: {bare} of {edges} text edges meet the sky with no outline");
            }
            Assert.True(Contrast((255, 255, 255), sky) < 1.7, "the sky is as light as the test means it to be");
        }
        finally { dir.Delete(true); }
    }
    /// <summary>
    /// Two red cubes side by side, one before the fog and one whose near face stands halfway into it: that face is an
    /// even mix of the near one's colour and the horizon colour, with shadows off and on (which hand the fog on
    /// with the shadow lookup).
    /// </summary>
    [Window.WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASurfaceHalfwayIntoTheFogIsAnEvenMixOfItsColourAndTheHorizon(bool shadows)
    {
        var dir = Directory.CreateTempSubdirectory("cubeburst-fog-");
        try
        {
            const int size = 400;
            var img = Shoot(dir, "FogHalfway", size, size, $$"""
                { "name": "Look", "components": [ { "type": "RenderSettings", "sky": false, "shadows": {{(shadows ? "true" : "false")}},
                    "antialiasing": false, "fogStart": 10, "fogEnd": 30, "skyHorizonColor": "#FFFFFF" } ] },
                {{Camera}},
                { "name": "Sun", "rotation": [60, 0, 0], "components": [ { "type": "Light" } ] },
                {{Cube("Near", -1, 0, 0, 1, 1, 1, "FogRed")}},
                {{Cube("Far", 5, 0, 17, 4, 4, 4, "FogRed")}}
                """, ("FogRed", """{ "color": "#FF0000" }"""));
            // The near face of each: 4.5 and 20 units before the camera.
            var near = img[Column(-1, 4.5f, size, size), size / 2];
            var far = img[Column(5, 20, size, size), size / 2];
            Assert.True(near.R > 100 && near.G < 20, $"the cube before the fog is its own red: {near}");
            AssertColour(far, ((near.R + 255) / 2.0, (near.G + 255) / 2.0, (near.B + 255) / 2.0), "halfway into the fog");
        }
        finally { dir.Delete(true); }
    }
}
