using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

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
