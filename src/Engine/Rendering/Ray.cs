/*
 * Normalises the direction once, at construction, so that GetPoint's argument measures true
 * distance from the origin.
 */
using System.Numerics;

namespace Cubeburst.Engine.Rendering;

/// <summary>A half line: an origin and a normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        // Dividing by a zero length would give NaN, so +Z stands in; (0, 3, 4) becomes (0, 0.6,
        // 0.8).
        Direction = len > 1e-20f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
