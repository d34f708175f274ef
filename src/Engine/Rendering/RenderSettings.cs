namespace Cubeburst.Engine;

/// <summary>Scene-wide look: the ambient light that reaches every surface. One per scene; without one the defaults hold.</summary>
public sealed class RenderSettings : Component
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.44f, 0.5f);

    public Color AmbientColor { get; set; } = DefaultAmbient;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Settings = this;

    protected internal override void OnDisable()
    {
        var w = RenderWorld.Of(Runtime);
        if (w.Settings == this) w.Settings = null;
    }
}
