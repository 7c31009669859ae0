/*
 * Collects log entries in memory from the moment Log.Capture registers it until Dispose takes it
 * off the log's list; what it holds stays readable afterwards.
 */
using System.Text;

namespace Lumora.Engine;

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    /// <summary>
    /// Returns a copy made under the lock, so callers can enumerate it while logging goes on.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public bool Contains(string text) => Entries.Any(e => e.Text == text);
    public int Count(string text) => Entries.Count(e => e.Text == text);
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => Log.Release(this);
}
