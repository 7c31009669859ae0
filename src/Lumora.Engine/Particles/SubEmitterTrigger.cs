using System.Numerics;

namespace Lumora.Engine.Particles;

public enum SubEmitterTrigger
{
    /// <summary>When a parent particle is born.</summary>
    Birth,
    /// <summary>When a parent particle dies of age.</summary>
    Death,
    /// <summary>All along a parent particle's life, at Rate per second (sparks from comets, brocade).</summary>
    Lifetime,
}
