using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;

namespace Lumora.Content.Fireworks;

/// <summary>Authoring helpers of the catalogue: templates, spawners, the sounds.</summary>
public static class FireworkKit
{
    public static SoundLibrary Sounds => SoundLibrary.Shared;

    public static FireworkDraft New(string name, GameObject spawner, float duration, Sprite icon, int cost = 5, bool alwaysUnlocked = false)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._spawnType = spawner;
        m._duration = duration;
        m._fireworkIcon = icon;
        m._unlockCost = cost;
        m._alwaysUnlocked = alwaysUnlocked;
        // additive light: colours are brightened, never blended by transparency
        m._alphaBlended = false;
        var source = t.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var body = new GameObject("Body", t.Transform);
        return new FireworkDraft { Root = t, Manager = m, Body = body };
    }

    public static GameObject RandomEntry(string name, Sprite icon)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._isRandomType = true;
        m._alwaysUnlocked = true;
        m._fireworkIcon = icon;
        return t;
    }

    /// <summary>A rocket: a gold spark trail (the local effect) climbing from the launch point to the
    /// tapped point with a head in the firework's colour, slowing to its apex, where it bursts one second
    /// after the launch.</summary>
    public static GameObject Rocket(string name, int launchVariant, bool whistle = false, float speed = 17f, float delay = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        var s = t.AddComponent<EffectSpawnManager>();
        s._spawnDelay = delay;
        s._existDuration = delay + 0.6f;
        s._launcher = true;
        s._launchSpeed = speed;
        s._launchSound = whistle ? Sounds.Get(SoundKind.WhistleUp, launchVariant) : Sounds.Get(SoundKind.Launch, launchVariant);

        // the spawner moves the trail object; the rocket on it draws the climb
        var trailObj = new GameObject("Trail", t.Transform);
        var rocketObj = new GameObject("Rocket", trailObj.Transform);
        var flight = rocketObj.AddComponent<RocketFlight>();
        var sparks = Trail(rocketObj, RocketSparks);
        var head = Trail(new GameObject("Head", rocketObj.Transform), RocketHead);
        s._glow = head;
        flight.head = head;
        flight.sparks = sparks;

        var iconObj = new GameObject("Icon", t.Transform);
        s._iconObject = iconObj.AddComponent<IconSprite>();
        return t;
    }

    /// <summary>The gold sparks a rocket sheds as it climbs, burning out red.</summary>
    public static TrailLook RocketSparks => new()
    {
        PerSecond = 40f, PerUnit = 30f, Duration = 10f,
        Lifetime = new MinMax(0.35f, 0.8f), Speed = new MinMax(0.2f, 1.4f), Size = new MinMax(0.05f, 0.09f),
        Colour = new Color(1f, 0.62f, 0.25f), Gravity = Shell.Gravity * 2f, Drag = 2f, Intensity = 1.4f,
        Flicker = 0.7f, FlickerRate = 24f, Glow = 0.2f, OverLife = StarLook.Charcoal,
        Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 0.04f }, Max = 400,
    };

    /// <summary>The bright head of a climbing rocket, fading at once behind it.</summary>
    public static TrailLook RocketHead => new()
    {
        PerSecond = 0f, PerUnit = 12f, Duration = 10f,
        Lifetime = 0.14f, Speed = 0f, Size = 0.17f, Intensity = 1.5f, Glow = 0.55f, GlowSize = 4f,
        OverLife = StarLook.Fade(0.2f), Max = 64,
    };

    /// <summary>A steady emitter on the object for the light that follows it as it flies (a trail of
    /// sparks, a glowing head), its particles left behind in the world.</summary>
    public static ParticleEmitter Trail(GameObject on, TrailLook look)
    {
        var e = on.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.World;
        e.RateOverTime = look.PerSecond;
        e.RateOverDistance = look.PerUnit;
        e.Duration = look.Duration;
        e.StartLifetime = look.Lifetime;
        e.StartSpeed = look.Speed;
        e.StartSize = look.Size;
        e.StartColor = look.Colour;
        e.GravityModifier = look.Gravity;
        e.Drag = look.Drag;
        e.Intensity = look.Intensity;
        e.Flicker = look.Flicker;
        e.FlickerRate = look.FlickerRate;
        e.Glow = look.Glow;
        e.GlowSize = look.GlowSize;
        e.ColorOverLifetime = look.OverLife;
        if (look.Shape is { } shape) e.Shape = Emitters.CopyShape(shape);
        e.MaxParticles = look.Max;
        return e;
    }

    /// <summary>A spawner that places its firework at once where it stands (snake trails, ground effects).</summary>
    public static GameObject Instant(string name, float life = 0.3f)
    {
        var t = GameObject.CreateTemplate(name);
        var s = t.AddComponent<EffectSpawnManager>();
        s._spawnDelay = 0f;
        s._existDuration = life;
        var iconObj = new GameObject("Icon", t.Transform);
        s._iconObject = iconObj.AddComponent<IconSprite>();
        return t;
    }
}
