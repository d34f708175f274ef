using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Rendering;

public class HudLayoutTests
{
    static readonly Vector2 Offset = new(20, -30);
    static readonly Vector2 Size = new(200, 100);

    /// <summary>A camera and a 1080x1920 canvas with one element per anchor.</summary>
    static (Runtime rt, Camera cam, Canvas canvas, Dictionary<HudAnchor, HudElement> els) Hud(int w, int h, CanvasScaleMode mode = CanvasScaleMode.MatchShorterSide, float match = 0.5f)
    {
        // The window size is set before the scene is loaded, so the first layout already sees it.
        var rt = NewRuntime();
        rt.Screen.Width = w; rt.Screen.Height = h;
        var canvas = new Canvas { ScaleMode = mode, Match = match, PlaneDistance = 2f };
        var els = new Dictionary<HudAnchor, HudElement>();
        var root = Obj("UI", canvas);
        foreach (var a in Enum.GetValues<HudAnchor>())
        {
            // A stretched element's size is added to the window's, so the negative values make it
            // smaller; for the others it is the box itself. The fraction's y counts from the
            // bottom, so 0.75 is a quarter down from the top.
            var el = new HudElement { Anchor = a, Offset = Offset, Size = a == HudAnchor.Stretch ? new Vector2(-40, -60) : Size, Fraction = new Vector2(0.25f, 0.75f) };
            els[a] = el;
            Obj(a.ToString(), el).Transform.SetParent(root.Transform, false);
        }
        var cam = new Camera { FieldOfView = 50 };
        var camObj = Obj("Camera", cam);
        camObj.Transform.LocalPosition = new Vector3(2, 5, -8);
        camObj.Transform.LocalEulerAngles = new Vector3(25, 30, 0);
        rt.Load("S", root, camObj);
        return (rt, cam, canvas, els);
    }

    /// <summary>
    /// Pixels per canvas unit, against a reference of 1080x1920. At 1280x720 the shorter side gives
    /// 720 / 1080 = 0.667 and fitting gives the smaller of 1.185 and 0.375. Matching blends those
    /// two ratios by powers, so 0 takes the width's alone and 1 the height's alone.
    /// </summary>
    static float Scale(int w, int h, CanvasScaleMode mode, float match) => mode switch
    {
        CanvasScaleMode.MatchShorterSide => Math.Min(w, h) / 1080f,
        CanvasScaleMode.Fit => Math.Min(w / 1080f, h / 1920f),
        CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(w / 1080f, 1 - match) * MathF.Pow(h / 1920f, match),
        _ => 1f,
    };

    /// <summary>The expected pixel rectangle, worked out from the window edges.</summary>
    static ScreenRect Expected(HudAnchor a, int w, int h, float s)
    {
        // Shrinking by 40 and 60 leaves margins of 20 and 30 on each side, and the offset moves
        // the box another 20 right and 30 down. At 540x960 with scale 0.5 that is x 20, y 30, 520
        // by 930, ending on the window's right and bottom edges.
        if (a == HudAnchor.Stretch)
            return new ScreenRect(20 * s + 20 * s, 30 * s + 30 * s, w - 40 * s, h - 60 * s);
        float bw = Size.X * s, bh = Size.Y * s, ox = Offset.X * s, oy = -Offset.Y * s; // oy: pixels down
        // centred a quarter in from the left and a quarter down from the top
        if (a == HudAnchor.Fraction) return new ScreenRect(w * 0.25f - bw / 2 + ox, h * 0.25f - bh / 2 + oy, bw, bh);
        // Column and row run from left and top, 0 to 2. The last case takes whatever remains, so
        // stretch and fraction have to return before this point.
        int col = a is HudAnchor.TopLeft or HudAnchor.Left or HudAnchor.BottomLeft ? 0 : a is HudAnchor.Top or HudAnchor.Center or HudAnchor.Bottom ? 1 : 2;
        int row = a is HudAnchor.TopLeft or HudAnchor.Top or HudAnchor.TopRight ? 0 : a is HudAnchor.Left or HudAnchor.Center or HudAnchor.Right ? 1 : 2;
        // The box's own edge sits on the matching window edge and is then shifted by the offset,
        // with no clamping. Bottom right at 540x960 and scale 0.5: x = 540 - 100 + 10 = 450, so
        // the box ends at 550, past the window.
        float x = col switch { 0 => ox, 1 => w / 2f - bw / 2 + ox, _ => w - bw + ox };
        float y = row switch { 0 => oy, 1 => h / 2f - bh / 2 + oy, _ => h - bh + oy };
        return new ScreenRect(x, y, bw, bh);
    }

