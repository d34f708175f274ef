/*
 * Opens Level1 in a game session at several screen sizes and checks that the tap prompts neither
 * cover the weapon nor run off the top or bottom. WeaponOnScreen projects the active weapon's
 * vertices to a pixel box, Pulsed enlarges a prompt's box to its greatest size, and Overlap
 * compares the two. Each case gets its own temporary data folder, removed when the case ends.
 */
using Cubeburst.Desktop;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Tests.Desktop;

namespace Cubeburst.Tests.Play.Hud;

/// <summary>The shipped HUD keeps its prompts off the weapon, portrait phones to landscape monitors.</summary>
public sealed class PromptPlacementTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("prompts-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>Pixels the active weapon's meshes cover, from their corners seen by the hero's camera.</summary>
    static ScreenRect WeaponOnScreen(Hero hero, int w, int h)
    {
        var camera = hero.camera!;
        // The bounds start inside out, so the first vertex sets all four. If no weapon is active
        // x1 stays below x0 and the assertion fails, where an empty box would pass the overlap
        // test unnoticed.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var weapon in new[] { hero.weapon1, hero.weapon2 })
        {
            if (weapon == null || !weapon.SceneObject.ActiveInHierarchy) continue;
            foreach (var r in weapon.SceneObject.GetComponentsInChildren<MeshRenderer>())
                foreach (var v in r.Mesh!.Vertices)
                {
                    var p = camera.WorldToScreenPoint(r.Transform.TransformPoint(v), w, h);
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                    y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                }
        }
        Assert.True(x1 > x0, "no weapon drawn");
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The prompt's box at the top of its pulse.</summary>
    static ScreenRect Pulsed(PulsingPrompt prompt, int w, int h)
    {
        var r = prompt.GetComponent<HudElement>()!.GetScreenRect(w, h);
        // The box grows about its centre: an amplitude of 0.05 turns a width of 100 into 105, 2.5
        // more on each side.
        float grow = 1f + prompt.amplitude;
        return new ScreenRect(r.Center.X - r.Width * grow / 2, r.Center.Y - r.Height * grow / 2, r.Width * grow, r.Height * grow);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(540, 1170)]   // 9:19.5
    [InlineData(540, 960)]    // 9:16, the default window
    [InlineData(768, 1024)]   // 3:4
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1920, 1080)]
    public void PromptsStayClearOfTheWeaponAtEveryAspect(int w, int h)
    {
        var session = GameSession.Create(HostProcess.Stages, data, 0, _ => { });
        // The size is set before the level starts, and the same w and h go to both box
        // calculations, so the weapon and the prompts are compared in one pixel space.
        session.Runtime.Screen.Width = w;
        session.Runtime.Screen.Height = h;
        session.Start("Level1");
        session.Runtime.Step(1f / 60f);
        var game = session.Game!;
        var weapon = WeaponOnScreen(game.hero!, w, h);
        foreach (PulsingPrompt prompt in new PulsingPrompt[] { game.ui!.tapToPlay!, game.ui.tapToShoot! })
        {
            var box = Pulsed(prompt, w, h);
            Assert.False(Overlap(box, weapon), $"{prompt.SceneObject.Name} {box} covers the weapon {weapon} at {w}x{h}");
            Assert.True(box.Y >= 0 && box.Y + box.Height <= h, $"{prompt.SceneObject.Name} {box} leaves the {w}x{h} screen");
        }
    }
}
