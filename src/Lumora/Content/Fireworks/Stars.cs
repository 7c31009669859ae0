using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The physics of real shells in display-scene units: a shell bursts about 14 m wide per inch of its
/// calibre, its stars burn 1 to 2.5 s, air drag slows them to a drift and gravity pulls them down.
/// One world unit is <see cref="Display.Core.FireworkBlast.MetresPerUnit"/> metres, so a 4-inch shell
/// 15 units from the camera fills about half the height of the view.
/// </summary>
public static class Shell
{
    public const float MetresPerUnit = Display.Core.FireworkBlast.MetresPerUnit;
    /// <summary>Burst diameter of a shell, metres per inch of calibre.</summary>
    public const float MetresPerInch = 14f;
    /// <summary>Linear drag of a burning star, per second.</summary>
    public const float StarDrag = 2.6f;
    /// <summary>Gravity scale that makes the engine's 9.81 world gravity real gravity in scene units.</summary>
    public const float Gravity = 1f / MetresPerUnit;

    /// <summary>Burst radius in world units of a shell of the calibre.</summary>
    public static float Radius(float inches) => inches * MetresPerInch / MetresPerUnit * 0.5f;

    /// <summary>Ejection speed that carries a star the radius before drag stops it.</summary>
    public static float Speed(float radius, float drag = StarDrag, float burn = 1.5f) =>
        radius * drag / (1f - MathF.Exp(-drag * burn));
}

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
    public float Streak = 0.08f;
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

/// <summary>Builds emitters from star looks.</summary>
public static class Emitters
{
    public static readonly Color Gold = new(1f, 0.72f, 0.32f);
    public static readonly Color Silver = new(0.92f, 0.94f, 1f);
    public static readonly Color WarmWhite = new(1f, 0.93f, 0.8f);

    /// <summary>A one-shot emitter on its own child object that throws the stars once (after the look's delay).</summary>
    public static ParticleEmitter Burst(GameObject parent, string name, StarLook look)
    {
        var e = Make(parent, name, look);
        e.Bursts = look.Count > 0 ? [new Burst(0f, look.Count)] : [];
        e.MaxParticles = Math.Max(16, look.Count + 8);
        return e;
    }

    /// <summary>An emitter that only receives particles from a parent (sub-emitter).</summary>
    public static ParticleEmitter Child(GameObject parent, string name, StarLook look, int maxParticles)
    {
        var e = Make(parent, name, look);
        e.Bursts = [];
        e.PlayOnAwake = false;
        e.MaxParticles = maxParticles;
        return e;
    }

    /// <summary>A steady stream for a number of seconds (fountains, sparklers, snake trails).</summary>
    public static ParticleEmitter Stream(GameObject parent, string name, StarLook look, float rate, float seconds)
    {
        var e = Make(parent, name, look);
        e.Bursts = [];
        e.RateOverTime = rate;
        e.Duration = seconds;
        e.MaxParticles = (int)(rate * look.Lifetime.Largest * 1.2f) + 16;
        return e;
    }

    private static ParticleEmitter Make(GameObject parent, string name, StarLook look)
    {
        var go = new GameObject(name, parent.Transform);
        var e = go.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.World;
        e.Looping = false;
        e.Duration = 0.05f + look.Delay;
        e.StartDelay = look.Delay;
        e.RateOverTime = 0f;
        e.StartLifetime = look.Lifetime;
        e.StartSpeed = look.Speed;
        e.StartSize = look.Size;
        e.StartColor = look.Colour;
        e.Drag = look.Drag;
        e.GravityModifier = look.Gravity;
        e.Intensity = look.Intensity;
        e.Glow = look.Glow;
        e.GlowSize = look.GlowSize;
        e.Flicker = look.Flicker;
        e.FlickerRate = look.FlickerRate;
        e.TrailPoints = look.Trail;
        e.TrailTime = look.TrailTime;
        e.TrailBrightness = look.TrailBrightness;
        e.FlashStrength = look.Flash;
        e.Weave = look.Weave;
        e.WeaveRate = look.WeaveRate;
        e.StreakTime = look.Streak;
        e.Saturation = look.Saturation;
        e.StrobeRate = look.StrobeRate;
        e.ColorOverLifetime = look.OverLife;
        e.SizeOverLifetime = look.SizeOverLife;
        e.Shape = CopyShape(look.Shape);
        return e;
    }

