namespace Lumora.Engine.Audio;

/// <summary>
/// Plays clips into the mixer: one main clip (<see cref="Play"/>, optionally delayed or looping) and any
/// number of layered one-shots. Volume, mute and loop of a sounding main clip follow the source live;
/// a one-shot keeps the volume and pitch the source had when it started, so each can vary, while mute
/// reaches every voice at once (a muted source plays silently but its sounds still end on time).
/// Disabling, deactivating or destroying the source stops its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;

    internal AudioMixer.Voice? _main;
    internal int _voiceCount;

    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed; 2 plays an octave up in half the time. 0 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : _pitch;
    }

    public bool Mute { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts the main clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays as plain stereo; 1 is attenuated by distance and panned from the listener.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend;
    }

    /// <summary>Within this distance a spatial source is at full volume; beyond, it falls as 1/distance.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>Beyond this distance a spatial source gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The main clip or a one-shot is sounding or waiting for its delay.</summary>
    public bool IsPlaying => _voiceCount > 0;

    /// <summary>Seconds into the main clip (at pitch 1), or 0 when it is not playing.</summary>
    public float PlaybackTime => _main is { } v && v.Clip is { } c ? (float)(v.Position / c.SampleRate) : 0f;

    /// <summary>Starts the main clip from its beginning, ending a main clip already playing
    /// (one-shots go on). Nothing happens on an inactive or disabled source or without a clip.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>As <see cref="Play"/>, from the given seconds into the clip (a player seeking in a song).</summary>
    public void PlayFrom(float seconds)
    {
        PlayDelayed(0f);
        if (_main is { } v && v.Clip is { } c && float.IsFinite(seconds))
            v.Position = Math.Clamp(seconds, 0f, c.Length) * (double)c.SampleRate;
    }

    /// <summary>As <see cref="Play"/>, the sound beginning after the given real seconds.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!CanPlay() || Clip is null) return;
        if (_main is not null) AudioMixer.Release(_main);
        _main = AudioMixer.Start(this, Clip, oneShot: false, _volume, _pitch, DelayFrames(seconds));
    }

    /// <summary>Plays the clip once on top of whatever this source plays, at the source's volume times
    /// volumeScale. Several one-shots in one frame all sound.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => PlayOneShotDelayed(clip, 0f, volumeScale);

    /// <summary>A one-shot that begins after the given real seconds (a far bang heard after it is seen).</summary>
    public void PlayOneShotDelayed(AudioClip? clip, float delaySeconds, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay()) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        AudioMixer.Start(this, clip, oneShot: true, _volume * scale, _pitch, DelayFrames(delaySeconds));
    }

    /// <summary>Ends the main clip and every one-shot of this source.</summary>
    public void Stop() => AudioMixer.ReleaseAll(this);

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => AudioMixer.ReleaseAll(this);

    protected override void OnDestroy() => AudioMixer.ReleaseAll(this);

    protected internal override void AfterCopy(Component original)
    {
        // a copy starts silent: the template's voices stay the template's
        _main = null;
        _voiceCount = 0;
    }

    private bool CanPlay() => IsActiveAndEnabled && !_destroyed;

    private static long DelayFrames(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * (double)AudioMixer.SampleRate) : 0;
}
