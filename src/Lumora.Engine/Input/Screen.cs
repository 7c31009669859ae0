using System.Numerics;

namespace Lumora.Engine;

/// <summary>The screen (window) size in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static bool FullScreen { get; set; }
    /// <summary>Raised by the host after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Sides the graphics can hold for a window, a frame or a screenshot (a 16384² picture alone takes a GiB).</summary>
    public const int MinSide = 16, MaxSide = 8192;
    public const int MinWindowWidth = 320, MinWindowHeight = 240;

    /// <summary>Whether a picture of this size may be taken; the reason when not.</summary>
    public static bool IsCapturable(int width, int height, out string reason)
    {
        reason = "";
        if (width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide) return true;
        reason = $"a {width}x{height} screenshot is outside {MinSide} to {MaxSide} pixels a side";
        return false;
    }

    public static void SetSize(int width, int height)
    {
        width = Math.Clamp(width, MinSide, MaxSide);
        height = Math.Clamp(height, MinSide, MaxSide);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
