namespace Lumora.Engine.Audio;

/// <summary>Discards every block (headless runs, tests, machines without a sound device).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    public bool IsOpen => false;
    public void Write(ReadOnlySpan<float> interleavedStereo) { }
    public void Dispose() { }
}
