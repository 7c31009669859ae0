/*
 * Drives the Studio scene much as a user would: buttons pressed by name, touches, seeking,
 * playing, saving and loading. The constructor loads the scene anew for each test, after AppTest
 * has emptied the engine, and the tests then work mainly through the StudioController instance.
 * Game time passes only when a test steps World, in frames of a sixtieth of a second. Music
 * decoding is the exception: it runs in the background, so tests wait for it and then step a frame
 * before reading its result.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Studio;

namespace Lumora.Tests.Studio;

/// <summary>The real Studio scene, loaded headless as the program loads it.</summary>
public sealed class StudioSceneTests : AppTest
{
    private const float Dt = 1f / 60f;

    public StudioSceneTests()
    {
        // AppTest has cleared the scene registry, so the scene must be registered again before it
        // can be loaded by name.
        StudioScene.Register();
        SceneManager.LoadSceneNow(StudioScene.Name);
        Frames(2);
    }

    private static StudioController Studio => StudioController.instance!;

    private static Transform Container => FireworkController.instance!._fireworkObjs!.Transform;

    /// <summary>The bursts now in the sky (launched firework copies, not their rockets).</summary>
    private static List<FireworkObjectManager> Bursts()
    {
        // Inactive children are skipped: copies are pooled, so one that is not in use must not
        // count as a burst.
        var list = new List<FireworkObjectManager>();
        for (int i = 0; i < Container.ChildCount; i++)
            if (Container.GetChild(i).GameObject.GetComponent<FireworkObjectManager>() is { } m && m.GameObject.ActiveSelf) list.Add(m);
        return list;
    }

    private static readonly string[] Laid =
        ["BackButton", "TitleBox", "ShowsButton", "SaveButton", "MusicButton", "ExportButton", "CameraViewButton", "Palette",
         "ToStartButton", "PlayButton", "LoopButton", "TimeText", "SnapButton", "UndoButton", "RedoButton", "CopyButton",
         "PasteButton", "DeleteButton", "AutoShowButton", "ZoomOutButton", "ZoomInButton", "MusicText", "Timeline"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 900)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1200)]
    public void Every_control_lies_inside_the_window_and_clear_of_the_others(int width, int height)
    {
        Screen.SetSize(width, height);
        Frames(1);
        var rects = Laid.Select(n => ((RectTransform)GameObject.Find(n)!.Transform).ScreenRect).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{Laid[i]} {r} outside {width}x{height}");
            for (int j = i + 1; j < rects.Length; j++)
            {
                // An overlap counts only when it is more than half a pixel both wide and high, so
                // controls that share an edge pass.
                var o = r.Intersect(rects[j]);
                Assert.True(o.Width <= 0.5f || o.Height <= 0.5f, $"{Laid[i]} overlaps {Laid[j]} at {width}x{height}");
            }
        }
    }

    [Fact]
    public void The_palette_holds_the_unlocked_fireworks_and_no_random_entry()
    {
        Assert.NotEmpty(Studio.palette);
        Assert.All(Studio.palette, p => Assert.False(p.Template.GetComponent<FireworkObjectManager>()!.GetLockedState()));
        Assert.DoesNotContain(Studio.palette, p => p.Code == "FRWK001");
        Assert.True(Studio.IsKnownFirework("FRWK020"));   // known, though locked
        Assert.DoesNotContain(Studio.palette, p => p.Code == "FRWK020");
        Assert.NotNull(GameObject.Find("Palette" + Studio.palette[0].Code));
    }

    [Fact]
    public void A_click_on_the_sky_places_the_firework_at_that_point_and_the_playhead()
    {
        Studio.Seek(2.34);
        Assert.True(EventSystem.PressByName("Colour4"));
        var point = new Vector2(Screen.Width * 0.6f, Screen.Height * 0.65f);
        // Press and release come in separate frames, and a third frame runs with no touch, so the
        // scene sees a whole click and no finger stays down.
        Input.SetTouchesForTest(new Touch { Position = point, Phase = TouchPhase.Began });
        World.Step(Dt);
        Input.SetTouchesForTest(new Touch { Position = point, Phase = TouchPhase.Ended });
        World.Step(Dt);
        Input.SetTouchesForTest();
        World.Step(Dt);

        var cue = Assert.Single(Studio.editor.Cues);
        Assert.Equal(2.3, cue.Time, 9);
        Assert.Equal(Studio.colours[4], cue.Colour);
        Assert.Equal(Studio.palette[0].Code, cue.Code);
        // Projecting the cue back onto the screen must give the touched point to within half a
        // pixel, which ties the stored world position to the click.
        var shown = Camera.Main!.WorldToScreenPoint(cue.Position);
        Assert.Equal(point.X, shown.X, 0.5);
        Assert.Equal(point.Y, shown.Y, 0.5);
        // the placed firework is shown once
        Assert.Single(Container.GetComponentsInChildren<EffectSpawnManager>());
    }

    [Fact]
    public void Playing_bursts_every_cue_within_one_frame_of_its_time()
    {
        var shell = Studio.palette.First(p => p.Shell).Code;
        // The repeated 1.5 checks that two cues at one moment give two bursts and not one.
        double[] times = [0.2, 1.0, 1.5, 1.5, 2.75, 4.1];
        Studio.editor.Snap = SnapMode.Off;
        for (int i = 0; i < times.Length; i++) Studio.editor.Add(times[i], shell, 0xFF0000, Studio.SkyAt(0.1f + 0.15f * i, 0.5f));
        Frames(200);   // the previews of placing are over
        Assert.Empty(Bursts());

        Studio.Seek(0);
        Studio.Play();
        var seen = new HashSet<FireworkObjectManager>();
        var burstAt = new List<double>();
        double t = 0;
        // the clock starts early by the first rise; frame times are counted from the play press
        double start = Studio.Clock;
        for (int f = 0; f < 60 * 6; f++)
        {
            World.Step(Dt);
            // Time is advanced after the step, so a burst is stamped with the end of the frame in
            // which it first shows.
            t += Dt;
            // a pooled copy comes back for a later cue: a burst is a copy that was not in the sky a frame ago
            var now = Bursts();
            foreach (var b in now)
                if (!seen.Contains(b)) burstAt.Add(start + t);
            seen = [.. now];
        }
        Assert.Equal(times.Length, burstAt.Count);
        // Once sorted, the n-th burst belongs to the n-th cue, as the cue times are already
        // ascending. The extra 1e-6 below allows for rounding in the summed frame times.
        burstAt.Sort();
        for (int i = 0; i < times.Length; i++)
            Assert.True(Math.Abs(burstAt[i] - times[i]) <= Dt + 1e-6, $"cue at {times[i]} burst at {burstAt[i]:0.####}");
        Assert.Equal(times.Length, Studio.launches);
    }

    [Fact]
    public void Loop_replays_the_range_and_pause_holds_the_playhead()
    {
        Studio.SetRange(1, 2);
        Studio.ToggleLoop();
        Studio.Play();
        // Three seconds over a range one second long: without the loop the playhead could not
        // still be playing inside it.
        Frames(60 * 3);
        Assert.True(Studio.playing);
        Assert.InRange(Studio.playhead, 1, 2);
        Studio.Pause();
        double held = Studio.playhead;
        Frames(30);
        Assert.Equal(held, Studio.playhead);
    }

    [Fact]
    public async Task The_bundled_track_brings_its_waveform_and_beats_for_snapping()
    {
        Studio.OpenMusic(BundledTrack.Name);
        // Decoding is the task that OpenMusic leaves running. The frame after the wait gives the
        // controller its turn to take over the result before it is read.
        await Studio.Decoding!.WaitAsync(TimeSpan.FromSeconds(60));
        Frames(1);
        Assert.NotNull(Studio.waveform);
        Assert.Equal(BundledTrack.Bpm, Studio.editor.Beats.Bpm, 2);
        Assert.Equal(BundledTrack.Name, Studio.editor.Show.Music);
        Assert.True(Studio.editor.Show.Length >= BundledTrack.Seconds);
        Studio.editor.Snap = SnapMode.Beats;
        // Twice a multiple of 0.5 is a whole number, so the remainder must be 0: 1.27 snaps to
        // 1.5, and 1.5 * 2 = 3.
        Assert.Equal(0, Studio.editor.SnapTime(1.27) * 2 % 1, 2);   // on the half seconds of 120 a minute
    }

    [Fact]
    public void A_saved_show_lists_in_the_browser_and_opens_again()
    {
        var code = Studio.palette[0].Code;
        Studio.editor.Add(3, code, 0x00FF00, Studio.SkyAt(0.5f, 0.5f));
        Assert.True(Studio.Save("Evening"));
        Assert.True(File.Exists(Path.Combine(DataDir, "shows", "Evening.json")));
        Assert.Contains(StudioController.ListShows(), s => s.name == "Evening");
        Studio.NewShow();
        Assert.Empty(Studio.editor.Cues);
        Assert.True(Studio.LoadShow(Path.Combine(DataDir, "shows", "Evening.json")));
        Assert.Equal(code, Assert.Single(Studio.editor.Cues).Code);
        Assert.Equal("Evening", Studio.showName);
    }

    [Fact]
    public void An_opened_show_keeps_its_length_and_fills_the_timeline()
    {
        File.WriteAllText(DataFile("short.json"), """
            { "format": "lumora-show", "version": 1, "length": 4, "music": "builtin:night-pulse",
              "cues": [ { "time": 1, "firework": "FRWK002", "colour": "#FF2E26", "position": [0, 5, 14] } ] }
            """);
        Assert.True(Studio.LoadShow(DataFile("short.json")));
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Frames are stepped so that the controller can take over the finished decoding, and the
        // short sleep gives the background work real time. The limit of 60 seconds is wall-clock
        // time, not game time.
        while (Studio.Decoding is not null && wait.Elapsed < TimeSpan.FromSeconds(60)) { Frames(1); Thread.Sleep(5); }
        Frames(1);
        Assert.NotNull(Studio.musicClip);
        // the 32 s track does not stretch a show made 4 s long, nor change it
        Assert.Equal(4, Studio.editor.Show.Length);
        // Neither loading the show nor the later arrival of its music may count as an edit.
        Assert.False(Studio.editor.Dirty);
        var timeline = EngineObject.FindObjectOfType<StudioTimeline>()!;
        // The view is fitted to the show's 4 seconds with at most half a second to spare, not to
        // the longer track.
        Assert.InRange(timeline.visibleSeconds, 4, 4.5);
    }

    [Fact]
    public void A_refused_show_keeps_the_show_being_edited()
    {
        // This cue is the witness: if a refused load replaced or added to the cues, it would be
        // gone or no longer alone.
        Studio.editor.Add(3, Studio.palette[0].Code, 0x00FF00, Vector3.Zero);
        File.WriteAllText(DataFile("bad.json"), "{\"format\": \"lumora-show\", \"version\": 1, \"cues\": [{\"time\": 1, \"firework\": \"NOPE001\", \"position\": [0,0,0]}]}");
        Assert.False(Studio.LoadShow(DataFile("bad.json")));
        Assert.Single(Studio.editor.Cues);
        // LoadShow does not let the refusal escape: it answers false, and the reason is shown as a
        // toast.
        Assert.Contains("unknown firework", Lumora.Shell.Toast.Current, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_show_ships_beside_the_program_and_opens_by_name()
    {
        var path = StudioController.ResolveShow(StudioController.DemoName);
        Assert.NotNull(path);
        Assert.True(Studio.LoadShow(path!));
        Assert.InRange(Studio.editor.Show.Length, 25, 40);
        Assert.True(Studio.editor.Cues.Count > 50);
        Assert.Equal(BundledTrack.Name, Studio.editor.Show.Music);
        Assert.Contains(StudioController.ListShows(), s => s.name == StudioController.DemoName && s.bundled);
    }
}
