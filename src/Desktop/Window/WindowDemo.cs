/*
 * Takes over the process when the command line holds the demo option: a module initializer reads
 * the arguments, hands WindowHost the options and the Build method, and exits with the code the
 * host returns. Without the option it returns at once and start-up goes on. Build puts a runtime
 * and its scene together in code, hanging children under their parents before each root joins the
 * scene, and makes the scene active as its last step.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>
/// TEMPORARY: "cubeburst --window-demo [--width W] [--height H] [--screenshot FILE] [--frames N] [--data DIR]"
/// shows a small scene built in code, for the window test until the real start-up can load a scene from a
/// content folder. Remove at merge, with the option.
/// </summary>
static class WindowDemo
{
    public const string Option = "--window-demo";

    // Colours the window test looks for.
    public static readonly Color Background = new(0.1f, 0.2f, 0.5f);
    public static readonly Color CubeColor = new(0.9f, 0.15f, 0.1f);
    public static readonly Color IconColor = new(0.1f, 0.85f, 0.2f);

#pragma warning disable CA2255 // runs before the program's own entry so the program stays untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        var args = Environment.GetCommandLineArgs();
        if (Array.IndexOf(args, Option) < 0) return;
        string? Arg(string name)
        {
            // Gives the argument right after the first match of the name, or null when the name is
            // absent or comes last.
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var options = new WindowOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") };
        // An option left out keeps the default of WindowOptions; the numeric ones must be whole
        // numbers, or int.Parse throws.
        if (Arg("--width") is { } w) options.Width = int.Parse(w);
        if (Arg("--height") is { } h) options.Height = int.Parse(h);
        if (Arg("--screenshot") is { } s) options.ScreenshotPath = s;
        if (Arg("--frames") is { } f) options.ScreenshotFrames = int.Parse(f);
        if (Arg("--data") is { } d) options.DataFolder = d;
        options.Verbose = Array.IndexOf(args, "--verbose") >= 0;
        // Exit ends the process here, so the program's own entry is not reached. Build is passed
        // as a method for the host to call.
        Environment.Exit(WindowHost.Run(options, Build));
    }

    /// <summary>A cube in the middle, a ring of small cubes, a transparent pane, a world label and a HUD.</summary>
    public static Runtime Build()
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var scene = new Scene(rt, "Demo");
        var cube = rt.Assets.Get<Mesh>("cube")!;

        var camObj = new SceneObject("Camera");
        camObj.AddComponent(new Camera { FieldOfView = 60, ClearColor = Background });
        camObj.Transform.LocalPosition = new Vector3(0, 0, -5);
        scene.AddRootUnlive(camObj);

        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light());
        sun.Transform.LocalEulerAngles = new Vector3(40, 55, 0);
        scene.AddRootUnlive(sun);

        var red = new Material { color = CubeColor };
        var centre = new SceneObject("Cube");
        centre.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = red });
        centre.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        centre.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        scene.AddRootUnlive(centre);

        var ring = new SceneObject("Ring");
        for (int i = 0; i < 24; i++)
        {
            // Dividing by 23 takes the blend from exactly 0 at the first cube to 1 at the last.
            var m = new Material { color = Color.Lerp(new Color(1, 0.8f, 0.2f), new Color(0.6f, 0.3f, 1f), i / 23f) };
            var c = new SceneObject("Voxel" + i);
            c.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = m });
            // Dividing by 24 spaces the cubes 15 degrees apart and leaves the last at 345, so it
            // does not land on the first. Cube 6, at 90 degrees, sits at (0, 1.9, 0.5).
            float a = i * MathF.Tau / 24;
            c.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.9f, MathF.Sin(a) * 1.9f, 0.5f);
            c.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
            c.Transform.SetParent(ring.Transform, false);
        }
        scene.AddRootUnlive(ring);

        var glass = new SceneObject("Glass");
        // At z -1 the pane is nearer the camera, at z -5, than the ring at 0.5. In x and y it is
        // close to ring cube 21 (315 degrees: 1.34, -1.34).
        glass.AddComponent(new MeshRenderer { Mesh = rt.Assets.Get<Mesh>("quad"), SharedMaterial = new Material { color = new Color(0.7f, 0.9f, 1f, 0.35f), transparent = true } });
        glass.Transform.LocalPosition = new Vector3(1.3f, -1.3f, -1f);
        scene.AddRootUnlive(glass);

        var label = new SceneObject("WorldLabel");
        label.AddComponent(new TextLabel { Text = "VOXELS", Space = LabelSpace.World, FontSize = 40, Color = new Color(1, 1, 0.6f) });
        label.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        label.Transform.LocalRotation = Mathx.LookRotation(new Vector3(0, 0, -1)); // forward towards the camera
        scene.AddRootUnlive(label);

        var ui = new SceneObject("UI");
        ui.AddComponent(new Canvas());
        var caption = new SceneObject("Caption");
        // The offset's signs are opposite to the icon's below, as the two hang from opposite
        // corners.
        caption.AddComponent(new HudElement { Anchor = HudAnchor.TopLeft, Offset = new Vector2(40, -40), Size = new Vector2(420, 140) });
        caption.AddComponent(new TextLabel { Text = "LEVEL 7", FontSize = 110, Alignment = TextAlignment.Left });
        caption.Transform.SetParent(ui.Transform, false);
        var icon = new SceneObject("CoinsIcon");
        icon.AddComponent(new HudElement { Anchor = HudAnchor.BottomRight, Offset = new Vector2(-40, 40), Size = new Vector2(200, 200) });
        icon.AddComponent(new HudImage { Color = IconColor });
        icon.Transform.SetParent(ui.Transform, false);
        scene.AddRootUnlive(ui);

        // Every root and child is attached by now; add new objects above this line so they are in
        // place when the scene becomes active.
        rt.SetScene(scene);
        return rt;
    }

    static void AddComponentDetachedForDemo(this SceneObject o, Component c) => o.AddComponent(c);
}
