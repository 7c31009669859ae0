/*
 * Records the display scene through the UI button or the VideoRecorder itself, then checks the
 * finished file with ffprobe and ffmpeg, which must be installed. One press starts a recording and
 * the next stops it, after which the encoder finishes in its own process while IsFinishing is
 * true. Tests therefore keep stepping the world with StepUntil until an event or flag reports the
 * end. Failures are provoked by replacing static hooks such as FfmpegTool.Ffmpeg, WorkFolder and
 * MicrophoneInput, or by putting a file where a folder is needed.
 */
using System.Diagnostics;
using System.Globalization;
using Lumora.Capture;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Capture;

using UI = Lumora.Display.UI.UI;

/// <summary>Video recording on the authored display scene, drawn in software, with the real ffmpeg (or a
/// stand-in that fails): the file, its name and album, the timer and the limit, the stop paths and the
/// failures.</summary>
public sealed class VideoRecorderTests : AppTest
{
    private const int W = 320, H = 180;
    private readonly string _pictures;

    public VideoRecorderTests()
    {
        _pictures = Path.Combine(DataDir, "Pictures");
        // Points the gallery at a folder inside this test's data folder, so its copies stay away
        // from the user's own pictures.
        GalleryPlugin.PicturesFolder = _pictures;
        Permissions.DenyAll = false;
    }

    protected override void Dispose(bool disposing)
    {
        Permissions.Reset();
        // The last shared file is static; without the reset, a test that expects nothing shared
        // could see an earlier one.
        ShareSheet.Reset();
        base.Dispose(disposing);
        // Checked after the base has cleaned up: a test that leaves an encoder process running
        // fails here, even if its own assertions passed.
        Assert.Equal(0, ChildProcesses.RunningCount);
    }

    private static UI Ui => UI.instance ?? throw new InvalidOperationException("no display screen");

    /// <summary>
    /// The recorder belongs to the loaded scene, so StartDisplay has to run first; otherwise this
    /// or Ui throws with a message.
    /// </summary>
    private static VideoRecorder Recorder => Ui._videoRecorder ?? throw new InvalidOperationException("no recorder");

    private static string Album => Path.Combine(AppPaths.DataDirectory, "Lumora");

    /// <summary>
    /// Sets the same fixed surroundings for each test: no devices, normal time, a fixed seed and no
    /// tutorial. Five frames are enough here for the scene to start. The size can be overridden
    /// where a test wants a cheaper picture to draw.
    /// </summary>
    private static void StartDisplay(int w = W, int h = H)
    {
        Screen.SetSize(w, h);
        CameraSystem.UseDevices([]);
        Gyroscope.Configure("none");
        Time.TimeScale = 1;
        Rng.Seed(11);
        Preferences.SetInt(UI.TutorialShownKey, 1);
        var g = new SoftwareGraphics(w, h);
        World.Render += () => RenderSystem.Render(g);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(5);
    }

