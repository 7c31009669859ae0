using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Engine.Hosting;
using Lumora.Shell;

namespace Lumora.Capture;

/// <summary>
/// Records the show as an MP4: the scene camera's picture at half the window's size, 30 frames a second,
/// and the app's sound as it is mixed. The encoding is ffmpeg's, in child processes; the finished file is
/// announced through <see cref="OnVideoRecorded"/> some time after the stop, from the main loop.
/// </summary>
public sealed class VideoRecorder : Behaviour
{
    public const int FrameRate = 30, VideoBitRate = 5_909_760, KeyFrameInterval = 3;
    /// <summary>The album of a recording stopped by quitting.</summary>
    public const string QuitAlbum = "Lumora";
    public const string StillSaving = "Still saving the last video", FailedPrefix = "Recording failed: ", CannotRecord = "Cannot record: ";
    /// <summary>The longest the app waits, when it quits, for a stopped recording's file.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(60);

    /// <summary>The scene camera whose picture is recorded (the main camera when unset).</summary>
    public Camera? _camera;
    /// <summary>The recording under way.</summary>
    public VideoEncoder? videoRecorder;
    public RecordingClock? recordingClock;
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public bool _recording;
    /// <summary>The album given when the last recording was stopped.</summary>
    public string _albumName = "";

    /// <summary>The last finished recording; cleared when a recording starts.</summary>
    public static string _videoPath = "";
    /// <summary>A recording's file is finished (its path, in the data directory).</summary>
    public static event Action<string>? OnVideoRecorded;
    /// <summary>A recording ended without a file (the reason, in words for the user).</summary>
    public static event Action<string>? OnRecordingFailed;

    public const string NoMicrophone = "No microphone: recording without it";
    private static readonly string[] PulseDefault = ["-f", "pulse", "-i", "default"];

    /// <summary>ffmpeg's input of the microphone, or null when none is recorded: the setting
    /// recordMicrophone and the permission decide (tests give another input).</summary>
    public static Func<IReadOnlyList<string>?> MicrophoneInput { get; set; } = DefaultMicrophone;

    private static IReadOnlyList<string>? DefaultMicrophone() =>
        AppSettings.Current.recordMicrophone && Permissions.HasUserAuthorizedPermission(Permissions.Microphone) ? PulseDefault : null;

    private bool _microphoneReported;

    /// <summary>Where recordings are made (tests point it elsewhere): a folder of the data directory.</summary>
    public static Func<string> WorkFolder { get; set; } = () => Path.Combine(AppPaths.DataDirectory, "Recordings");

    /// <summary>Stopped recordings still being finished, with their albums; they outlive the scene.</summary>
    private static readonly List<(VideoEncoder Encoder, string Album, VideoRecorder? Owner)> Finishing = new();
    private static VideoRecorder? _live;
    private static bool _swept, _collecting;

    private long _lastFrame = -1;

    static VideoRecorder()
    {
        World.Resetting += () =>
        {
            _videoPath = "";
            OnVideoRecorded = null;
            OnRecordingFailed = null;
            WorkFolder = () => Path.Combine(AppPaths.DataDirectory, "Recordings");
            MicrophoneInput = DefaultMicrophone;
            _live = null;
            _swept = false;
            _collecting = false;
            Now = () => DateTime.Now;
            (VideoEncoder Encoder, string Album, VideoRecorder? Owner)[] left;
            lock (Finishing)
            {
                left = [.. Finishing];
                Finishing.Clear();
            }
            foreach (var f in left) f.Encoder.Dispose();
        };
        GameHost.Stopping += QuitAll;
    }

    protected override void Awake()
    {
        _live = this;
        _camera ??= GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        // leaving the screen mid-recording keeps what was recorded
        if (_recording) StopRecording(string.IsNullOrEmpty(_albumName) ? QuitAlbum : _albumName);
        bool orphans = false;
        lock (Finishing)
            for (int i = 0; i < Finishing.Count; i++)
                if (ReferenceEquals(Finishing[i].Owner, this))
                {
                    Finishing[i] = (Finishing[i].Encoder, Finishing[i].Album, null);
                    orphans = true;
                }
        // the files of a screen that is gone still go into their albums
        if (orphans && !_collecting)
        {
            _collecting = true;
            World.FrameStarting += CollectOrphans;
        }
        if (ReferenceEquals(_live, this)) _live = null;
    }

