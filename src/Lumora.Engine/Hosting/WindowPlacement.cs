using System.Numerics;
using System.Runtime.InteropServices;
using Lumora.Engine.Device;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// The window's size and position kept in the preferences, so the app reopens where the player left it.
/// A size given on the command line wins; a remembered place off every monitor is brought back into view.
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

    /// <summary>Once the window is open: moves it to the remembered place and keeps it whole on a monitor
    /// (a place left on a monitor that is gone, or pushed past an edge, is brought back into view).</summary>
    public static void Apply()
    {
        int count = Raylib.GetMonitorCount();
        if (count <= 0) return;
        var monitors = new Area[count];
        for (int i = 0; i < count; i++)
        {
            var o = Raylib.GetMonitorPosition(i);
            monitors[i] = new Area((int)o.X, (int)o.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        bool remembered = Preferences.HasKey(XKey) && Preferences.HasKey(YKey);
        var at = Raylib.GetWindowPosition();
        var window = new Area(remembered ? Preferences.GetInt(XKey) : (int)at.X, remembered ? Preferences.GetInt(YKey) : (int)at.Y,
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fit = Fit(window, monitors, Raylib.GetCurrentMonitor());
        if (fit.Width != window.Width || fit.Height != window.Height) Raylib.SetWindowSize(fit.Width, fit.Height);
        if (remembered || fit.X != window.X || fit.Y != window.Y) Raylib.SetWindowPosition(fit.X, fit.Y);
    }

    /// <summary>A rectangle of the desktop in pixels, from its top-left corner.</summary>
    internal readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public long Overlap(Area o)
        {
            long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
            long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
            return w > 0 && h > 0 ? w * h : 0;
        }
    }

    /// <summary>The window on the monitor that shows most of it (the current one when none shows any),
    /// shrunk to that monitor and moved the least that makes it wholly visible there.</summary>
    internal static Area Fit(Area window, ReadOnlySpan<Area> monitors, int current)
    {
        if (monitors.Length == 0) return window;
        var best = monitors[Math.Clamp(current, 0, monitors.Length - 1)];
        long most = 0;
        foreach (var m in monitors)
        {
            long o = window.Overlap(m);
            if (o > most) { most = o; best = m; }
        }
        if (best.Width <= 0 || best.Height <= 0) return window;
        int w = Math.Min(window.Width, best.Width), h = Math.Min(window.Height, best.Height);
        int x = Math.Clamp(window.X, best.X, best.X + best.Width - w);
        int y = Math.Clamp(window.Y, best.Y, best.Y + best.Height - h);
        return new Area(x, y, w, h);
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
