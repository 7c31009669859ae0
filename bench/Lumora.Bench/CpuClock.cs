using System.Runtime.InteropServices;

namespace Lumora.Bench;

/// <summary>CPU time of the whole process (every thread, the software rasteriser's included), read without
/// allocating: the work a frame costs, which a loaded machine changes far less than the wall time.</summary>
public static class CpuClock
{
    private struct TimeSpec { public long Sec, Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    private const int ProcessCpuTime = 2;

    /// <summary>Seconds of CPU the process has used so far.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ProcessCpuTime, out var ts) != 0) return 0;
        return ts.Sec + ts.Nsec * 1e-9;
    }
}