    public static EmitterShape CopyShape(EmitterShape s) => new()
    {
        Type = s.Type, Radius = s.Radius, Angle = s.Angle, FromShell = s.FromShell, Rotation = s.Rotation,
        Scale = s.Scale, Position = s.Position, Points = s.Points, PointColors = s.PointColors,
        PointJitter = s.PointJitter, RandomizeDirection = s.RandomizeDirection, RandomSpin = s.RandomSpin,
    };

    /// <summary>The flash of the lift charge: one huge soft light at the centre, gone in a quarter second,
    /// that lights the sky around the burst (and, through the renderer's flash light, sky and ground).</summary>
    public static ParticleEmitter Flash(GameObject parent, Color colour, float radius, float strength = 0.3f)
    {
        var look = new StarLook
        {
            Count = 1, Lifetime = 0.28f, Speed = 0f, Size = radius * 0.35f, Colour = colour, Intensity = 0.9f,
            Glow = 0.5f, GlowSize = 7f, Flash = strength, Gravity = 0f,
            OverLife = new([(0f, Color.White), (1f, Color.White)], [(0f, 1f), (0.25f, 0.5f), (1f, 0f)]),
            SizeOverLife = ParticleCurve.Linear(0.6f, 1.2f),
        };
        var e = Burst(parent, "Flash", look);
        e.ScaleWithQuality = false;
        return e;
    }

    /// <summary>A death sub-emitter: when a parent star burns out, children burst from its place.</summary>
    public static void OnDeath(ParticleEmitter parent, ParticleEmitter child, int count, bool inheritColour = true, float probability = 1f, float inheritVelocity = 0f) =>
        Add(parent, new SubEmitter(child, SubEmitterTrigger.Death, count, inheritColour) { Probability = probability, InheritVelocity = inheritVelocity });

    /// <summary>A lifetime sub-emitter: sparks shed all along a star's flight.</summary>
    public static void Shedding(ParticleEmitter parent, ParticleEmitter child, float rate, bool inheritColour = true, float inheritVelocity = 0.1f) =>
        Add(parent, new SubEmitter(child, SubEmitterTrigger.Lifetime, 1, inheritColour) { Rate = rate, InheritVelocity = inheritVelocity });

    /// <summary>A spark trail: sparks shed for every unit a star moves, so it thins as the star slows.</summary>
    public static void Trailing(ParticleEmitter parent, ParticleEmitter child, float perUnit, bool inheritColour = true, float inheritVelocity = 0.1f) =>
        Add(parent, new SubEmitter(child, SubEmitterTrigger.Lifetime, 1, inheritColour) { RatePerUnit = perUnit, InheritVelocity = inheritVelocity });

    private static void Add(ParticleEmitter parent, SubEmitter sub)
    {
        var a = parent.SubEmitters;
        var n = new SubEmitter[a.Length + 1];
        Array.Copy(a, n, a.Length);
        n[^1] = sub;
        parent.SubEmitters = n;
        parent.MaxParticles = Math.Max(parent.MaxParticles, 16);
    }

    /// <summary>A point picture that grows from the burst to its full size (height in world units) and hangs there.</summary>
    public static StarLook Picture(Vector3[] points, Color[]? colours, float height, float life = 2.1f, float drag = 3.2f)
    {
        var look = new StarLook
        {
            Count = points.Length,
            Lifetime = new MinMax(life * 0.9f, life * 1.1f),
            Speed = height * drag / (1f - MathF.Exp(-drag * 1.2f)),
            Size = new MinMax(0.12f, 0.15f),
            Drag = drag,
            Gravity = Shell.Gravity * 0.25f,
            Trail = 3,
            TrailTime = 0.15f,
            TrailBrightness = 0.35f,
        };
        look.Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = points, PointColors = colours, PointJitter = 0.004f };
        return look;
    }
}
