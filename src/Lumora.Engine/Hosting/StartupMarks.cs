using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lumora.Engine.Hosting;

/// <summary>Where the start-up's time went, from the process's start: one line in the log after the
/// first frame, so a slow start can be read without a profiler.</summary>
internal sealed class StartupMarks
{
    private readonly DateTime _processStart;
    private readonly double _entered, _hostJitMs;
    private readonly long _hostJit;
    private readonly List<(string name, double ms)> _marks = new(12);

    public StartupMarks()
    {
        using var me = Process.GetCurrentProcess();
        _processStart = me.StartTime;
        _entered = Since();
        _hostJit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _hostJitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
    }

    private double Since() => (DateTime.Now - _processStart).TotalMilliseconds;

    public void Mark(string name) => _marks.Add((name, Since()));

    public string Line()
    {
        var sb = new StringBuilder("Start-up (ms after the process started): host ");
        sb.Append(CultureInfo.InvariantCulture, $"{_entered:0} (JIT {_hostJit} methods, {_hostJitMs:0} ms)");
        double last = _entered;
        foreach (var (name, ms) in _marks)
        {
            sb.Append(CultureInfo.InvariantCulture, $", {name} +{ms - last:0}");
            last = ms;
        }
        // code compiled on the way, all threads: what a precompiled build would save
        sb.Append(CultureInfo.InvariantCulture, $"; JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
        sb.Append(CultureInfo.InvariantCulture, $" ({System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms on this thread)");
        return sb.ToString();
    }
}
