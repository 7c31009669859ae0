using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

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
