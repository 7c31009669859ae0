using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Shell;

/// <summary>
/// The app's shared sound player and its mute switch. Firework sounds, game effects and the screenshot
/// click play through its one source as overlapping one-shots, each with a little random variation.
/// The switch silences every sound of the app, also those on the fireworks' and games' own sources, and
/// is kept in the preferences. One instance lives for the whole run.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Preference: 1 while the app's sound is off.</summary>
    public const string MuteKey = "SoundMuted";

    public static AudioManager? instance;

    /// <summary>The app's mute setting: sound on at the first launch, then as the player last left it.</summary>
    public static bool mute;

    /// <summary>The source on this object; every sound is played through it.</summary>
    public AudioSource? audio;

    protected override void Awake()
    {
        // the kept player takes the switch the player left in an earlier run
        if (Singleton.KeepOne(this, ref instance) && Preferences.HasKey(MuteKey)) mute = Preferences.GetInt(MuteKey) == 1;
        // a sound player without its source would be silent for the whole run
        audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        SetMute();
        Log.Info("Mute is : " + mute);
    }

    /// <summary>Applies <see cref="mute"/> to the source and to the whole mix (muted, every sound plays
    /// silently) and keeps it for the next launch.</summary>
    public void SetMute()
    {
        if (audio is not null) audio.Mute = mute;
        AudioMixer.Muted = mute;
        if (ReferenceEquals(instance, this) && Preferences.GetInt(MuteKey, -1) != (mute ? 1 : 0)) Preferences.SetInt(MuteKey, mute ? 1 : 0);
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
