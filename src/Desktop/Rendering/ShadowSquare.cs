using System.Numerics;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Where the shadow map's square lies across the light. It stays put until the camera's spot has moved a little way
/// from it: every texel lies on the same grid wherever the square is, so the shadows are the same and only its far
/// border lags a step behind, while a camera that moves or turns a little (walking, aiming, a shake) no longer has
/// every caster drawn into the map again each frame.
/// </summary>
internal struct ShadowSquare
{
    /// <summary>How far, as a part of half the square, the spot may move across the light before the square follows.</summary>
    public const float SlackPart = 0.04f;
    /// <summary>The same along the light, in scene units: the map's depth range has room to spare.</summary>
    public const float DepthSlack = 2f;

    Vector3 light;
    float radius;
    int size;

    /// <summary>The square's centre across the light (right, up) and along it.</summary>
    public float X, Y, Z;

    /// <summary>
    /// Moves the square to the spot (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>), already on the
    /// texel grid, unless it is close to where the square is for the same light, half side and map size.
    /// </summary>
    public void Follow(float x, float y, float z, Vector3 light, float radius, int size)
    {
        float slack = radius * SlackPart;
        bool keep = light == this.light && radius == this.radius && size == this.size
            && MathF.Abs(x - X) <= slack && MathF.Abs(y - Y) <= slack && MathF.Abs(z - Z) <= DepthSlack;
        if (keep) return;
        X = x; Y = y; Z = z;
        this.light = light; this.radius = radius; this.size = size;
    }
}
