using Lumora.Engine;
using Lumora.Engine.Audio;

namespace Lumora.Shell;

/// <summary>
/// The app's shared sound player and its mute switch. Firework sounds, game effects and the screenshot
/// click play through its one source as overlapping one-shots, each with a little random variation.
/// One instance lives for the whole run.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    /// <summary>The app's mute setting; not saved, so every launch starts with sound on.</summary>
    public static bool mute;

    /// <summary>The source on this object; every sound is played through it.</summary>
    public AudioSource? audio;

    protected override void Awake()
    {
        Singleton.KeepOne(this, ref instance);
        // a sound player without its source would be silent for the whole run
        audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        SetMute();
        Log.Info("Mute is : " + mute);
    }

    /// <summary>Applies <see cref="mute"/> to the source: muted, it plays silently.</summary>
    public void SetMute()
    {
        if (audio is not null) audio.Mute = mute;
        Log.Info("Mute is : " + mute);
    }

    /// <summary>Plays the clip once on top of whatever is playing, at a volume in [0.3, 0.4] and a pitch in
    /// [0.95, 1.05], drawn anew for every call.</summary>
    public void PlayClip(AudioClip? clip)
    {
        audio = GetComponent<AudioSource>();
        if (audio is null) return;
        audio.Volume = Rng.Range(0.3f, 0.4f);
        audio.Pitch = Rng.Range(0.95f, 1.05f);
        audio.PlayOneShot(clip);
    }

    /// <summary>Ends every sound playing through the shared source.</summary>
    public void StopAudio() => audio?.Stop();
}
