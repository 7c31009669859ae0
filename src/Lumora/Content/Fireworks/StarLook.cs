using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>How one set of stars looks and moves.</summary>
public sealed class StarLook
{
    public int Count = 120;
    public MinMax Lifetime = new(1.4f, 1.9f);
    public MinMax Speed = 12f;
    public MinMax Size = new(0.13f, 0.17f);
    public Color Colour = Color.White;
    public float Drag = Shell.StarDrag;
    public float Gravity = Shell.Gravity;
    public float Intensity = 1.3f;
    /// <summary>Seconds of motion each star's streak shows (its tail along its path).</summary>
    public float Streak = 0.1f;
    /// <summary>Colour purity (the launcher's pale colours become the deep colours of real stars).</summary>
    public float Saturation = 1.45f;
    public float StrobeRate;
    public float Glow = 0.35f;
    public float GlowSize = 3f;
    public float Flicker;
    public float FlickerRate = 18f;
    public int Trail;
    public float TrailTime = 0.35f;
    public float TrailBrightness = 0.55f;
    public float Flash;
    /// <summary>Radians a second the stars' paths turn back and forth (fish), and how often.</summary>
    public float Weave;
    public float WeaveRate = 3f;
    /// <summary>Seconds before the stars fly (later breaks of a multi-break shell).</summary>
    public float Delay;
    /// <summary>Colour over the life, multiplied with the start colour: a hot white start, then the
    /// colour, then out.</summary>
    public ParticleGradient? OverLife = Hot;
    public ParticleCurve? SizeOverLife;
    public EmitterShape Shape = new() { Type = EmitterShapeType.Sphere, FromShell = true, Radius = 0.05f, RandomizeDirection = 0.08f };

    public static ParticleGradient Hot => new(
        [(0f, new Color(1.7f, 1.7f, 1.7f)), (0.12f, Color.White), (1f, Color.White)],
        [(0f, 1f), (0.7f, 1f), (1f, 0f)]);

    public static ParticleGradient Fade(float start = 0.6f) => new([(0f, Color.White), (1f, Color.White)], [(0f, 1f), (start, 1f), (1f, 0f)]);

    /// <summary>Gold charcoal burning out red: willows, brocades, kamuros.</summary>
    public static ParticleGradient Charcoal => new(
        [(0f, new Color(1.6f, 1.4f, 1f)), (0.3f, Color.White), (0.8f, new Color(0.9f, 0.5f, 0.25f)), (1f, new Color(0.6f, 0.2f, 0.1f))],
        [(0f, 1f), (0.75f, 0.9f), (1f, 0f)]);

    public StarLook Copy() => (StarLook)MemberwiseClone();
}
