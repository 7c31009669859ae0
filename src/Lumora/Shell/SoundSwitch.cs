using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>
/// The shared sound player's mute switch for the screens' sound buttons: reads <see cref="AudioManager.mute"/>;
/// setting it also applies it to the player (<see cref="AudioManager.SetMute"/>).
/// </summary>
public static class SoundSwitch
{
    public static Func<bool> IsMuted { get; set; } = () => AudioManager.mute;
    public static Action<bool> SetMuted { get; set; } = Apply;

    private static void Apply(bool muted)
    {
        AudioManager.mute = muted;
        if (EngineObject.IsAlive(AudioManager.instance)) AudioManager.instance!.SetMute();
    }

    public static void Reset()
    {
        IsMuted = () => AudioManager.mute;
        SetMuted = Apply;
    }
}
