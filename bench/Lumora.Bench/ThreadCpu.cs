using System.Globalization;

namespace Lumora.Bench;

/// <summary>The process's CPU time by kind of thread (their names without the numbers: the splat
/// workers, the software rasteriser's threads, the rest), from /proc; it allocates, so it is read
/// outside the measured frames.</summary>
public static class ThreadCpu
{
    public static Dictionary<string, double> Seconds(int? pid = null)
    {
        var d = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux()) return d;
        double tick = 1.0 / 100; // USER_HZ
        string tasks = $"/proc/{(pid is { } id ? id.ToString(CultureInfo.InvariantCulture) : "self")}/task";
        IEnumerable<string> dirs;
        try { dirs = Directory.GetDirectories(tasks); } catch (IOException) { return d; } catch (UnauthorizedAccessException) { return d; }
        foreach (var task in dirs)
        {
            string s;
            try { s = File.ReadAllText(Path.Combine(task, "stat")); } catch (IOException) { continue; }
            int open = s.IndexOf('('), close = s.LastIndexOf(')');
            string name = s[(open + 1)..close].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', ' ');
            var f = s[(close + 2)..].Split(' ');
            double t = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * tick;
            d[name] = d.GetValueOrDefault(name) + t;
        }
        return d;
    }

    /// <summary>"name ms" for each kind that used a millisecond a frame or more between two readings.</summary>
    public static string PerFrame(Dictionary<string, double> a, Dictionary<string, double> b, int frames) => Per(a, b, frames);

    /// <summary>"name ms" for each kind that used a millisecond a second or more between two readings
    /// the given seconds apart.</summary>
    public static string PerSecond(Dictionary<string, double> a, Dictionary<string, double> b, double seconds) => Per(a, b, seconds);

    private static string Per(Dictionary<string, double> a, Dictionary<string, double> b, double divisor) =>
        string.Join(", ", b.Select(kv => (kv.Key, ms: (kv.Value - a.GetValueOrDefault(kv.Key)) * 1000 / divisor))
            .Where(x => x.ms >= 1).OrderByDescending(x => x.ms).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key} {x.ms:0}")));
}
