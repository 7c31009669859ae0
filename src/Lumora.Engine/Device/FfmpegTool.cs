namespace Lumora.Engine.Device;

/// <summary>Where ffmpeg and ffprobe are found (on the PATH unless set); tests point them elsewhere.</summary>
public static class FfmpegTool
{
    public static string Ffmpeg { get; set; } = "ffmpeg";
    public static string Ffprobe { get; set; } = "ffprobe";

    /// <summary>Whether ffmpeg can be started: a full path that exists, or a name found on the PATH.</summary>
    public static bool IsAvailable => Resolve(Ffmpeg) is not null;

    public static string? Resolve(string tool)
    {
        if (tool.Contains('/')) return File.Exists(tool) ? tool : null;
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(d, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    internal static void Reset() { Ffmpeg = "ffmpeg"; Ffprobe = "ffprobe"; }
}
