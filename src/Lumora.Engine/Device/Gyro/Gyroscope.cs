using System.Numerics;

namespace Lumora.Engine.Device;

/// <summary>
/// The gyroscope. Desktops have none, so by default it is unsupported; "--gyro mouse" puts in a simulated
/// one steered with the mouse and the arrow keys (<see cref="MouseGyroSource"/>).
/// </summary>
public static class Gyroscope
{
    private static IGyroSource? _source;
    private static bool _hooked;

    static Gyroscope() => World.Resetting += static () => { _source = null; _hooked = false; Enabled = false; CompensateSensors = false; };

    public static IGyroSource? Source
    {
        get => _source;
        set { _source = value; Hook(); }
    }

    public static bool IsSupported => _source is not null;

    /// <summary>Updates of the attitude run only while enabled, as a phone's sensor does.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Whether the attitude is compensated for the screen's orientation (kept for callers; the
    /// simulated gyroscope has nothing to compensate).</summary>
    public static bool CompensateSensors { get; set; }

    public static Quaternion Attitude => _source?.Attitude ?? Quaternion.Identity;

    /// <summary>"none" (or null) for no gyroscope, "mouse" for the simulated one.</summary>
    public static bool Configure(string? option)
    {
        switch (option ?? "none")
        {
            case "none": Source = null; return true;
            case "mouse": Source = new MouseGyroSource(); return true;
            default: return false;
        }
    }

    private static void Hook()
    {
        if (_hooked || _source is null) return;
        _hooked = true;
        World.FrameStarting += static () => { if (Enabled) _source?.Update(); };
    }
}
