/*
 * Start launches one background thread that probes the input's size, settles an output size, runs
 * ffmpeg and reads fixed-length frames from its standard output into a FrameExchange, where
 * TryTakeLatest picks up the newest. The gate guards the process and thread fields, while volatile
 * flags carry stop requests and status between threads. Dispose raises the stop flag and kills the
 * process before waiting for the thread, since a reader blocked on the pipe can't look at the
 * flag. Expected failures on that thread become the text in Failure instead of reaching the
 * caller.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Device;

/// <summary>
/// A camera read through ffmpeg: a V4L2 webcam, or a video file played in a loop. ffmpeg writes raw RGBA
/// frames to a pipe that a reader thread drains; if this process dies the pipe closes and ffmpeg ends
/// with it, so no reader outlives the app.
/// </summary>
public sealed class FfmpegCameraSource : ICameraSource
{
    private const int MaxWidth = 1920, MaxHeight = 1080;
    private readonly string[] _input;
    private readonly string _label;
    private readonly FrameExchange _frames = new();
    private readonly object _gate = new();
    /// <summary>
    /// Guarded by _gate. The reader sets it and KillProcess takes it out, so only one of the two
    /// sides ends the process.
    /// </summary>
    private Process? _process;
    private Thread? _reader;
    private volatile bool _stopping;
    private volatile bool _running;
    private volatile string? _error;

    private FfmpegCameraSource(string label, string[] input) { _label = label; _input = input; }

    /// <summary>A V4L2 capture device such as /dev/video0.</summary>
    public static FfmpegCameraSource ForDevice(string devicePath) => new(devicePath, ["-f", "v4l2", "-i", devicePath]);

    /// <summary>A local video file, played in a loop at its own speed.</summary>
    public static FfmpegCameraSource ForVideoFile(string path) =>
        // the file: prefix keeps ffmpeg from reading a name as a protocol or an option
        new(path, ["-stream_loop", "-1", "-re", "-i", "file:" + Path.GetFullPath(path)]);

    public bool IsRunning => _running;
    public string? Failure => _error;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;

    public void Start(int requestedWidth, int requestedHeight)
    {
        lock (_gate)
        {
            if (_running) return;
            _stopping = false;
            _error = null;
            // Set before the thread begins, so IsRunning is already true while probing and a
            // second Start returns at once, its size ignored.
            _running = true;
            _reader = new Thread(() => Run(requestedWidth, requestedHeight)) { IsBackground = true, Name = "camera " + _label };
            _reader.Start();
        }
    }

    public bool TryTakeLatest(Texture2D target) => _frames.TryTake(target);

    public void Dispose()
    {
        Thread? reader;
        lock (_gate)
        {
            _stopping = true;
            KillProcess();
            reader = _reader;
            _reader = null;
        }
        // Waits outside the gate because the reader's finally block needs the gate to finish;
        // joining inside would stall both until the timeout.
        if (reader is not null && reader != Thread.CurrentThread) reader.Join(3000);
        _running = false;
    }

    private void Run(int requestedWidth, int requestedHeight)
    {
        try
        {
            var (nativeW, nativeH) = Probe();
            if (_stopping) return;
            var (w, h) = OutputSize(nativeW, nativeH, requestedWidth, requestedHeight);
            var psi = NewStartInfo(FfmpegTool.Ffmpeg);
            psi.ArgumentList.Add("-hide_banner");
            psi.ArgumentList.Add("-loglevel");
            psi.ArgumentList.Add("error");
            psi.ArgumentList.Add("-nostdin");
            foreach (var a in _input) psi.ArgumentList.Add(a);
            // Scaling to exactly w by h in rgba makes each frame w * h * 4 bytes with no header:
            // 1280x720 gives 3,686,400. The read loop finds frame borders by that count alone.
            foreach (var a in (string[])["-an", "-vf", $"scale={w}:{h}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]) psi.ArgumentList.Add(a);
            Process p;
            lock (_gate)
            {
                // Checked again under the gate: either Dispose came first and nothing is started,
                // or it comes later and finds _process to kill.
                if (_stopping) return;
                p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
                _process = p;
                ChildProcesses.Track(p);
            }
            var lastError = new StringWriter();
            // Keeps just the newest non-empty line. The handler runs on another thread, hence the
            // lock, and reading stderr also keeps ffmpeg from blocking on a full pipe.
            p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lock (lastError) lastError.GetStringBuilder().Clear().Append(line); };
            p.BeginErrorReadLine();
            var stdout = p.StandardOutput.BaseStream;
            while (!_stopping)
            {
                // Asked for anew on each turn, because Publish swaps the filled buffer away.
                var buffer = _frames.WriteBuffer(w, h);
                var bytes = MemoryMarshal.AsBytes(buffer.AsSpan());
                // A pipe may deliver a frame in pieces, so this waits for all of it. A short count
                // means the stream ended, and the partial frame is dropped unpublished.
                if (stdout.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) break;
                _frames.Publish(w, h);
            }
            if (!_stopping)
            {
                // the second wait drains what ffmpeg still had to say on stderr
                if (p.WaitForExit(2000)) p.WaitForExit();
                string why;
                lock (lastError) why = lastError.ToString();
                _error = why.Length > 0 ? why : "the camera stopped delivering pictures";
                Log.Error($"Camera {_label} stopped: {_error}");
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or FormatException)
        {
            _error = e is System.ComponentModel.Win32Exception ? "ffmpeg is not installed" : e.Message;
            Log.Error($"Camera {_label} failed: {_error}");
        }
        finally
        {
            // Runs on each way out; after Dispose the field is already null and this does nothing.
            lock (_gate) KillProcess();
            _running = false;
        }
    }

    /// <summary>The picture size the input delivers, read with ffprobe.</summary>
    private (int Width, int Height) Probe()
    {
        var psi = NewStartInfo(FfmpegTool.Ffprobe);
        foreach (var a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x"]) psi.ArgumentList.Add(a);
        // ffprobe takes the same input options, without the looping ones
        for (int i = 0; i < _input.Length; i++)
        {
            // Skips the option's value as well. A video file's input shrinks to its "file:"
            // argument, a device's to -f v4l2 and the path.
            if (_input[i] is "-stream_loop") { i++; continue; }
            if (_input[i] is "-re") continue;
            if (_input[i] is "-i") continue;
            psi.ArgumentList.Add(_input[i]);
        }
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start");
        ChildProcesses.Track(p);
        // Both pipes are drained during the wait, or a full one could hold ffprobe up until the
        // timeout.
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(8000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new IOException("the camera did not answer");
        }
        var line = outText.Result.Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        var parts = line.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0)
        {
            var why = errText.Result.Trim();
            throw new IOException(why.Length > 0 ? why.Split('\n')[^1] : "no picture in the input");
        }
        return (w, h);
    }

    /// <summary>Fits the camera's size into the asked-for box (keeping its shape), within 1920×1080, even sides.</summary>
    internal static (int Width, int Height) OutputSize(int nativeW, int nativeH, int requestedW, int requestedH)
    {
        double k = 1;
        // The larger ratio wins, so the result covers the request, and 1 as the ceiling prevents
        // enlarging: 1280x960 asked for 640x240 gives k = 0.5, so 640x480. A zero on either side
        // skips this step.
        if (requestedW > 0 && requestedH > 0) k = Math.Min(1, Math.Max((double)requestedW / nativeW, (double)requestedH / nativeH));
        k = Math.Min(k, Math.Min((double)MaxWidth / nativeW, (double)MaxHeight / nativeH));
        // Clearing the lowest bit rounds down to even, so 641x481 at k = 1 becomes 640x480; no
        // side falls below 2.
        int w = Math.Max(2, (int)(nativeW * k) & ~1), h = Math.Max(2, (int)(nativeH * k) & ~1);
        return (w, h);
    }

    private static ProcessStartInfo NewStartInfo(string tool) => new(tool)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
    };

    /// <summary>
    /// Call with _gate held. Clearing the field first makes a repeated call harmless.
    /// </summary>
    private void KillProcess()
    {
        var p = _process;
        _process = null;
        if (p is null) return;
        ChildProcesses.End(p);
    }
}
