using System.Diagnostics;
using Lumora.Engine.Device;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Runs the main loop: headless (fixed dt, no window, no sound device; drawing skipped) or in a Raylib
/// window (resizable, vsync, F11 full screen, Escape is the back key).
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

    public const string LogFileName = "lumora.log";
    public const string NoDisplayMessage = "no display: run with --headless or set DISPLAY";

    /// <summary>A window needs an X display that answers (the window library opens it through X11, and
    /// crashes instead of failing when it cannot).</summary>
    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static int Run(HostOptions o, Action registerScenes)
    {
        var clock = Stopwatch.StartNew();
        if (!AppPaths.TryPrepare(o.DataDir ?? AppPaths.DefaultDataDirectory(), out var dataDir, out var why))
        {
            Console.Error.WriteLine($"data directory \"{dataDir}\" cannot be used: {why}");
            return 2;
        }
        // a script that cannot be used is bad input: said before anything starts
        ScriptPlayer? script = null;
        if (o.ScriptPath is not null) script = ScriptPlayer.Load(o.ScriptPath);
        if (!o.Headless && !HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }

        AppPaths.DataDirectory = dataDir;
        Log.OpenFile(Path.Combine(dataDir, LogFileName));
        AtomicFile.SweepStale(dataDir);
        World.Reset();
        Preferences.Reload();
        DeviceInfo.Reload();
        if (o.Seed is { } seed) Rng.Seed(seed);
        Application.IsHeadless = o.Headless;
        CameraSystem.Configure(o.Camera);
        if (!Gyroscope.Configure(o.Gyro)) throw new FormatException($"unknown gyroscope \"{o.Gyro}\"");
        Screen.SetSize(o.Width, o.Height);
        if (!Particles.ParticleQuality.TrySet(o.Quality)) throw new FormatException($"unknown quality \"{o.Quality}\"");
        ScriptPlayer.PressControl = UI.EventSystem.PressByName;

        RaylibGraphics? graphics = null;
        if (!o.Headless)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (o.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(o.Width, o.Height, o.WindowTitle);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine(NoDisplayMessage);
                Log.CloseFile();
                return 2;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(Screen.MinWindowWidth, Screen.MinWindowHeight);
            Raylib.SetWindowMaxSize(Screen.MaxSide, Screen.MaxSide);
            MouseClicks.Install();
            graphics = new RaylibGraphics();
            RenderSystem.Graphics = graphics;
            // a window shows particles a frame late so their splat runs beside the next frame's work
            Particles.ParticleRenderer.Instance.Pipelined = true;
            Audio.AudioMixer.Output = new RaylibAudioOutput();
        }
        else
        {
            RenderSystem.Graphics = new NullGraphics();
            Particles.ParticleRenderer.Instance.Pipelined = false;
        }

        var raw = new RawInput();
        int exit = 0;
        try
        {
            World.Render += RenderSystem.Render;
            // the synthesised sounds are made in parallel while the first scene builds
            var library = Audio.SoundLibrary.Shared;
            var sounds = Task.Run(() => library.Preload());
            registerScenes();
            Starting?.Invoke(o);
            SceneManager.LoadSceneNow(o.Scene);
            sounds.Wait();

            int frames = 0;
            bool quit = false;
            float defaultDt = 1f / 60f;
            var frameClock = Stopwatch.StartNew();
            int appliedFps = 0;
            while (!quit)
            {
                if (graphics is not null && Application.TargetFrameRate != appliedFps)
                {
                    appliedFps = Application.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, appliedFps));
                }
                float realDt;
                if (graphics is not null)
                {
                    if (Raylib.WindowShouldClose()) break;
                    if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                    Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    Application.IsFocused = Raylib.IsWindowFocused();
                    // the real pointer counts too, except while the script drives it
                    ReadDevices(raw, pointer: script is null || !script.PointerActive);
                    realDt = frames == 0 ? defaultDt : Raylib.GetFrameTime();
                }
                else
                {
                    realDt = o.FixedDt ?? defaultDt;
                }
                script?.Apply(raw, Time.GameTimeD,
                    (path, line) => RequestScreenshot(graphics, path, line),
                    () => quit = true);
                Input.Update(raw);
                float dt = o.FixedDt ?? realDt;
                World.Step(dt, realDt);
                if (frames == 0) StartupToFirstFrame = clock.Elapsed;
                Particles.ParticleQuality.ReportFrameTime(realDt);
                FrameDone?.Invoke(realDt);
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
            World.Reset();
            Particles.ParticleRenderer.Instance.Dispose();
            Audio.AudioMixer.Shutdown();
            if (graphics is not null)
            {
                graphics.Dispose();
                Raylib.CloseWindow();
            }
            Log.CloseFile();
        }
        return exit;
    }

    private static void RequestScreenshot(RaylibGraphics? graphics, string path, int line)
    {
        if (graphics is null)
        {
            // headless runs draw nothing each frame; a screenshot draws the scene's cameras once in software
            if (!Screen.IsCapturable(Screen.Width, Screen.Height, out var tooLarge)) { Log.Error($"script line {line}: {tooLarge}"); return; }
            try
            {
                var g = new SoftwareGraphics(Screen.Width, Screen.Height);
                RenderSystem.Render(g);
                Png.Save(g.CaptureScreen()!, path);
                Log.Info($"Screenshot saved to {path}");
            }
            catch (Exception e) when (IsPathFault(e)) { Log.Error($"script line {line}: screenshot '{path}' could not be written: {e.Message}"); }
            return;
        }
        graphics.RequestCapture(tex =>
        {
            if (!Screen.IsCapturable(tex.Width, tex.Height, out var tooLarge)) { Log.Error($"script line {line}: {tooLarge}"); return; }
            try { Png.Save(tex, path); Log.Info($"Screenshot saved to {path}"); }
            catch (Exception e) when (IsPathFault(e)) { Log.Error($"script line {line}: screenshot '{path}' could not be written: {e.Message}"); }
        });
    }

    private static bool IsPathFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static void ReadDevices(RawInput raw, bool pointer)
    {
        if (pointer)
        {
            raw.MousePixel = Raylib.GetMousePosition();
            raw.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
            raw.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
            raw.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
            for (int b = 0; b < raw.MousePresses.Length; b++) raw.MousePresses[b] = MouseClicks.Take(b);
            raw.Wheel = Raylib.GetMouseWheelMove();
        }
        for (int k = 1; k < raw.Keys.Length; k++)
        {
            var rk = KeyMap.ToRaylib((Key)k);
            raw.Keys[k] = rk != KeyboardKey.Null && (Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk));
        }
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c)) raw.Typed.Add((char)c);
        if (Raylib.IsFileDropped()) ReadDroppedFiles(raw);
    }

    private static unsafe void ReadDroppedFiles(RawInput raw)
    {
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                var path = new string((sbyte*)files.Paths[i]);
                if (path.Length > 0) raw.Dropped.Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(files); }
    }
}

internal static class KeyMap
{
    public static KeyboardKey ToRaylib(Key k) => k switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Delete => KeyboardKey.Delete,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (k - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };
}
