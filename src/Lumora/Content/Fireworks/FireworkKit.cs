using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;

namespace Lumora.Content.Fireworks;

/// <summary>One firework template being authored: its root with the catalogue data and its visual body.</summary>
public sealed class FireworkDraft
{
    public required GameObject Root;
    public required FireworkObjectManager Manager;
    public required GameObject Body;

    /// <summary>Main bursts: they take the launch colour.</summary>
    public FireworkDraft Blasts(params ParticleEmitter[] e) { Manager._blasts = [.. Manager._blasts, .. e]; return this; }
    /// <summary>Secondary bursts: a colour of their own each.</summary>
    public FireworkDraft Secondary(params ParticleEmitter[] e) { Manager._secondaryBlasts = [.. Manager._secondaryBlasts, .. e]; return this; }

    /// <summary>The bang when the emitter starts, heard as late as the distance makes it.</summary>
    public FireworkDraft Bang(ParticleEmitter trigger, AudioClip clip)
    {
        var blast = Root.AddComponent<FireworkBlast>();
        blast.particleCount = trigger;
        blast.Bang = clip;
        return this;
    }

    public FireworkDraft Sound(AudioClip? clip) { Manager._sound = clip; return this; }

    public FireworkDraft DelaySound(AudioClip clip, float seconds) { Manager._delaySound = clip; Manager._soundDelay = seconds; return this; }

    /// <summary>Sounds drawn from a list on the firework's own source (fizz of fountains and the like).</summary>
    public FireworkDraft Voice(AudioClip[] clips)
    {
        var c = Root.AddComponent<FireworkSoundController>();
        c._audioClipList = [.. clips];
        return this;
    }
}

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
        var sparks = rocketObj.AddComponent<ParticleEmitter>();
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.RateOverTime = 40f;
        sparks.RateOverDistance = 30f;
        sparks.Duration = 10f;
        sparks.StartLifetime = new MinMax(0.35f, 0.8f);
        sparks.StartSpeed = new MinMax(0.2f, 1.4f);
        sparks.StartSize = new MinMax(0.05f, 0.09f);
        sparks.StartColor = new Color(1f, 0.62f, 0.25f);
        sparks.GravityModifier = Shell.Gravity * 2f;
        sparks.Drag = 2f;
        sparks.Intensity = 1.4f;
        sparks.Flicker = 0.7f;
        sparks.FlickerRate = 24f;
        sparks.Glow = 0.2f;
        sparks.ColorOverLifetime = StarLook.Charcoal;
        sparks.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 0.04f };
        sparks.MaxParticles = 400;

        var headObj = new GameObject("Head", rocketObj.Transform);
        var head = headObj.AddComponent<ParticleEmitter>();
        head.SimulationSpace = SimulationSpace.World;
        head.RateOverTime = 0f;
        head.RateOverDistance = 12f;
        head.Duration = 10f;
        head.StartLifetime = 0.14f;
        head.StartSpeed = 0f;
        head.StartSize = 0.17f;
        head.StartColor = Color.White;
        head.Intensity = 1.5f;
        head.Glow = 0.55f;
        head.GlowSize = 4f;
        head.ColorOverLifetime = StarLook.Fade(0.2f);
        head.MaxParticles = 64;
        s._glow = head;
        flight.head = head;
        flight.sparks = sparks;

        var iconObj = new GameObject("Icon", t.Transform);
        s._iconObject = iconObj.AddComponent<IconSprite>();
        return t;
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
