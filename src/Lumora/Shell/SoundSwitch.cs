namespace Lumora.Shell;

/// <summary>
/// The shared sound player's mute switch as the menu's sound button uses it: read the flag, and set it
/// and apply it to the player. Wired to the sound player when it is present.
/// </summary>
public static class SoundSwitch
{
    private static bool _muted;

    public static Func<bool> IsMuted { get; set; } = () => _muted;
    public static Action<bool> SetMuted { get; set; } = v => _muted = v;

    public static void Reset()
    {
        _muted = false;
        IsMuted = () => _muted;
        SetMuted = v => _muted = v;
    }
}
