using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

namespace Lumora.Display.Core;

/// <summary>
/// Plays a bang once per spawn, on the first frame its burst emitter plays. The bang of a burst far away
/// is heard as late as sound takes to cover the distance to the listener.
/// </summary>
public sealed class FireworkBlast : Behaviour
{
    /// <summary>Metres of the real world in one world unit of the display scene.</summary>
    public const float MetresPerUnit = 6f;
    /// <summary>Speed of sound in air, metres per second.</summary>
    public const float SpeedOfSound = 343f;

    public ParticleEmitter? particleCount;
    public AudioClip? Bang;
    public AudioSource? audioSource;
    public bool soundPlayed;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    private void OnSpawn() => soundPlayed = false;

    protected override void Update()
    {
        if (soundPlayed || !IsAlive(particleCount) || !particleCount!.IsPlaying) return;
        soundPlayed = true;
        if (audioSource is null) return;
        audioSource.Volume = 1f;
        audioSource.PlayOneShotDelayed(Bang, SoundDelay(Transform.Position));
    }

    /// <summary>Seconds sound takes from a world point to the listener (the main camera when there is none).</summary>
    public static float SoundDelay(Vector3 from)
    {
        var listener = AudioListener.Current;
        Vector3 ear;
        if (listener is not null && IsAlive(listener)) ear = listener.Transform.Position;
        else if (Camera.Main is { } cam) ear = cam.Transform.Position;
        else return 0f;
        return Vector3.Distance(from, ear) * MetresPerUnit / SpeedOfSound;
    }
}
