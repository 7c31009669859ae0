using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A child emitter fed from the parent's particles: it emits at the parent particle's place.</summary>
[DataRecord]
public struct SubEmitter
{
    public ParticleEmitter? Emitter;
    public SubEmitterTrigger Trigger;
    public int MinCount, MaxCount;
    /// <summary>Particles per second per parent particle, for <see cref="SubEmitterTrigger.Lifetime"/>.</summary>
    public float Rate;
    /// <summary>Particles per world unit the parent particle moves, for <see cref="SubEmitterTrigger.Lifetime"/>
    /// (a trail that thins as the parent slows and stops when it hangs still).</summary>
    public float RatePerUnit;
    /// <summary>Chance that one parent event emits at all.</summary>
    public float Probability;
    /// <summary>Children take the parent particle's colour (multiplied with their own start colour).</summary>
    public bool InheritColor;
    /// <summary>Share of the parent particle's velocity added to the children.</summary>
    public float InheritVelocity;

    public SubEmitter(ParticleEmitter emitter, SubEmitterTrigger trigger, int count, bool inheritColor = false)
    {
        Emitter = emitter; Trigger = trigger; MinCount = MaxCount = count; Rate = 0; RatePerUnit = 0;
        Probability = 1f; InheritColor = inheritColor; InheritVelocity = 0;
    }
}
