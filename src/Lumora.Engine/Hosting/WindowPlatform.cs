using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumora.Engine.Device;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// A Raylib window: resizable, vsync, F11 full screen, Escape the back key; the mouse and keyboard read
/// each frame, sound through the default device.
/// </summary>
public sealed class WindowPlatform : IPlatform
{
    private RaylibGraphics? _graphics;
    private int _appliedFps;
    private bool _rememberWindow;
    private bool _ctrlLastFrame;
    private long _lastBegin;
    private float _frameSeconds = 1f / 60f;

    public bool HasWindow => true;

    /// <summary>A window needs an X display that answers (the window library opens it through X11, and
    /// crashes instead of failing when it cannot).</summary>
    public bool CanOpen(out string reason)
    {
        reason = GameHost.NoDisplayMessage;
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

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public bool TryOpen(HostOptions options, out IGraphics graphics, out string reason)
    {
        graphics = null!;
        reason = GameHost.NoDisplayMessage;
        NativeLogs.Route();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.App.Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Screen.MinWindowWidth, Screen.MinWindowHeight);
        Raylib.SetWindowMaxSize(Screen.MaxSide, Screen.MaxSide);
        if (options.Icon is not null)
        {
            var (rgba, side) = options.Icon();
            WindowPlacement.SetIcon(rgba, side);
        }
        // a size given on the command line is taken as it stands
        if (options.RememberWindow && !options.SizeGiven) WindowPlacement.Apply();
        _rememberWindow = options.RememberWindow;
        MouseClicks.Install();
        _graphics = new RaylibGraphics();
        // a frame that would draw what the window shows is not drawn again
        graphics = new FrameKeeper(_graphics, _graphics) { KeptFrameSeconds = Math.Max(1.0 / 60, options.FixedDt ?? 0) };
        Audio.AudioMixer.Output = new RaylibAudioOutput();
        reason = "";
        return true;
    }

    public bool BeginFrame(RawInput raw, bool readPointer)
    {
        if (Application.TargetFrameRate != _appliedFps)
        {
            _appliedFps = Application.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFps));
        }
        if (Raylib.WindowShouldClose()) return false;
        // the frame's time from start to start, drawn or kept (a kept frame does not pass through raylib's clock)
        long now = Stopwatch.GetTimestamp();
        if (_lastBegin != 0) _frameSeconds = (float)((now - _lastBegin) / (double)Stopwatch.Frequency);
        _lastBegin = now;
        DrainKeyQueue();
        if (Pressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        // Ctrl+Q quits as the window's close button does
        // (Ctrl counts when it was down in the last frame too: a slow frame may see the Q after the Ctrl went up)
        bool ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
        bool ctrlRecently = ctrl || _ctrlLastFrame;
        _ctrlLastFrame = ctrl;
        if (Pressed(KeyboardKey.Q) && ctrlRecently) return false;
        Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Application.IsFocused = Raylib.IsWindowFocused();
        ReadDevices(raw, readPointer);
        return true;
    }

    public float FrameSeconds(int frame) => frame == 0 ? 1f / 60f : _frameSeconds;

    public void Screenshot(string path, int line)
    {
        _graphics?.RequestCapture(tex =>
        {
            if (!Screen.IsCapturable(tex.Width, tex.Height, out var tooLarge)) { Log.Error($"script line {line}: {tooLarge}"); return; }
            try { Png.Save(tex, path); Log.Info($"Screenshot saved to {path}"); }
            catch (Exception e) when (GameHost.IsPathFault(e)) { Log.Error($"script line {line}: screenshot '{path}' could not be written: {e.Message}"); }
        });
    }

    // keys pressed since the last frame, from raylib's queue: a key pressed and released between two frames
    // (a quick tap, a synthetic key) leaves its state up but is queued, so it still counts for one frame
    private static readonly bool[] KeysQueued = new bool[512];

    private static void DrainKeyQueue()
    {
        Array.Clear(KeysQueued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)KeysQueued.Length) KeysQueued[k] = true;
    }

    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || ((uint)k < (uint)KeysQueued.Length && KeysQueued[(int)k]);

    private static bool Held(KeyboardKey k) => Raylib.IsKeyDown(k) || Pressed(k);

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
            raw.Keys[k] = rk != KeyboardKey.Null && Held(rk);
        }
        // typed text and files dropped onto the window (typed paths, dropped pictures)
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

    public void Dispose()
    {
        if (_graphics is null) return;
        if (FrameKeeper.Frames > 0) Log.Info($"Frames kept as the window showed them: {FrameKeeper.FramesKept} of {FrameKeeper.Frames} frames");
        if (FrameKeeper.FramesInPart > 0) Log.Info($"Frames drawn and shown only where they changed: {FrameKeeper.FramesInPart}");
        if (_rememberWindow)
        {
            try { WindowPlacement.Remember(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("The window's size could not be kept: " + e.Message); }
        }
        _graphics.Dispose();
        _graphics = null;
        Raylib.CloseWindow();
    }
}
