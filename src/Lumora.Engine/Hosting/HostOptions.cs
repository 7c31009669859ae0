namespace Lumora.Engine.Hosting;

/// <summary>What the command line asks of a run.</summary>
public sealed class HostOptions
{
    /// <summary>Who is running: the window's title, the data folder's name, the scene to start in.</summary>
    public required AppIdentity App;
    public string? DataDir;
    /// <summary>The first scene; null starts the app's default scene.</summary>
    public string? Scene;
    public int Width = 1280;
    public int Height = 720;
    public bool Headless;
    public int? Frames;
    public float? FixedDt;
    public int? Seed;
    public string? ScriptPath;
    /// <summary>Camera source; null uses the system's cameras.</summary>
    public string? Camera;
    /// <summary>Gyroscope source; null is none.</summary>
    public string? Gyro;
    public string Quality = "auto";
    /// <summary>Wait for the display's refresh; benchmarks turn it off.</summary>
    public bool VSync = true;
    /// <summary>The window reopens at the size and place it had when the app last ended (preferences).</summary>
    public bool RememberWindow;
    /// <summary>The size was given on the command line: it wins over the remembered one.</summary>
    public bool SizeGiven;
    /// <summary>The window's icon: square RGBA pixels and their side.</summary>
    public Func<(byte[] Rgba, int Side)>? Icon;
    /// <summary>Four-sample antialiasing of the window. Off by default: on a software rasteriser it
    /// multiplies the cost of every pixel drawn (about 6 ms a frame at 1280×720).</summary>
    public bool Msaa;
    /// <summary>Work the first scene will ask for that runs on another thread while the window opens
    /// (painting its pictures): it must touch nothing the window's opening touches.</summary>
    public Action? Prefetch;
    /// <summary>Record which methods the start compiles, in the data directory, and compile those of the
    /// last start ahead on other cores while the window opens.</summary>
    public bool StartupProfile;
}
