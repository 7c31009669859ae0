/*
 * Measures the sound switch at the mixer's output and follows it through a simulated restart.
 * PeakOfAShow loads the display, launches shells and returns the loudest tapped sample, once with
 * sound and once muted. Between the two runs, and for the restart, the world is reset and Scenes
 * registers the scenes again before the next load.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

/// <summary>The sound switch silences every sound of the app and is remembered across launches.</summary>
public class MuteTests : ShellTest
{
    private readonly AudioCaptureTap _tap = new();

    /// <summary>The loudest sample of a few seconds of shells launched on the real display scene.</summary>
    private float PeakOfAShow(bool muted)
    {
        LoadDisplay();
        Frames(2);
        if (muted) SoundSwitch.SetMuted(true);
        Press("TabFireworks");
        Press("FireworkFRWK002");
        // Tapped after the button presses, so what was mixed before the show is not measured.
        AudioMixer.AddTap(_tap);
        var launcher = FireworkController.instance!;
        var cam = Camera.Main!;
        for (int i = 0; i < 4; i++)
        {
            // The four shells go up side by side, at 0.3, 0.4, 0.5 and 0.6 of the view's width.
            launcher.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(0.3f + 0.1f * i, 0.6f, 15f)));
            Seconds(0.5f);
        }
        // Leaves time for the last shells to burst and be heard.
        Seconds(4f);
        float peak = 0;
        foreach (var s in _tap.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Fact]
    public void Muted_the_bursts_and_launches_of_a_show_mix_to_silence()
    {
        // The audible run comes first: without it, a show that makes no sound would pass the muted
        // check.
        Assert.True(PeakOfAShow(muted: false) > 0.05f, "the show is not heard at all with sound on");
        AudioMixer.RemoveTap(_tap);
        // The tap is used again, and samples left from the audible show would set the second peak.
        _tap.Clear();

        World.Reset();
        SceneManager.CreateEmptyActive();
        Scenes();
        Assert.Equal(0f, PeakOfAShow(muted: true));
    }

    [Fact]
    public void The_menu_sound_button_is_remembered_by_the_next_launch()
    {
        LoadMenu();
        Press("SoundButton");
        Assert.True(AudioManager.mute);
        Assert.Equal(1, Preferences.GetInt(AudioManager.MuteKey));

        // a new run: the statics start over, the preferences are read from the file again
        World.Reset();
        // Cleared by hand, so a true value after the menu loads can only come from the stored
        // preference.
        AudioManager.mute = false;
        Preferences.Reload();
        SceneManager.CreateEmptyActive();
        Scenes();
        LoadMenu();
        Assert.True(AudioManager.mute);
        Assert.True(AudioMixer.Muted);
        Assert.Equal("Sound Off", Menu._muteText!.Content);

        Press("SoundButton");
        Assert.False(AudioMixer.Muted);
        Assert.Equal(0, Preferences.GetInt(AudioManager.MuteKey));
    }

    /// <summary>
    /// Empties the registry before filling it, so the scenes are registered once however often this
    /// runs.
    /// </summary>
    private static void Scenes()
    {
        SceneManager.ClearRegistry();
        Lumora.Content.Scenes.RegisterAll();
    }
}
