using Lumora.Engine.Audio;

namespace Lumora.Capture;

/// <summary>The recording's clock: the seconds of sound mixed since it started, which is the wall clock
/// while the app runs smoothly, so picture and sound keep together whatever the frame rate.</summary>
public sealed class RecordingClock
{
    private readonly long _start = AudioMixer.FramesMixed;

    public double Seconds => (AudioMixer.FramesMixed - _start) / (double)AudioMixer.SampleRate;

    /// <summary>The frame of the video that the clock is in.</summary>
    public long FrameIndex(int frameRate) => (AudioMixer.FramesMixed - _start) * frameRate / AudioMixer.SampleRate;
}