    /// <summary>Starts a recording; false (with a toast) when it cannot: ffmpeg missing, an earlier
    /// recording still being saved, or a data folder that cannot be written.</summary>
    public bool StartRecording()
    {
        if (_recording) return true;
        if (IsFinishing)
        {
            Toast.Show(StillSaving);
            return false;
        }
        _videoPath = "";
        int w = Screen.Width, h = Screen.Height;
        var source = IsAlive(_camera) ? _camera! : Camera.Main;
        if (source is null)
        {
            Log.Error("No camera to record");
            return false;
        }
        var clock = new RecordingClock();
        VideoEncoder encoder;
        try
        {
            string folder = WorkFolder();
            SweepStale(folder);
            encoder = VideoEncoder.Start(new VideoEncoderSettings(w / 2, h / 2, FrameRate, AudioMixer.SampleRate, AudioMixer.Channels, VideoBitRate, KeyFrameInterval,
                MicrophoneInput()), folder);
        }
        catch (VideoEncoderException e)
        {
            Log.Error("Recording did not start: " + e.Message);
            Toast.Show(CannotRecord + FailureText.ForNotice(e.Message), 4f);
            return false;
        }
        videoRecorder = encoder;
        recordingClock = clock;
        cameraInput = new CameraInput(encoder, source, Transform);
        var sound = AudioManager.instance;
        audioInput = new AudioInput(encoder, IsAlive(sound) ? sound!.audio : null, AudioManager.mute);
        _lastFrame = -1;
        _microphoneReported = false;
        _recording = true;
        Log.Info("Recording started");
        return true;
    }

    /// <summary>Ends the recording; the file is finished in the background and announced later.</summary>
    public void StopRecording(string albumName)
    {
        var sound = AudioManager.instance;
        if (IsAlive(sound)) sound!.StopAudio();
        audioInput?.Close();
        cameraInput?.Close();
        var encoder = videoRecorder;
        if (encoder is not null)
        {
            encoder.Finish(recordingClock is { } c ? c.FrameIndex(FrameRate) + 1 : 1);
            lock (Finishing) Finishing.Add((encoder, albumName, this));
        }
        audioInput = null;
        cameraInput = null;
        videoRecorder = null;
        recordingClock = null;
        _recording = false;
        _albumName = albumName;
    }

    /// <summary>When the app quits: a running recording is stopped into the app's album.</summary>
    public bool CheckStop()
    {
        if (!_recording) return false;
        StopRecording(QuitAlbum);
        return true;
    }

    public bool RecordingState() => _recording;

    /// <summary>A stopped recording of this recorder is still being finished.</summary>
    public bool IsFinishing
    {
        get
        {
            lock (Finishing)
                foreach (var f in Finishing)
                    if (ReferenceEquals(f.Owner, this)) return true;
            return false;
        }
    }

    protected override void LateUpdate()
    {
        if (_recording) Record();
        if (Finishing.Count > 0) Collect(this);
    }

    private static void CollectOrphans() => Collect(null);

    /// <summary>Asks the drawing for a frame when the clock has reached the next one.</summary>
    private void Record()
    {
        var encoder = videoRecorder!;
        if (encoder.State == VideoEncoderState.Failed)
        {
            Fail(encoder.Failure ?? "ffmpeg stopped");
            return;
        }
        if (!_microphoneReported && encoder.MicrophoneFailure is not null)
        {
            _microphoneReported = true;
            Toast.Show(NoMicrophone, 4f);
        }
        audioInput!.mute = AudioManager.mute;
        long frame = recordingClock!.FrameIndex(FrameRate);
        if (frame > _lastFrame)
        {
            cameraInput!.Capture(frame);
            _lastFrame = frame;
        }
        else cameraInput!.Idle();
    }

    private void Fail(string why)
    {
        audioInput?.Close();
        cameraInput?.Close();
        videoRecorder?.Abort();
        videoRecorder?.Dispose();
        audioInput = null;
        cameraInput = null;
        videoRecorder = null;
        recordingClock = null;
        _recording = false;
        Report(why);
    }

    private static void Report(string why)
    {
        Log.Error("Recording failed: " + why);
        Toast.Show(FailedPrefix + FailureText.ForNotice(why), 4f);
        OnRecordingFailed?.Invoke(why);
    }

