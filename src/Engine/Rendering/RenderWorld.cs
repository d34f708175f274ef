using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>
/// Everything a runtime's frame draws: the active renderers, cameras, lights, labels, canvases and particle
/// effects, kept as the components are enabled and disabled. It also re-places the HUD canvases in front of
/// their cameras after the late ticks. Headless runs keep it too, so logic sees the same HUD positions.
/// </summary>
internal sealed class RenderWorld : EngineSystem
{
    readonly List<MeshRenderer> renderers = new();
    readonly List<IParticleRenderSource> particles = new();

    RenderWorld(Runtime runtime) : base(runtime)
    {
        runtime.SceneLoaded += _ => RefreshCanvases();
    }

    /// <summary>The render world of a runtime, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime)
    {
        var w = runtime.GetSystem<RenderWorld>();
        if (w == null)
        {
            w = new RenderWorld(runtime);
            runtime.AddSystem(w);
        }
        return w;
    }

    /// <summary>After every other system: the HUD follows the camera's final pose of the frame.</summary>
    public override int Order => 1_000_000;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>
    /// Bumped whenever a renderer comes or goes (which may reorder <see cref="Renderers"/>) or one of them takes
    /// another mesh or material, turns into or out of a voxel piece, or starts a flash; not when only poses move.
    /// </summary>
    public int Version { get; private set; }

    internal void Touch() => Version++;
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<TextLabel> Labels { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    public IReadOnlyList<IParticleRenderSource> Particles => particles;
    public RenderSettings? Settings { get; internal set; }

    /// <summary>Of the active cameras the highest depth; among equal depths the one activated last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
                if (best == null || Cameras[i].Depth >= best.Depth) best = Cameras[i];
            return best;
        }
    }

    /// <summary>The first active light, the sun of the scene.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    public Color AmbientColor => Look.AmbientColor;

    /// <summary>The scene's render settings, or the plain look when it has none.</summary>
    public RenderSettings Look => Settings ?? RenderSettings.Plain;

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        r.World = this;
        renderers.Add(r);
        Version++;
    }

    /// <summary>Room for <paramref name="count"/> more renderers to be enabled without the list growing.</summary>
    internal void Reserve(int count) => renderers.EnsureCapacity(expected += count);

    int expected; // renderers built for the scene so far

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].RegistryIndex = i;
        }
        renderers.RemoveAt(last);
        r.RegistryIndex = -1;
        r.World = null;
        Version++;
    }

    internal void AddCanvas(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        // By sort order, then by activation.
        int at = Canvases.Count;
        while (at > 0 && Canvases[at - 1].SortOrder > c.SortOrder) at--;
        Canvases.Insert(at, c);
    }

    public void AddParticles(IParticleRenderSource source)
    {
        if (!particles.Contains(source)) particles.Add(source);
    }

    public void RemoveParticles(IParticleRenderSource source) => particles.Remove(source);

    /// <summary>Puts every canvas in front of its camera and lays out the ones whose screen changed.</summary>
    public void RefreshCanvases()
    {
        for (int i = 0; i < Canvases.Count; i++) Canvases[i].Refresh();
    }

    public override void AfterLateUpdate(float dt) => RefreshCanvases();

    public override void SceneUnloading(Scene scene)
    {
        // The old scene's components get no disable hook: forget them all.
        foreach (var r in renderers) { r.RegistryIndex = -1; r.World = null; }
        renderers.Clear();
        Version++;
        expected = 0;
        particles.Clear();
        Cameras.Clear();
        Lights.Clear();
        Labels.Clear();
        Canvases.Clear();
        Settings = null;
    }
}
