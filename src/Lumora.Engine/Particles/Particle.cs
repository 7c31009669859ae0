using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A snapshot of one particle (see <see cref="ParticleEmitter.GetParticle"/>).</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, Color Color, float Size);