    /// <summary>Finished or failed recordings of the recorder (or of gone ones, for none) are announced.</summary>
    private static void Collect(VideoRecorder? owner)
    {
        for (int i = 0; ; i++)
        {
            (VideoEncoder Encoder, string Album, VideoRecorder? Owner) f;
            lock (Finishing)
            {
                if (i >= Finishing.Count) return;
                f = Finishing[i];
                if (f.Encoder.State is not (VideoEncoderState.Finished or VideoEncoderState.Failed) ||
                    !ReferenceEquals(f.Owner, owner)) continue;
                Finishing.RemoveAt(i--);
            }
            if (f.Encoder.State == VideoEncoderState.Failed) Report(f.Encoder.Failure ?? "the video could not be finished");
            else Finished(f.Encoder.OutputPath!, f.Album, f.Owner is not null);
            f.Encoder.Dispose();
        }
    }

    /// <summary>The completion of one recording: kept and announced; with nobody to take it (the screen
    /// is gone), moved into its album here.</summary>
    private static void Finished(string path, string album, bool announce)
    {
        _videoPath = path;
        Log.Info("Saved recording to: " + path);
        var handlers = OnVideoRecorded;
        if (announce && handlers is not null) handlers(path);
        else if (MoveToAlbum(path, album, out var moved, out var why)) GalleryPlugin.CallStatic(GalleryPlugin.AddVideoToGallery, moved, VideoMime, Path.GetFileName(moved));
        else Log.Error("The video stays at " + moved + ": " + why);
    }

    public const string VideoMime = "video/mp4";

    /// <summary>"lumora_video" and the local time on the 12-hour clock, with the recording's extension.</summary>
    public static string VideoFileName(DateTime local, string extension) =>
        "lumora_video" + local.ToString("hh-mm-ss_dd-MM-yy", System.Globalization.CultureInfo.InvariantCulture) + extension;

    /// <summary>The local clock of the video names (tests set it).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Moves a finished recording into the album folder of the data directory under its video
    /// name. A name already taken gets a number, so no earlier video is replaced.</summary>
    /// <remarks>An album on another disk is copied to: the copy gets its name only once whole, and one that
    /// fails (a full disk) is removed, so the album never holds half a video.</remarks>
    public static bool MoveToAlbum(string path, string album, out string moved, out string why)
    {
        moved = path;
        why = "";
        string? part = null;
        try
        {
            var folder = CaptureSaver.AlbumFolder(album);
            Directory.CreateDirectory(folder);
            var name = VideoFileName(Now(), Path.GetExtension(path));
            var target = Path.Combine(folder, name);
            for (int n = 2; File.Exists(target); n++)
                target = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n + Path.GetExtension(name));
            part = target + ".part";
            File.Move(path, part, overwrite: true);
            File.Move(part, target);
            moved = target;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            if (part is not null && File.Exists(path))
                try { File.Delete(part); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            else if (part is not null && File.Exists(part)) moved = part;   // whole, but not renamed
            return false;
        }
    }

    /// <summary>Folders of recordings that an earlier run left unfinished (it died) go, once a run.</summary>
    private static void SweepStale(string folder)
    {
        if (_swept) return;
        _swept = true;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var d in Directory.GetDirectories(folder, "recording-*")) Directory.Delete(d, recursive: true);
            foreach (var f in Directory.GetFiles(folder, "*.part")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not clear old recordings: " + e.Message);
        }
    }

    /// <summary>Quitting: a running recording is stopped, and stopped ones are finished and put in their
    /// albums before the app ends.</summary>
    private static void QuitAll()
    {
        if (IsAlive(_live)) _live!.CheckStop();
        (VideoEncoder Encoder, string Album, VideoRecorder? Owner)[] all;
        lock (Finishing)
        {
            all = [.. Finishing];
            Finishing.Clear();
        }
        var until = DateTime.UtcNow + QuitWait;
        foreach (var (encoder, album, _) in all)
        {
            var left = until - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !encoder.WaitForEnd(left))
            {
                Log.Error("The recording could not be finished before the app ended");
                encoder.Abort();
            }
            else if (encoder.State == VideoEncoderState.Finished) Finished(encoder.OutputPath!, album, announce: false);
            else Log.Error("Recording failed: " + encoder.Failure);
            encoder.Dispose();
        }
    }
}
