using Lumora.Engine.Audio;

namespace Lumora.Engine.Tests.Audio;

/// <summary>An empty scene with a tap on the mixer; one step of 1/60 s mixes exactly 800 frames. Clips hold
/// 16-bit samples, so a level that is not a whole number of steps comes back within half a step (1.5e-5)
/// a clip: levels mixed from such clips are compared to four places.</summary>
public abstract class AudioTestBase : EngineTest
{
    protected const float Dt = 1f / 60f;
    protected const int FramesPerStep = AudioMixer.SampleRate / 60;
    protected readonly AudioCaptureTap Tap = new();

    protected AudioTestBase() => AudioMixer.AddTap(Tap);

    protected static AudioClip Constant(float value, int frames, int channels = 1, string name = "dc")
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return AudioClip.Create(name, s, channels, AudioMixer.SampleRate);
    }

    protected static AudioClip Sine(float hz, int frames, float amplitude = 0.5f)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.SampleRate);
        return AudioClip.Create("sine", s, 1, AudioMixer.SampleRate);
    }

    protected static AudioSource NewSource(AudioClip? clip = null, string name = "source")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    protected static void Steps(int n) => Frames(n, Dt);

    /// <summary>First frame with a sample above the threshold, or -1.</summary>
    protected int FirstAudibleFrame(float threshold = 1e-6f)
    {
        var s = Tap.Samples;
        for (int i = 0; i < s.Length; i++) if (MathF.Abs(s[i]) > threshold) return i / 2;
        return -1;
    }
}
