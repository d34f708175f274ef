using System.Numerics;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>
/// What the renderer needs from a particle effect: its live particles as camera-facing squares
/// (world centre, edge length, colour times the material's colour) and one shared material.
/// An effect registers itself with <see cref="RenderWorld.AddParticles"/> while it is shown.
/// </summary>
internal interface IParticleRenderSource
{
    Material? SharedMaterial { get; }
    ReadOnlySpan<Vector3> ParticlePositions { get; }
    ReadOnlySpan<float> ParticleSizes { get; }
    ReadOnlySpan<Color> ParticleColors { get; }
}
