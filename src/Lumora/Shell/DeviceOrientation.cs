using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>
/// How the device is held and how the screen is turned, as the platform's orientation numbers. On the
/// desktop the device is the window: taller than wide is upright, otherwise sideways left.
/// </summary>
public static class DeviceOrientation
{
    public const int Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, FaceUp = 5, FaceDown = 6;

    /// <summary>Reads the device orientation (a test or a simulated sensor may replace it).</summary>
    public static Func<int> Source { get; set; } = FromWindow;

    private static int? _screen;

    public static int Current => Source();

    public static int FromWindow() => Screen.Height > Screen.Width ? Portrait : LandscapeLeft;

    /// <summary>The screen's orientation (1 to 4); it starts as the device is held.</summary>
    public static int ScreenOrientation
    {
        get => _screen ??= Current is >= Portrait and <= LandscapeRight ? Current : LandscapeLeft;
        set => _screen = value is >= Portrait and <= LandscapeRight ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static void Reset()
    {
        Source = FromWindow;
        _screen = null;
    }
}