    static void AssertRect(ScreenRect expected, ScreenRect actual, string what)
    {
        // A twentieth of a pixel leaves room for float error from the trip through world space.
        const float tol = 0.05f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(540, 960, CanvasScaleMode.MatchShorterSide, 0.5f)]
    [InlineData(1080, 1920, CanvasScaleMode.MatchShorterSide, 0.5f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchShorterSide, 0.5f)]
    [InlineData(1000, 1000, CanvasScaleMode.MatchShorterSide, 0.5f)]
    [InlineData(1280, 720, CanvasScaleMode.Fit, 0.5f)]
    [InlineData(540, 1200, CanvasScaleMode.Fit, 0.5f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 1f)]
    [InlineData(800, 600, CanvasScaleMode.MatchWidthOrHeight, 0.3f)]
    [InlineData(640, 480, CanvasScaleMode.ConstantPixelSize, 0f)]
    public void AnchorsPlaceElementsOnTheWindowEdgesAtAnySize(int w, int h, CanvasScaleMode mode, float match)
    {
        var (_, _, canvas, els) = Hud(w, h, mode, match);
        float s = Scale(w, h, mode, match);
        Assert.Equal(s, canvas.ScaleFactor(w, h), 4);
        foreach (var (a, el) in els) AssertRect(Expected(a, w, h, s), el.GetScreenRect(w, h), a.ToString());
    }

    [Fact]
    public void ElementsFollowAResizeAndTheCameraAfterTheFrame()
    {
        var (rt, cam, _, els) = Hud(540, 960);
        // One frame at the old size first, so that the layout has something to follow when window
        // and camera change.
        rt.Frames(1);
        rt.Screen.Width = 1280; rt.Screen.Height = 720;
        cam.Transform.LocalPosition += new Vector3(3, 0, 1);
        cam.Transform.Rotate(Vector3.UnitY, 40, true);
        rt.Frames(1);
        float s = 720 / 1080f;
        foreach (var (a, el) in els) AssertRect(Expected(a, 1280, 720, s), el.GetScreenRect(1280, 720), a.ToString());
        // The world position of every element projects onto the centre of its box: objects can fly to it.
        foreach (var (a, el) in els)
        {
            var p = cam.WorldToScreenPoint(el.Transform.Position, 1280, 720);
            var c = el.GetScreenRect(1280, 720).Center;
            Assert.True(MathF.Abs(p.X - c.X) < 0.1f && MathF.Abs(p.Y - c.Y) < 0.1f, $"{a}: projects to {p}, box centre {c}");
            // Depth is the canvas's plane distance, whatever the anchor.
            Assert.Equal(2f, p.Z, 3);
        }
    }

    [Fact]
    public void NestedElementsAnchorOnTheirParentBoxAndMovedOrScaledElementsDrawWhereTheyAre()
    {
        var rt = NewRuntime();
        rt.Screen.Width = 540; rt.Screen.Height = 960;
        var panel = new HudElement { Anchor = HudAnchor.BottomRight, Offset = new Vector2(-10, 10), Size = new Vector2(400, 300) };
        var icon = new HudElement { Anchor = HudAnchor.TopLeft, Offset = new Vector2(5, -5), Size = new Vector2(50, 50) };
        var iconObj = Obj("Icon", icon);
        rt.Load("S", Obj("UI", new Canvas(), Obj("Panel", panel, iconObj)), Obj("Cam", new Camera()));
        // 540 / 1080, the shorter side against the reference.
        float s = 0.5f;
        // panel: right edge 10 units in, bottom 10 units up; the icon 5 units into its top-left corner
        var pr = panel.GetScreenRect(540, 960);
        // In pixels the panel is 200 by 150 at (335, 805), and the icon 25 by 25 at (337.5,
        // 807.5).
        AssertRect(new ScreenRect(540 - 410 * s, 960 - 310 * s, 400 * s, 300 * s), pr, "panel");
        AssertRect(new ScreenRect(pr.X + 5 * s, pr.Y + 5 * s, 50 * s, 50 * s), icon.GetScreenRect(540, 960), "icon");

        // A pulse on the panel grows it about its centre and carries the icon with it.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var big = panel.GetScreenRect(540, 960);
        Assert.Equal(pr.Width * 2, big.Width, 3);
        Assert.Equal(pr.Center.X, big.Center.X, 2);
        Assert.Equal(50 * s * 2, icon.GetScreenRect(540, 960).Width, 3);
        // Back to the old size, since the last check measures from the panel's rectangle taken
        // before the pulse.
        panel.Transform.LocalScale = Vector3.One;

        // Moving an element by its transform is drawn there; a change of anchor places it again.
        var canvas = panel.Canvas!;
        // The canvas's local origin is its middle, so the icon's centre goes to half of 540x960.
        iconObj.Transform.Position = canvas.Transform.TransformPoint(new Vector3(0, 0, 0));
        Assert.Equal(new Vector2(270, 480), icon.GetScreenRect(540, 960).Center);
        icon.Anchor = HudAnchor.Center;
        // The offset of (5, -5) applies again from the panel's centre, 2.5 pixels right and 2.5
        // down, and the position set by hand is dropped.
        Assert.Equal(pr.Center + new Vector2(5 * s, 5 * s), icon.GetScreenRect(540, 960).Center);
    }
}

