namespace Lumora.Engine.Hosting;

/// <summary>What the command line asks of a run.</summary>
public sealed class HostOptions
{
    public string? DataDir;
    public string Scene = "Menu";
    public int Width = 1280;
    public int Height = 720;
    public bool Headless;
    public int? Frames;
    public float? FixedDt;
    public int? Seed;
    public string? ScriptPath;
    public string? Camera;
    public string Gyro = "none";
    public string Quality = "auto";
    public string WindowTitle = "Lumora Fireworks";
    /// <summary>Wait for the display's refresh; benchmarks turn it off.</summary>
    public bool VSync = true;
    /// <summary>Four-sample antialiasing of the window. Off by default: on a software rasteriser it
    /// multiplies the cost of every pixel drawn (about 6 ms a frame at 1280×720).</summary>
    public bool Msaa;
}
