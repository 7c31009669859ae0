namespace Lumora.Engine.Audio;

/// <summary>Where the mixer's blocks go: the speakers, or nowhere when there is no device.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A device is open and hears what is written.</summary>
    bool IsOpen { get; }

    /// <summary>One mixed block of interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>,
    /// called on the main thread. The span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