public class HudTextScaleTests
{
    [Theory]
    [InlineData(540, 960, HudAnchor.Bottom, 1f, 1f)]
    [InlineData(540, 960, HudAnchor.Bottom, 0.75f, 0.75f)]
    // Portrait: the panel's width stops it at the view less its margins (1036.8 of 1080 units).
    [InlineData(540, 960, HudAnchor.Bottom, 2f, 1036.8f / 760f)]
    // Centred on a wide view it has room to grow the whole way; at the foot only to the middle of the view.
    [InlineData(1280, 720, HudAnchor.Center, 2f, 2f)]
    [InlineData(1280, 720, HudAnchor.Bottom, 2f, 540f / 530f)]
    // On the right of a wide view it stays in the right half: 960 units from the edge, less 60 k of offset.
    [InlineData(1280, 720, HudAnchor.Right, 2f, 960f / 820f)]
    public void APanelThatScalesWithTheTextGrowsWithItsCaptionsAsFarAsTheViewHasRoom(int w, int h, HudAnchor anchor, float textScale, float k)
    {
        var rt = NewRuntime();
        rt.Screen.Width = w; rt.Screen.Height = h;
        var canvas = new Canvas { PlaneDistance = 2f };
        var root = Obj("UI", canvas);
        var panel = new HudElement { Anchor = anchor, Offset = anchor == HudAnchor.Right ? new Vector2(-60, 0) : anchor == HudAnchor.Bottom ? new Vector2(0, 60) : Vector2.Zero,
            Size = new Vector2(760, 470), ScalesWithText = true };
        var title = new HudElement { Anchor = HudAnchor.Top, Offset = new Vector2(0, -30), Size = new Vector2(720, 110) };
        var counter = new HudElement { Anchor = HudAnchor.TopLeft, Offset = new Vector2(40, -40), Size = new Vector2(330, 110) };
        var panelObj = Obj("Panel", panel);
        panelObj.Transform.SetParent(root.Transform, false);
        Obj("Title", title).Transform.SetParent(panelObj.Transform, false);
        Obj("Counter", counter).Transform.SetParent(root.Transform, false);
        var camObj = Obj("Camera", new Camera { FieldOfView = 50 });
        rt.Load("S", root, camObj);
        rt.PlayerOptions.TextScale = textScale;
        rt.Frames(1);

        Assert.Equal(k, panel.LayoutScale, 3);
        Assert.Equal(k, title.LayoutScale, 3);
        Assert.True(title.InScaledBox);
        Assert.Equal(new Vector2(720, 110) * k, title.LayoutSize);
        var p = panel.ScreenRect;
        float s = canvas.ScaleFactor(w, h);
        Assert.Equal(760 * k * s, p.Width, 1);
        Assert.InRange(p.X, -0.01f, w - p.Width + 0.01f);
        Assert.InRange(p.Y, -0.01f, h - p.Height + 0.01f);
        // The title keeps its place on the panel, in proportion.
        var t = title.ScreenRect;
        Assert.Equal(30 * k * s, t.Y - p.Y, 1);
        // A box not marked keeps its designed size and place whatever the text.
        Assert.Equal((1f, false, new Vector2(330, 110)), (counter.LayoutScale, counter.InScaledBox, counter.LayoutSize));
        Assert.Equal(40 * s, counter.ScreenRect.X, 2);
    }
}