    /// <summary>Steps frames until the condition holds; a generous wall-clock guard for ffmpeg's work.</summary>
    private static void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The guard measures real time, because ffmpeg's work does not follow the simulated
            // clock; a hang becomes a TimeoutException that names what was awaited.
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what);
            World.Step(1f / 60f);
            // Leaves the encoder some real time between steps, since stepping alone could run far
            // ahead of it.
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns ffprobe's values as bare comma-separated text, one line per stream or frame. An
    /// empty stream selector leaves the option out, as needed for whole-file entries such as
    /// format=duration.
    /// </summary>
    private static string Probe(string file, string entries, string stream = "")
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", .. stream.Length > 0 ? (string[])["-select_streams", stream] : [], "-show_entries", entries, "-of", "csv=p=0", file])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting; the other way round, a full pipe could
        // block ffprobe and the wait would not return.
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text;
    }

    /// <summary>A stand-in for ffmpeg: reads a little of its input, says why it stops and exits.</summary>
    private string FailingFfmpeg(string message)
    {
        var path = Path.Combine(DataDir, "fake-ffmpeg");
        // Taking in up to 100000 bytes first lets the recording start, so the exit with code 1
        // comes in mid-stream. The message goes to standard error, where the test expects the
        // reason to be picked up.
        File.WriteAllText(path, "#!/bin/sh\nhead -c 100000 > /dev/null\necho \"" + message + "\" >&2\nexit 1\n");
        // A newly written file is not executable on Unix, so the script needs its mode set before
        // it can be started.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_recording_becomes_an_mp4_of_half_the_screen_at_30_fps_with_sound_in_the_album_and_the_gallery_and_is_shared()
    {
        StartDisplay();
        // 15:07:09 on 14 March 2025 gives 03-07-09_14-03-25 in the file name below.
        VideoRecorder.Now = () => new DateTime(2025, 3, 14, 15, 7, 9);
        string? recorded = null;
        VideoRecorder.OnVideoRecorded += p => recorded = p;
        Ui.OnButtonDownRecord();
        Assert.True(UI._isRecording);
        Assert.True(Ui._animator!.GetBool(UI.ShowRecordParameter));
        Frames(60);
        Ui.OnButtonDownRecord();
        Assert.False(UI._isRecording);
        Assert.False(Recorder.RecordingState());
        // The press stops the recording at once, but the file is ready later; the event marks that
        // moment.
        StepUntil(() => recorded is not null, "the video was not finished");

        var saved = Path.Combine(Album, "lumora_video03-07-09_14-03-25.mp4");
        Assert.True(File.Exists(saved), "the video is in the album under its name");
        Assert.False(File.Exists(recorded!), "the recording was moved, not copied");
        // The event carries the path in the work folder, where the video was made. By this point
        // the file has been moved, so the path serves to identify the recording and not to open
        // it.
        Assert.Equal(recorded, VideoRecorder._videoPath);
        Assert.True(File.Exists(Path.Combine(_pictures, "Lumora", Path.GetFileName(saved))), "the gallery has its copy");
        Assert.Equal(Path.Combine(_pictures, "Lumora", Path.GetFileName(saved)), ShareSheet.LastFile?.Path);
        Assert.Equal(Ui.shareSubject, ShareSheet.LastFile?.Subject);

        // For the 320 by 180 screen this reads h264,160,90,30/1.
        Assert.Equal($"h264,{W / 2},{H / 2},30/1", Probe(saved, "stream=codec_name,width,height,r_frame_rate", "v:0"));
        Assert.Equal("aac,48000,2", Probe(saved, "stream=codec_name,sample_rate,channels", "a:0"));
        double duration = double.Parse(Probe(saved, "format=duration"), CultureInfo.InvariantCulture);
        // Sixty frames are about one second; the range allows for frame and audio block rounding
        // at the ends.
        Assert.InRange(duration, 0.9, 1.15);
        // nothing of the work is left behind
        Assert.Empty(Directory.GetFileSystemEntries(VideoRecorder.WorkFolder()));
    }

    [Fact]
    public void The_video_has_the_bit_rate_and_a_key_frame_every_three_seconds()
    {
        StartDisplay();
        var fc = Lumora.Display.Core.FireworkController.instance!;
        // Clearing the flag and choosing a firework directly stands for the user's selection; the
        // launches below use it.
        fc._nothingSelected = false;
        fc._currentFirework = fc._fireworkTypesList[0]._firework[0];
        Ui.OnButtonDownRecord();
        // bursts light the sky in turn: flashes that an encoder could take for cuts
        for (int i = 0; i < 14; i++)
        {
            fc.InstantiateRandomFirework(Camera.Main!.ViewportToWorldPoint(new System.Numerics.Vector3(0.2f + 0.05f * i, 0.6f, 15f)));
            Frames(30);
        }
        // Fourteen launches with 30 frames each make 420 frames, about 7 s. That gives key frames
        // at 0, 3 and 6 s and stops short of the next at 9 s.
        var saved = RecordAndSave();
        // ffprobe prints key_frame before pts_time whatever order was asked for, so field 0 is the
        // flag and field 1 the time.
        var keys = Probe(saved, "frame=pts_time,key_frame", "v:0").Split('\n')
            .Select(l => l.Split(',')).Where(f => f[0] == "1").Select(f => double.Parse(f[1], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal([0.0, 3.0, 6.0], keys);
        // x264 writes the settings it was given into the stream
        var text = System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(saved));
        // x264 notes the rate in thousands of bits, and 5,909,760 / 1000 is 5909 in integer
        // division. The surrounding spaces stop a longer number from matching.
        Assert.Contains(" bitrate=" + VideoRecorder.VideoBitRate / 1000 + " ", text);
        // Three seconds at 30 frames per second make 90 frames.
        Assert.Contains(" keyint=90 ", text);
    }

    /// <summary>
    /// The hour is reduced to twelve: 15 becomes 03, and 21 and 9 both become 09, so two of the
    /// rows expect the same name.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, 14, 15, 7, 9, "lumora_video03-07-09_14-03-25.mp4")]
    [InlineData(2024, 3, 5, 21, 4, 9, "lumora_video09-04-09_05-03-24.mp4")]
    [InlineData(2024, 3, 5, 9, 4, 9, "lumora_video09-04-09_05-03-24.mp4")]
    public void A_video_is_named_after_its_local_time_on_the_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, VideoRecorder.VideoFileName(new DateTime(y, mo, d, h, mi, s), ".mp4"));

    /// <summary>
    /// Odd sizes lose their last pixel in the integer halving: 1081 / 2 is 540 and 2341 / 2 is
    /// 1170.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 540, 1170)]
    [InlineData(1081, 2341, 540, 1170)]
    public void The_video_is_half_the_screen_truncated(int w, int h, int vw, int vh)
    {
        // The scene is drawn at 64 by 64 to keep it cheap; the screen size is changed afterwards,
        // and the recorder reads it when it starts.
        StartDisplay(64, 64);
        Screen.SetSize(w, h);
        Assert.True(Recorder.StartRecording());
        var s = Recorder.videoRecorder!.Settings;
        Assert.Equal((vw, vh, 30, 48000, 2, 5_909_760, 3), (s.Width, s.Height, s.FrameRate, s.SampleRate, s.Channels, s.VideoBitRate, s.KeyFrameSeconds));
        // The settings have been read and no video is wanted, so the encoder is aborted before the
        // recorder is stopped. Leaving it running would fail the process check in Dispose.
        Recorder.videoRecorder.Abort();
        Recorder.StopRecording("Lumora");
    }

    [Fact]
    public void Recording_while_muted_records_silence()
    {
        StartDisplay();
        // Muted before the start, so the new audio input has to pick the state up by itself. The
        // switch is shared by the whole app and goes back in the finally block.
        SoundSwitch.SetMuted(true);
        Assert.True(Recorder.StartRecording());
        try { Assert.True(Recorder.audioInput!.mute); }
        finally { SoundSwitch.SetMuted(false); }
        Recorder.videoRecorder!.Abort();
        Recorder.StopRecording("Lumora");
    }

    [Fact]
    public void The_timer_reads_one_second_after_ten_steps_and_one_minute_after_six_hundred()
    {
        // One step is a tenth of a second. The text reads minutes, seconds and hundredths, so its
        // last field moves in tens.
        var t = new UI.RecordTimer();
        Assert.Equal("00:00:00", t.Text);
        for (int i = 0; i < 10; i++) t.Step();
        Assert.Equal("00:01:00", t.Text);
        for (int i = 10; i < 600; i++) t.Step();
        Assert.Equal("01:00:00", t.Text);
        // After 600 steps the timer field holds 1, the whole minutes.
        Assert.Equal(1, t.timer);
    }

    [Fact]
    public void The_timer_keeps_up_with_the_recording_when_frames_are_slow()
    {
        StartDisplay();
        Ui.OnButtonDownRecord();
        // four frames of a quarter second: ten steps of the timer
        Frames(4, 0.25f);
        Assert.Equal("00:01:00", Ui._recordTimer!.Content);
        // Two frames of 1/32 s add 0.0625 s, less than a step, so the text stays. The next two
        // bring the remainder to 0.125 s, which yields one step and shows 00:01:10. Time left over
        // between frames must be kept for this to work.
        Frames(2, 1f / 32f);
        Assert.Equal("00:01:00", Ui._recordTimer!.Content);
        Frames(2, 1f / 32f);
        Assert.Equal("00:01:10", Ui._recordTimer!.Content);
        Ui.OnButtonDownRecord();
        StepUntil(() => !Recorder.IsFinishing, "the video was not finished");
    }

    [Fact]
    public void The_prepared_timer_texts_read_as_the_timer_within_their_range_and_beyond()
    {
        // 700 steps are 70 s, which takes the comparison past the change of minute. The text shown
        // has to equal the computed one whether or not it was prepared; the first comparison is
        // made before a step.
        UI.RecordTimer.PrepareTexts(30);
        var t = new UI.RecordTimer();
        for (int i = 0; i < 700; i++, t.Step()) Assert.Equal(t.Text, t.ShownText);
    }

    [Fact]
    public void The_dot_is_lit_for_six_steps_then_dark_until_its_counter_starts_again()
    {
        var t = new UI.RecordTimer();
        var lit = new List<bool?>();
        for (int i = 0; i < 24; i++)
        {
            // Three outcomes: true for an opaque tint, false for a faint one and null when DotTint
            // gives no tint for that step.
            lit.Add(t.DotTint() is { } c ? c.a > 0.5f : null);
            t.Step();
        }
        bool? L = true, D = false, S = null;
        // lit for the counter's 0 to 5 at first, then 1 to 5: five steps lit, six dark, about 1.1 s a blink
        Assert.Equal([L, L, L, L, L, L, D, D, D, D, D, S, L, L, L, L, L, D, D, D, D, D, S, L], lit);
    }

    [Fact]
    public void The_limit_stops_the_recording_and_the_video_is_still_saved()
    {
        StartDisplay();
        string? recorded = null;
        VideoRecorder.OnVideoRecorded += p => recorded = p;
        // With a limit of one second, 50 frames (about 0.83 s) are still inside it and 80 frames
        // (about 1.33 s) are past it.
        Ui._maximumRecordSeconds = 1;
        Ui.OnButtonDownRecord();
        Frames(50);
        Assert.True(UI._isRecording);
        Frames(30);
        Assert.False(UI._isRecording);
        Assert.False(Recorder.RecordingState());
        Assert.False(Ui._animator!.GetBool(UI.ShowRecordParameter));
        StepUntil(() => recorded is not null, "the video was not finished");
        Assert.Single(Directory.GetFiles(Album, "lumora_video*.mp4"));
    }

    [Fact]
    public void The_exit_and_capture_buttons_stop_a_recording_and_stay_and_a_second_exit_leaves()
    {
        // Leaving the display needs a scene to go to, so the menu is registered before the last
        // exit press.
        MenuScene.Register();
        StartDisplay();
        Ui.OnButtonDownRecord();
        Frames(5);
        Ui.OnButtonDownExit();
        Assert.False(UI._isRecording);
        Assert.False(Recorder.RecordingState());
        // Half a second passes so that a scene change, had the first press begun one, would have
        // time to show.
        Frames(30);
        Assert.Equal(DisplayScene.Name, SceneManager.ActiveScene?.Name);
        // A press is refused while the last video is being saved, so the second recording has to
        // wait for this.
        StepUntil(() => !Recorder.IsFinishing, "the video was not finished");
        Ui.OnButtonDownRecord();
        Frames(5);
        Ui.OnButtonDownMiddleButton();
        Assert.False(UI._isRecording);
        // While recording, the capture button acts as a stop: no picture may appear in the album.
        Assert.Empty(Directory.Exists(Album) ? Directory.GetFiles(Album, "*.jpg") : []);
        StepUntil(() => !Recorder.IsFinishing, "the video was not finished");
        Ui.OnButtonDownExit();
        Frames(120);
        Assert.NotEqual(DisplayScene.Name, SceneManager.ActiveScene?.Name);
        Assert.Equal(2, Directory.GetFiles(Album, "lumora_video*.mp4").Length);
    }

    [Fact]
    public void A_press_while_the_last_video_is_being_saved_starts_nothing()
    {
        StartDisplay();
        Ui.OnButtonDownRecord();
        Frames(10);
        Ui.OnButtonDownRecord();
        // No frame has run since the stop, so the recorder is still finishing and the next press
        // meets exactly that state.
        Assert.True(Recorder.IsFinishing);
        Ui.OnButtonDownRecord();
        Assert.False(UI._isRecording);
        Assert.Equal(VideoRecorder.StillSaving, Toast.Current);
        StepUntil(() => !Recorder.IsFinishing, "the video was not finished");
        Assert.Single(Directory.GetFiles(Album, "lumora_video*.mp4"));
    }

    [Fact]
    public void Quitting_while_recording_stops_into_the_apps_album()
    {
        StartDisplay();
        // An album name different from the default proves that quitting uses QuitAlbum and ignores
        // the name set in the UI.
        Ui._albumName = "Elsewhere";
        Ui.OnButtonDownRecord();
        Frames(10);
        // True means a recording was running and has been stopped. The second call finds none and
        // answers false, so asking again does no harm to the video being finished.
        Assert.True(Recorder.CheckStop());
        Assert.Equal(VideoRecorder.QuitAlbum, Recorder._albumName);
        Assert.False(Recorder.CheckStop());
        StepUntil(() => !Recorder.IsFinishing, "the video was not finished");
    }

    [Fact]
    public void Without_ffmpeg_the_record_button_says_so_and_nothing_changes()
    {
        StartDisplay();
        // A path that does not exist makes the start fail, before the UI enters its recording
        // state.
        FfmpegTool.Ffmpeg = Path.Combine(DataDir, "no-such-ffmpeg");
        Ui.OnButtonDownRecord();
        Assert.False(UI._isRecording);
        Assert.False(Ui._animator!.GetBool(UI.ShowRecordParameter));
        Assert.Equal(VideoRecorder.CannotRecord + VideoEncoder.FfmpegMissing, Toast.Current);
        Frames(10);
        // The frames above give a late attempt the chance to appear; the album folder must still
        // not have been created.
        Assert.False(Directory.Exists(Album));
    }

    [Fact]
    public void Ffmpeg_dying_mid_recording_ends_it_with_its_reason_and_no_file()
    {
        StartDisplay();
        FfmpegTool.Ffmpeg = FailingFfmpeg("No space left on device");
        string? recorded = null, failed = null;
        VideoRecorder.OnVideoRecorded += p => recorded = p;
        VideoRecorder.OnRecordingFailed += w => failed = w;
        Ui.OnButtonDownRecord();
        Assert.True(UI._isRecording);
        StepUntil(() => failed is not null, "the failure was not noticed");
        // Lets the UI react to the failure before its flag, animator and toast are checked.
        Frames(2);
        Assert.False(UI._isRecording);
        Assert.False(Ui._animator!.GetBool(UI.ShowRecordParameter));
        Assert.Contains("No space left on device", failed);
        Assert.Equal(VideoRecorder.FailedPrefix + failed, Toast.Current);
        Assert.Null(recorded);
        Assert.False(Directory.Exists(Album));
        // The unfinished recording is cleared from the work folder as well.
        Assert.Empty(Directory.GetFileSystemEntries(VideoRecorder.WorkFolder()));
    }

    [Fact]
    public void An_album_that_cannot_be_made_keeps_the_video_and_says_where_it_is()
    {
        StartDisplay();
        // a file where the album folder should be
        File.WriteAllText(Album, "");
        string? recorded = null;
        VideoRecorder.OnVideoRecorded += p => recorded = p;
        Ui.OnButtonDownRecord();
        Frames(10);
        Ui.OnButtonDownRecord();
        StepUntil(() => recorded is not null, "the video was not finished");
        // Unlike the normal case, the event's path still leads to a file, because the move into
        // the album failed.
        Assert.True(File.Exists(recorded), "the video stays where it was made");
        Assert.Equal(UI.AlbumFailedPrefix + ShareSheet.Shorten(Path.GetDirectoryName(recorded)!), Toast.Current);
        // Partly copied files carry the .part ending; a failed move must not leave one anywhere
        // under the data folder.
        Assert.Empty(Directory.GetFiles(DataDir, "*.part", SearchOption.AllDirectories));
        Assert.Null(ShareSheet.LastFile);
    }

    /// <summary>
    /// A null expectation means the path comes back unchanged. The x/y row glues text onto the home
    /// folder's name, as in /home/me turning into /home/mex/y, which is a neighbour and not a place
    /// under home. A plain prefix test would get that wrong.
    /// </summary>
    [Theory]
    [InlineData("/Videos/Lumora", "~/Videos/Lumora")]
    [InlineData("", "~")]
    [InlineData("x/y", null)]
    public void A_place_under_the_home_folder_is_shown_from_the_tilde(string underHome, string? shown)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(shown ?? home + underHome, ShareSheet.Shorten(home + underHome));
        Assert.Equal("/elsewhere/Lumora", ShareSheet.Shorten("/elsewhere/Lumora"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_says_so()
    {
        StartDisplay();
        File.WriteAllText(DataFile("blocked"), "");
        // The work folder is an ordinary file here, so no folder can be made inside it and the
        // start is refused.
        VideoRecorder.WorkFolder = () => DataFile("blocked");
        Ui.OnButtonDownRecord();
        Assert.False(UI._isRecording);
        // Compares the beginning of the toast and leaves what may follow open.
        Assert.StartsWith(VideoRecorder.CannotRecord + "the data folder cannot be written", Toast.Current);
    }

    [Fact]
    public void The_sound_of_the_recording_is_what_the_mixer_made()
    {
        StartDisplay();
        Ui.OnButtonDownRecord();
        var clip = SoundLibrary.Shared.Get(SoundKind.BangNear, 0);
        // Full volume and a near bang make a peak well above the -30 dB limit below.
        AudioManager.instance!.audio!.Volume = 1;
        AudioManager.instance.audio.PlayOneShot(clip);
        Frames(40);
        Assert.True(MaxVolume(RecordAndSave()) > -30);
    }

    [Fact]
    public void A_microphone_is_mixed_in_and_one_that_cannot_be_read_leaves_the_sound_without_it()
    {
        StartDisplay();
        // With the app muted, sound in the first video can come from the microphone input alone;
        // this also shows that muting does not silence the microphone.
        SoundSwitch.SetMuted(true);
        try
        {
            // a steady tone stands in for the microphone; the app itself is silent
            VideoRecorder.MicrophoneInput = () => ["-re", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000"];
            Ui.OnButtonDownRecord();
            Frames(40);
            // the tone runs in real time: a moment of it is kept before the stop
            StepUntil(() => Directory.GetFiles(VideoRecorder.WorkFolder(), "microphone.f32", SearchOption.AllDirectories)
                .Sum(f => new FileInfo(f).Length) > 48000 * 2 * 4 / 4, "the microphone was not read");
            // The wait above asks for more than 96000 bytes: 48000 samples, 2 channels and 4 bytes
            // each make 384000 bytes a second, so that is a quarter of a second of tone.
            Assert.True(MaxVolume(RecordAndSave()) > -30);

            VideoRecorder.MicrophoneInput = () => ["-f", "lavfi", "-i", "no_such_source"];
            Ui.OnButtonDownRecord();
            StepUntil(() => Toast.Current == VideoRecorder.NoMicrophone, "the missing microphone was not said");
            // Losing the microphone produces a toast but does not end the recording.
            Assert.True(UI._isRecording);
            // Neither the muted app nor the missing microphone adds sound, so the track is there
            // but practically silent.
            Assert.True(MaxVolume(RecordAndSave()) < -80);
        }
        finally { SoundSwitch.SetMuted(false); }
    }

    /// <summary>Stops the recording that runs and waits for its file in the album.</summary>
    private static string RecordAndSave()
    {
        // Must be called while a recording runs, since the press below toggles and would otherwise
        // start one. A named local function is used as the handler so that it can be removed from
        // the static event again.
        string? recorded = null;
        void Take(string p) => recorded = p;
        VideoRecorder.OnVideoRecorded += Take;
        // Listed before the stop, so removing these names afterwards leaves the new video, even
        // when a test records more than once.
        var before = Directory.Exists(Album) ? Directory.GetFiles(Album, "lumora_video*.mp4") : [];
        Ui.OnButtonDownRecord();
        StepUntil(() => recorded is not null, "the video was not finished");
        VideoRecorder.OnVideoRecorded -= Take;
        return Assert.Single(Directory.GetFiles(Album, "lumora_video*.mp4").Except(before));
    }

    /// <summary>The loudest sample of a file's sound, in dB (ffmpeg's volumedetect).</summary>
    private static double MaxVolume(string saved)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The null output decodes the sound without writing a file; volumedetect reports on
        // standard error, which is why that stream is redirected.
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-i", saved, "-af", "volumedetect", "-f", "null", "-"]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A file without a sound track yields no such line, and First then throws instead of
        // returning a made-up level.
        var line = err.Split('\n').First(l => l.Contains("max_volume", StringComparison.Ordinal));
        // The colon is searched from max_volume onwards, as the line's prefix could hold one too.
        // "max_volume: -5.3 dB" is cut down to "-5.3".
        var value = line[(line.IndexOf(':', line.IndexOf("max_volume", StringComparison.Ordinal)) + 1)..].Replace("dB", "").Trim();
        // double.Parse does not read ffmpeg's "-inf", so digital silence is turned into negative
        // infinity by hand, which still compares correctly with the limits.
        return value == "-inf" ? double.NegativeInfinity : double.Parse(value, CultureInfo.InvariantCulture);
    }
}
