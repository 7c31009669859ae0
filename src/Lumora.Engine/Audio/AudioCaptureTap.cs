namespace Lumora.Engine.Audio;

/// <summary>A tap that keeps everything it hears in memory (tests, rendering a sound to a file).</summary>
public sealed class AudioCaptureTap : IAudioTap
{
    private float[] _samples;
    private int _count;

    public AudioCaptureTap(int initialFrames = 48000) => _samples = new float[Math.Max(2, initialFrames * 2)];

    /// <summary>Frame index of the first captured frame, or -1 before any block.</summary>
    public long FirstFrame { get; private set; } = -1;
    public int FrameCount => _count / 2;
    /// <summary>Captured interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    public float Left(int frame) => _samples[frame * 2];
    public float Right(int frame) => _samples[frame * 2 + 1];

    public void OnAudioBlock(ReadOnlySpan<float> interleavedStereo, long firstFrame)
    {
        if (FirstFrame < 0) FirstFrame = firstFrame;
        if (_count + interleavedStereo.Length > _samples.Length)
            Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + interleavedStereo.Length));
        interleavedStereo.CopyTo(_samples.AsSpan(_count));
        _count += interleavedStereo.Length;
    }

    public void Clear()
    {
        _count = 0;
        FirstFrame = -1;
    }

    /// <summary>Largest absolute sample over frames [from, to).</summary>
    public float Peak(int fromFrame = 0, int toFrame = int.MaxValue)
    {
        toFrame = Math.Min(toFrame, FrameCount);
        float p = 0;
        for (int i = Math.Max(0, fromFrame) * 2; i < toFrame * 2; i++) p = MathF.Max(p, MathF.Abs(_samples[i]));
        return p;
    }

    /// <summary>Index of the last frame with a sample above the threshold, or -1.</summary>
    public int LastAudibleFrame(float threshold = 1e-6f)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (MathF.Abs(_samples[i]) > threshold) return i / 2;
        return -1;
    }
}
