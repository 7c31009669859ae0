using System.Diagnostics;
using Lumora.Engine.Device;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Runs the main loop on a platform: a window (<see cref="WindowPlatform"/>) or none
/// (<see cref="HeadlessPlatform"/>: fixed dt, no sound device, drawing skipped). The loop is one loop;
/// the platform opens the window, reads the devices and takes screenshots.
/// </summary>
public static class GameHost
{
    /// <summary>Engine services that start with a host (sound output, particle drawing...) hook in here.
    /// Called after the world is reset and before the first scene loads.</summary>
    public static event Action<HostOptions>? Starting;
    /// <summary>Called once a frame after the world stepped, with the frame's real seconds.</summary>
    public static event Action<float>? FrameDone;
    /// <summary>Called when the loop ends, before the window closes.</summary>
    public static event Action? Stopping;

    public static TimeSpan StartupToFirstFrame { get; private set; }
    /// <summary>From the start of the process (the runtime's own start included) to the end of the first frame.</summary>
    public static TimeSpan ProcessStartToFirstFrame { get; private set; }

    /// <summary>While set, every frame lasts exactly this many seconds, for the world and for the sound
    /// alike, however long it really takes: a video rendered off-line then never drops a frame.</summary>
    public static float? StepOverride
    {
        get => _stepOverride;
        set => _stepOverride = value is { } v && !(v > 0 && v <= 1) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    private static float? _stepOverride;

    public const string LogFileName = "lumora.log";
    public const string NoDisplayMessage = "no display: run with --headless or set DISPLAY";

    /// <summary>Runs on the window, or headless when the options say so.</summary>
    public static int Run(HostOptions o, Action registerScenes) =>
        Run(o, o.Headless ? new HeadlessPlatform() : new WindowPlatform(), registerScenes);

    /// <summary>Runs the loop on the platform, which it closes when the loop ends.</summary>
    public static int Run(HostOptions o, IPlatform platform, Action registerScenes)
    {
        var clock = Stopwatch.StartNew();
        var marks = new StartupMarks();
        if (!AppPaths.TryPrepare(o.DataDir ?? AppPaths.DefaultDataDirectory(o.App.DataFolderName), out var dataDir, out var why))
        {
            Console.Error.WriteLine($"data directory \"{dataDir}\" cannot be used: {why}");
            return 2;
        }
        // a script that cannot be used is bad input: said before anything starts
        ScriptPlayer? script = null;
        if (o.ScriptPath is not null) script = ScriptPlayer.Load(o.ScriptPath);
        if (!platform.CanOpen(out var cannot))
        {
            Console.Error.WriteLine(cannot);
            return 2;
        }

        AppPaths.DataDirectory = dataDir;
        if (o.StartupProfile) StartupProfile.Start(dataDir, o.Scene ?? o.App.DefaultScene);
        Log.OpenFile(Path.Combine(dataDir, LogFileName));
        AtomicFile.SweepStale(dataDir);
        World.Reset();
        Preferences.Reload();
        DeviceInfo.Reload();
        if (o.Seed is { } seed) Rng.Seed(seed);
        Application.IsHeadless = !platform.HasWindow;
        CameraSystem.Configure(o.Camera);
        if (!Gyroscope.Configure(o.Gyro)) throw new FormatException($"unknown gyroscope \"{o.Gyro}\"");
        if (platform.HasWindow && o.RememberWindow && !o.SizeGiven && WindowPlacement.TryRemembered(out var rememberedW, out var rememberedH))
        {
            o.Width = rememberedW;
            o.Height = rememberedH;
        }
        Screen.SetSize(o.Width, o.Height);
        if (!Particles.ParticleQuality.TrySet(o.Quality)) throw new FormatException($"unknown quality \"{o.Quality}\"");
        ScriptPlayer.PressControl = UI.EventSystem.PressByName;

        // opening a window takes a while: the first scene's pictures and the sounds are made meanwhile
        var library = Audio.SoundLibrary.Shared;
        var sounds = Task.Run(() => library.Preload());
        var prefetch = o.Prefetch is { } work ? Task.Run(() => Prefetch(work)) : Task.CompletedTask;
        marks.Mark("options");
        if (!platform.TryOpen(o, out var graphics, out var failed))
        {
            Console.Error.WriteLine(failed);
            prefetch.Wait();
            Log.CloseFile();
            return 2;
        }
        marks.Mark("window");
        prefetch.Wait();
        marks.Mark("prefetch");
        RenderSystem.Graphics = graphics;
        // a window shows particles a frame late so their splat runs beside the next frame's work
        Particles.ParticleRenderer.Instance.Pipelined = platform.HasWindow;

        var raw = new RawInput();
        int exit = 0;
        var signals = new QuitSignals();
        try
        {
            World.Render += RenderSystem.Render;
            registerScenes();
            Starting?.Invoke(o);
            var settle = new SceneSettle();
            SceneManager.SceneLoaded += _ => settle.SceneLoaded();
            marks.Mark("hooks");
            SceneManager.LoadSceneNow(o.Scene ?? o.App.DefaultScene);
            marks.Mark("scene");
            sounds.Wait();
            marks.Mark("sounds");

            int frames = 0;
            bool quit = false;
            // a window that steps a fixed frame time keeps its game time to the clock: a frame drawn
            // faster waits out the rest, so a script's step at a game time finds the scene's background
            // work (a level being built) as far along as that time says, however fast the machine draws
            var paced = Stopwatch.StartNew();
            Action<string, int> screenshot = platform.Screenshot;
            Action stop = () => quit = true;
            while (!quit)
            {
                // the real pointer counts too, except while the script drives it
                if (!platform.BeginFrame(raw, readPointer: script is null || !script.PointerActive)) break;
                float realDt = platform.FrameSeconds(frames);
                script?.Apply(raw, Time.GameTimeD, screenshot, stop);
                Input.Update(raw);
                float dt = o.FixedDt ?? realDt;
                if (_stepOverride is { } step) dt = realDt = step;
                World.Step(dt, realDt);
                if (frames == 0)
                {
                    StartupToFirstFrame = clock.Elapsed;
                    using (var me = Process.GetCurrentProcess()) ProcessStartToFirstFrame = DateTime.Now - me.StartTime;
                    Log.Info($"First frame {ProcessStartToFirstFrame.TotalMilliseconds:0} ms after the process started");
                    marks.Mark("first frame");
                    Log.Info(marks.Line());
                }
                // a frame held to a set length says nothing of the machine's headroom: an off-line render
                // judged by it stepped the automatic tier down, and its video lost sparks on a busy machine
                if (_stepOverride is null) Particles.ParticleQuality.ReportFrameTime(realDt, Particles.ParticleRenderer.Instance.Stats.Particles);
                FrameDone?.Invoke(realDt);
                settle.FrameDone();
                if (platform.HasWindow && o.FixedDt is { } fixedDt && _stepOverride is null)
                {
                    double left = fixedDt - paced.Elapsed.TotalSeconds;
                    if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
                }
                paced.Restart();
                frames++;
                if (o.Frames is { } n && frames >= n) break;
                if (Application.QuitRequested) break;
            }
        }
        catch (Exception e)
        {
            Log.Fault(e);
            exit = 1;
        }
        finally
        {
            try { Stopping?.Invoke(); } catch (Exception e) { Log.Fault(e); exit = 1; }
            _stepOverride = null;
            World.Reset();
            Particles.ParticleRenderer.Instance.Dispose();
            Audio.AudioMixer.Shutdown();
            platform.Dispose();
            if (signals.ExitStatus != 0)
            {
                Log.Info($"Ended by a signal after the normal shutdown (status {signals.ExitStatus})");
                if (exit == 0) exit = signals.ExitStatus;
            }
            signals.Dispose();
            Log.CloseFile();
        }
        return exit;
    }

    /// <summary>A prefetch that fails leaves its work to the scene, which then meets the fault where it
    /// is handled.</summary>
    private static void Prefetch(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Info("Start-up work ahead of the scene failed: " + e.Message); }
    }

    internal static bool IsPathFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
