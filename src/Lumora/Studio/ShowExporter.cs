using System.Diagnostics;
using Lumora.Capture;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;
using Lumora.Engine.Hosting;
using Lumora.Engine.Particles;
using Lumora.Shell;

namespace Lumora.Studio;

/// <summary>
/// Renders the show (or a range of it) to an MP4 off-line: while it runs every frame lasts exactly one
/// video frame for the world and the sound, however long the machine takes to draw it, and a frame waits
/// for the encoder rather than being left out, so the video never drops a frame. The picture and the
/// mixed sound go through the video recorder's encoder; the speakers stay silent meanwhile.
/// </summary>
public sealed class ShowExporter : Behaviour
{
    public const int FrameRate = VideoRecorder.FrameRate;
    public const string Cancelled = "the export was cancelled";
    /// <summary>The longest a frame waits for the encoder before the export gives up.</summary>
    public static readonly TimeSpan EncoderWait = TimeSpan.FromSeconds(60);

    public StudioController? controller;
    /// <summary>The scene camera whose view is rendered.</summary>
    public Camera? _camera;
    /// <summary>The screen's controls, hidden while a video is drawn without a window.</summary>
    public GameObject? screen;

    public ExportPhase phase;
    public double from, to;
    /// <summary>Where the finished video goes.</summary>
    public string target = "";

    /// <summary>The command line's export: nobody watches it, so without a window the screen's controls
    /// are not drawn, and failures are left to its own closing line rather than logged as errors.</summary>
    public bool unattended;
    /// <summary>Why the last export could not start.</summary>
    public string? lastRefusal;

    /// <summary>The export ended: the video's path, or null with the reason.</summary>
    public event Action<string?, string>? Ended;

    /// <summary>Where encoders make their files (tests point it elsewhere).</summary>
    public static Func<string> WorkFolder { get; set; } = () => Path.Combine(AppPaths.DataDirectory, "Recordings");

    private VideoEncoder? _encoder;
    private CameraInput? _picture;
    private AudioInput? _sound;
    private IGraphics? _previousGraphics;
    private long _captured, _total;
    private int _drainFrames;
    private double _playheadBefore;
    private bool _loopBefore;
    private bool _screenHidden;
    private ParticleTier _tierBefore;
    private bool _autoTierBefore;

    static ShowExporter() => World.Resetting += static () => WorkFolder = () => Path.Combine(AppPaths.DataDirectory, "Recordings");

    public bool Busy => phase != ExportPhase.Idle;

    /// <summary>The frames rendered so far, out of the video's.</summary>
    public long FramesRendered => _captured;
    public long FramesTotal => _total;

    /// <summary>0 to 1: rendering is most of the work, finishing the file the rest.</summary>
    public float Progress => phase switch
    {
        ExportPhase.Rendering => _total == 0 ? 0 : 0.95f * _captured / _total,
        ExportPhase.Draining => 0.95f,
        ExportPhase.Finishing => 0.97f,
        _ => 0,
    };

    /// <summary>Starts rendering [start, end) of the show into <paramref name="output"/>; false (with a
    /// toast) when it cannot start.</summary>
    public bool Begin(double start, double end, string output)
    {
        var c = IsAlive(controller) ? controller! : null;
        if (Busy || c is null) return false;
        var source = IsAlive(_camera) ? _camera! : Camera.Main;
        if (source is null) return Refuse("no camera to render");
        start = Math.Clamp(start, 0, c.editor.Show.Length);
        end = Math.Clamp(end, 0, c.editor.Show.Length);
        if (end - start < 1.0 / FrameRate) return Refuse("the show is empty");
        // H.264 wants even sides
        int w = Math.Max(2, Screen.Width & ~1), h = Math.Max(2, Screen.Height & ~1);
        try
        {
            _encoder = VideoEncoder.Start(new VideoEncoderSettings(w, h, FrameRate, AudioMixer.SampleRate, AudioMixer.Channels, BitRate(w, h), VideoRecorder.KeyFrameInterval), WorkFolder());
        }
        catch (VideoEncoderException e)
        {
            return Refuse(e.Message);
        }
        from = start;
        to = end;
        target = output;
        _total = Math.Max(1, (long)Math.Round((end - start) * FrameRate));
        _captured = 0;
        _drainFrames = 0;
        c.Pause();
        // the video starts on a clear and quiet sky: a firework just previewed is not part of the show
        c.ClearSky();
        AudioMixer.StopAll();
        _playheadBefore = c.playhead;
        _loopBefore = c.loop;
        c.loop = false;
        c.Seek(start);
        GameHost.StepOverride = 1f / FrameRate;
        AudioMixer.DeviceSilenced = true;
        // a video made off-line has no frame budget: every spark, whatever the machine's load
        _tierBefore = ParticleQuality.Tier;
        _autoTierBefore = ParticleQuality.Auto;
        ParticleQuality.Auto = false;
        ParticleQuality.Tier = ParticleTier.High;
        // without a window nothing is drawn: the frames are drawn in software for the video
        if (RenderSystem.Graphics is NullGraphics)
        {
            _previousGraphics = RenderSystem.Graphics;
            RenderSystem.Graphics = new SoftwareGraphics(Screen.Width, Screen.Height);
            // nobody sees the screen's controls: drawing them in software would only slow the video
            if (unattended && screen is not null && screen.ActiveSelf)
            {
                screen.SetActive(false);
                _screenHidden = true;
            }
        }
        _picture = new CameraInput(_encoder, source, Transform);
        c.Play();
        phase = ExportPhase.Rendering;
        Log.Info($"Exporting {c.showName} from {start:0.##} s to {end:0.##} s into {output} ({w}×{h}, {_total} frames)");
        return true;
    }

