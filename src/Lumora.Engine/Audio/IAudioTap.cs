namespace Lumora.Engine.Audio;

/// <summary>Receives every mixed block: the exact samples sent to the output (a video recorder's audio).</summary>
public interface IAudioTap
{
    /// <param name="interleavedStereo">The block's frames, left then right; valid only during the call.</param>
    /// <param name="firstFrame">Index of the block's first frame since the mixer started.</param>
    void OnAudioBlock(ReadOnlySpan<float> interleavedStereo, long firstFrame);
}
