namespace Lumora.Engine.Audio;

/// <summary>The ears of spatial sound, usually on the main camera. The most recently enabled listener
/// counts; with none, every source plays as plain stereo.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Live = new(2);

    /// <summary>The listener spatial sources are heard from, or null.</summary>
    public static AudioListener? Current => Live.Count > 0 ? Live[^1] : null;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
