using System.Numerics;
using System.Runtime.InteropServices;
using Lumora.Engine.Device;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// The window's size and position kept in the preferences, so the app reopens where the player left it.
/// A size given on the command line wins; a remembered place that no longer fits the monitor is not used.
/// </summary>
internal static class WindowPlacement
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";

    /// <summary>The remembered size, when there is a usable one.</summary>
    public static bool TryRemembered(out int width, out int height)
    {
        width = Preferences.GetInt(WidthKey);
        height = Preferences.GetInt(HeightKey);
        return width >= Screen.MinWindowWidth && height >= Screen.MinWindowHeight && width <= Screen.MaxSide && height <= Screen.MaxSide;
    }

    /// <summary>Once the window is open: shrinks it to its monitor and moves it to the remembered place when
    /// that lies on the monitor.</summary>
    public static void Apply()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
            Raylib.SetWindowSize(w, h);
        }
        if (!Preferences.HasKey(XKey) || !Preferences.HasKey(YKey)) return;
        int x = Preferences.GetInt(XKey), y = Preferences.GetInt(YKey);
        var origin = Raylib.GetMonitorPosition(monitor);
        if (mw > 0 && mh > 0 && x >= origin.X && y >= origin.Y && x + w <= origin.X + mw && y + h <= origin.Y + mh)
            Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Keeps the window's size and position; a full-screen window keeps what it had before.</summary>
    public static void Remember()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Vector2 p = Raylib.GetWindowPosition();
        if (w < Screen.MinWindowWidth || h < Screen.MinWindowHeight) return;
        SetIfChanged(WidthKey, w);
        SetIfChanged(HeightKey, h);
        SetIfChanged(XKey, (int)p.X);
        SetIfChanged(YKey, (int)p.Y);
    }

    private static void SetIfChanged(string key, int value)
    {
        if (!Preferences.HasKey(key) || Preferences.GetInt(key) != value) Preferences.SetInt(key, value);
    }

    /// <summary>Gives the window its icon from square RGBA pixels.</summary>
    public static unsafe void SetIcon(byte[] rgba, int side)
    {
        if (rgba.Length != side * side * 4) return;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // the window library copies the pixels
            Raylib.SetWindowIcon(image);
        }
    }
}

/// <summary>SIGINT and SIGTERM ask the app to quit as its quit button does, so the main loop ends and the
/// normal shutdown runs; a second signal while that shutdown hangs ends the process at once.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;
    private int _first;

    /// <summary>Signals received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    /// <summary>The exit status a shell expects of a program ended by the first signal (128 + its number),
    /// or 0 when none came.</summary>
    public int ExitStatus => Volatile.Read(ref _first);

    public QuitSignals()
    {
        _registrations = OperatingSystem.IsWindows()
            ? []
            : [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        Volatile.Write(ref _first, context.Signal == PosixSignal.SIGINT ? 130 : 143);
        context.Cancel = true;
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