    /// <summary>About 0.3 bits a pixel at 30 frames a second: clean enough for sparks on a dark sky.</summary>
    private static int BitRate(int w, int h) => (int)Math.Clamp((long)w * h * FrameRate * 3 / 10, 2_000_000, 20_000_000);

    private bool Refuse(string why)
    {
        lastRefusal = why;
        if (!unattended) Log.Error("Export did not start: " + why);
        else Log.Info("Export did not start: " + why);
        Toast.Show("Cannot export: " + why, 4f);
        return false;
    }

    /// <summary>Ends the export at once; no file is kept.</summary>
    public void Cancel()
    {
        if (!Busy) return;
        Stop(Cancelled);
    }

    protected override void OnDestroy()
    {
        // a video whose frames are all made is still finished; one half rendered is dropped
        if (phase == ExportPhase.Finishing && _encoder is { } encoder && encoder.WaitForEnd(EncoderWait)) Finishing(encoder);
        if (Busy) Stop("the Studio was closed");
    }

    protected override void LateUpdate()
    {
        if (phase == ExportPhase.Idle || _encoder is null) return;
        var encoder = _encoder;
        if (encoder.State == VideoEncoderState.Failed)
        {
            Stop(encoder.Failure ?? "ffmpeg stopped");
            return;
        }
        switch (phase)
        {
            case ExportPhase.Rendering: Render(encoder); break;
            case ExportPhase.Draining: Drain(encoder); break;
            case ExportPhase.Finishing: Finishing(encoder); break;
        }
    }

    private void Render(VideoEncoder encoder)
    {
        var c = controller!;
        // the frames before the range (the first shells rising) are played but not recorded
        if (_captured == 0 && c.playing && c.Clock < from - 1e-6) return;
        if (_captured == _total)
        {
            // the sound of the last frame was mixed at the start of this one
            _sound?.Close();
            _sound = null;
            _picture?.Idle();
            phase = ExportPhase.Draining;
            Drain(encoder);
            return;
        }
        // the sound of a frame is mixed when the next frame starts: from now on it is the video's
        _sound ??= new AudioInput(encoder, null, false);
        if (!WaitForRoom(encoder))
        {
            Stop("the encoder fell behind");
            return;
        }
        _picture!.Capture(_captured);
        _captured++;
    }

    /// <summary>A frame is handed to the encoder only when it has a free buffer for it: the main thread
    /// waits for ffmpeg instead (this is off-line).</summary>
    private bool WaitForRoom(VideoEncoder encoder)
    {
        if (_captured - encoder.FramesWritten <= 2) return true;
        var clock = Stopwatch.StartNew();
        while (_captured - encoder.FramesWritten > 2)
        {
            // nothing queued: the frames in flight arrive only when this frame is drawn
            if (encoder.FramesReceived == encoder.FramesWritten) return true;
            if (encoder.State != VideoEncoderState.Recording || clock.Elapsed > EncoderWait) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Drain(VideoEncoder encoder)
    {
        // a GPU hands frames over a frame or two after drawing them
        if (encoder.FramesReceived < _total && ++_drainFrames < 30) return;
        if (encoder.FramesReceived < _total || encoder.FramesLeftOut > 0)
        {
            Stop($"{_total - encoder.FramesReceived + encoder.FramesLeftOut} frames did not reach the encoder");
            return;
        }
        encoder.Finish(_total);
        EndRendering();
        phase = ExportPhase.Finishing;
    }

    private void Finishing(VideoEncoder encoder)
    {
        if (encoder.State != VideoEncoderState.Finished) return;
        var made = encoder.OutputPath!;
        encoder.Dispose();
        _encoder = null;
        phase = ExportPhase.Idle;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Move(made, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The video could not be moved to {target}: {e.Message}; it stays at {made}");
            Ended?.Invoke(made, $"saved at {made} ({e.Message})");
            return;
        }
        Log.Info($"Exported {_total} frames to {target}");
        Ended?.Invoke(target, "");
    }

    /// <summary>Back to real time: the frames, the speakers and the drawing as they were.</summary>
    private void EndRendering()
    {
        _sound?.Close();
        _sound = null;
        _picture?.Close();
        _picture = null;
        GameHost.StepOverride = null;
        AudioMixer.DeviceSilenced = false;
        ParticleQuality.Tier = _tierBefore;
        ParticleQuality.Auto = _autoTierBefore;
        if (_previousGraphics is not null)
        {
            RenderSystem.Graphics = _previousGraphics;
            _previousGraphics = null;
        }
        if (_screenHidden && screen is not null && IsAlive(screen))
        {
            screen.SetActive(true);
            _screenHidden = false;
        }
        if (IsAlive(controller))
        {
            // the show is left where it was before the export
            var c = controller!;
            c.Pause();
            c.loop = _loopBefore;
            c.Seek(_playheadBefore);
        }
    }

    private void Stop(string why)
    {
        EndRendering();
        _encoder?.Abort();
        _encoder?.Dispose();
        _encoder = null;
        phase = ExportPhase.Idle;
        if (why == Cancelled || unattended) Log.Info("Export ended: " + why);
        else Log.Error("Export failed: " + why);
        Ended?.Invoke(null, why);
    }
}
