using System.Text;

namespace Lumora.Engine;

/// <summary>
/// The debug log: two levels, texts written exactly as given. Sinks are the console, an optional
/// file and any number of captures (tests read what was logged through a capture). Logging never
/// throws: a line the file cannot take is dropped (noted once on stderr) and the app goes on. The file
/// is capped: past <see cref="MaxFileBytes"/> it moves to the ".1" copy (replacing the older one) and a
/// new file begins.
/// </summary>
public static class Log
{
    public const long MaxFileBytes = 1L << 20;
    public const string OlderCopySuffix = ".1";

    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static FileStream? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static byte[] _line = new byte[256];
    private static bool _dropNoted;

    /// <summary>Console output can be silenced (tests, benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Test seam: answers the fault a write to the log file meets (a full disk), or null.</summary>
    public static Func<Exception?>? WriteFault { get; set; }

    /// <summary>Whether lines go to a file at the moment.</summary>
    public static bool HasFile { get { lock (Gate) return _file is not null; } }

    /// <summary>Information lines reach the console too (the command line's --verbose); otherwise the
    /// console gets errors and notices only, and information lines go to the file.</summary>
    public static bool Verbose { get; set; }

    /// <summary>A one-line notice for the user (no sound device, ...): on the console always, and in the
    /// file and captures as an information line.</summary>
    public static void Notice(string text)
    {
        if (ToConsole && !Verbose)
        {
            lock (Gate) Console.Error.WriteLine(text);
        }
        Write(LogLevel.Info, text);
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An unexpected error: the console gets one plain line, the file and captures the whole trace.</summary>
    public static void Fault(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogLevel.Error, e.ToString(), e.GetType().Name + ": " + e.Message);
    }

    public static void Write(LogLevel level, string text) => Write(level, text, null);

    private static void Write(LogLevel level, string text, string? consoleText)
    {
        text ??= "";
        lock (Gate)
        {
            if (ToConsole && (level == LogLevel.Error || Verbose))
            {
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(consoleText ?? text);
                    else Console.Out.WriteLine(consoleText ?? text);
                }
                catch (IOException) { }
            }
            if (_file is not null) WriteToFile(level, text);
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(new LogEntry(level, text));
        }
    }

    // the line is encoded into a reused buffer: a log line per spawn must not build a new string
    private static void WriteToFile(LogLevel level, string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 3;
        if (_line.Length < need) _line = new byte[Math.Max(need, _line.Length * 2)];
        _line[0] = level == LogLevel.Error ? (byte)'E' : (byte)'I';
        _line[1] = (byte)' ';
        int n = 2 + Encoding.UTF8.GetBytes(text, 0, text.Length, _line, 2);
        _line[n++] = (byte)'\n';
        try
        {
            if (_fileBytes + n > MaxFileBytes) Rotate();
            if (_file is null) return;
            if (WriteFault?.Invoke() is { } fault) throw fault;
            _file.Write(_line, 0, n);
            _fileBytes += n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (!_dropNoted)
            {
                _dropNoted = true;
                NoteOnStderr($"Log file {_filePath}: a line could not be written ({e.Message}); lines are dropped while it fails");
            }
        }
    }

    private static void Rotate()
    {
        var path = _filePath!;
        CloseQuietly();
        try { File.Move(path, path + OlderCopySuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // reopening the full file would try again on every line: the run goes on without a file log
            NoteOnStderr($"Log file {path} could not be moved aside ({e.Message}); no file log for this run");
            return;
        }
        TryOpen(path);
    }

    /// <summary>Appends every line to the file at path (the level is the line's first letter). A file that
    /// cannot be opened (a link, a folder, no permission) leaves the app without a file log: answers false.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseQuietly();
            _dropNoted = false;
            return TryOpen(path);
        }
    }

    private static bool TryOpen(string path)
    {
        _filePath = path;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            _file = Device.LocalFile.OpenAppend(path);
            _fileBytes = _file.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            NoteOnStderr($"No log file: {e.Message}");
            return false;
        }
    }

    private static void NoteOnStderr(string text)
    {
        try { Console.Error.WriteLine(text); } catch (IOException) { }
    }

    private static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    public static void CloseFile()
    {
        lock (Gate) CloseQuietly();
    }

    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }
}
