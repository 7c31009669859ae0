using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Capture;

/// <summary>The app's sound: every block the mixer makes, silent while <see cref="mute"/> (the app's
/// mute setting, followed while recording) is set.</summary>
public sealed class AudioInput : IAudioTap
{
    private readonly VideoEncoder _recorder;
    /// <summary>The source whose sound is recorded: the shared player's, whose voices the mixer mixes
    /// with every other sound of the app.</summary>
    public readonly AudioSource? source;
    public bool mute;

    public AudioInput(VideoEncoder recorder, AudioSource? source, bool mute)
    {
        _recorder = recorder;
        this.source = source;
        this.mute = mute;
        AudioMixer.AddTap(this);
    }

    public void OnAudioBlock(ReadOnlySpan<float> interleavedStereo, long firstFrame) =>
        _recorder.WriteAudio(interleavedStereo, mute);

    public void Close() => AudioMixer.RemoveTap(this);
}
