using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>How the light that follows a flying firework looks (<see cref="FireworkKit.Trail"/>); what is
/// not given keeps the particle emitter's own default.</summary>
public sealed record TrailLook
{
    /// <summary>Particles a second, and a world unit of flight.</summary>
    public float PerSecond { get; init; } = 10f;
    public float PerUnit { get; init; }
    public float Duration { get; init; } = 5f;
    public MinMax Lifetime { get; init; } = 5f;
    public MinMax Speed { get; init; } = 5f;
    public MinMax Size { get; init; } = 1f;
    public Color Colour { get; init; } = Color.White;
    public float Gravity { get; init; }
    public float Drag { get; init; }
    public float Intensity { get; init; } = 1f;
    public float Flicker { get; init; }
    public float FlickerRate { get; init; } = 18f;
    public float Glow { get; init; } = 0.3f;
    public float GlowSize { get; init; } = 3f;
    public ParticleGradient? OverLife { get; init; }
    /// <summary>Unset: the emitter's own shape.</summary>
    public EmitterShape? Shape { get; init; }
    public int Max { get; init; } = 1000;
}
