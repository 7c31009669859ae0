using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Device;

/// <summary>
/// An MP4 recording made by ffmpeg child processes. While recording, ffmpeg encodes raw RGBA frames from a
/// pipe to H.264, and the sound goes to a raw file beside it; after the stop a second ffmpeg muxes both
/// into one MP4 (AAC sound, the index at the front), written under a temporary name and then renamed, so a
/// file at <see cref="OutputPath"/> is always complete. The main thread only copies: frames into one of a
/// few reused buffers, sound into a ring; a writer thread feeds ffmpeg, so the main thread never waits on
/// it. Frames carry their index on the recording's clock: a missing index repeats the previous picture, a
/// frame that finds no free buffer is left out the same way, so the video keeps its length.
/// </summary>
public sealed class VideoEncoder : IFrameReader, IDisposable
{
    private const int SlotCount = 4;
    private const int AudioRingSeconds = 4;
    private static readonly TimeSpan EncoderExitWait = TimeSpan.FromSeconds(30), MuxWait = TimeSpan.FromSeconds(120);

    private readonly VideoEncoderSettings _settings;
    private readonly string _workFolder, _videoFile, _audioFile, _micFile, _outputFile;
    private Process? _microphone;
    private volatile string? _microphoneFailure;
    private readonly string[] _micErrors = new string[2];
    private int _micErrorCount;
    private readonly int _frameBytes;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _writer;
    private Process? _process;
    private FileStream? _audio;
    private readonly string[] _stderr = new string[4];
    private int _stderrCount;

    // frames: slots are free, filled by the main thread, queued, or held by the writer as the last picture
    private readonly byte[][] _slots;
    private readonly bool[] _busy = new bool[SlotCount];
    private readonly int[] _queue = new int[SlotCount];
    private readonly long[] _queueIndex = new long[SlotCount];
    private int _queueHead, _queueCount;
    private byte[]? _black;

    // sound: a ring the main thread fills and the writer drains
    private readonly float[] _ring;
    private int _ringRead, _ringCount;
    private long _samplesDropped;
    private byte[] _audioScratch = new byte[64 * 1024];
    private long _samplesWritten;

    private volatile bool _finishing;
    private long _finalFrames;
    private volatile VideoEncoderState _state = VideoEncoderState.Recording;
    private volatile string? _failure;
    private long _framesWritten, _framesLeftOut;

    /// <summary>Stopwatch ticks the main thread spent handing over frames and sound (benchmarks).</summary>
    public long MainThreadTicks { get; private set; }
    /// <summary>Frames handed over by the drawing.</summary>
    public long FramesReceived { get; private set; }
    public long FramesWritten => Interlocked.Read(ref _framesWritten);
    /// <summary>Frames that found no free buffer (ffmpeg behind) and were left to the previous picture.</summary>
    public long FramesLeftOut => Interlocked.Read(ref _framesLeftOut);

    public VideoEncoderSettings Settings => _settings;
    public VideoEncoderState State => _state;
    /// <summary>Why the recording failed, in words for the user.</summary>
    public string? Failure => _failure;
    /// <summary>Why the microphone is not recorded (its ffmpeg stopped); the rest records on.</summary>
    public string? MicrophoneFailure => _microphoneFailure;

    /// <summary>The finished MP4 (once <see cref="State"/> is <see cref="VideoEncoderState.Finished"/>).</summary>
    public string? OutputPath { get; private set; }

    private VideoEncoder(VideoEncoderSettings settings, string workFolder)
    {
        _settings = settings;
        _workFolder = workFolder;
        _videoFile = Path.Combine(workFolder, "video.mkv");
        _audioFile = Path.Combine(workFolder, "audio.f32");
        _micFile = Path.Combine(workFolder, "microphone.f32");
        _outputFile = Path.Combine(Path.GetDirectoryName(workFolder)!, Path.GetFileName(workFolder) + ".mp4");
        _frameBytes = settings.Width * settings.Height * 4;
        _slots = new byte[SlotCount][];
        for (int i = 0; i < SlotCount; i++) _slots[i] = new byte[_frameBytes];
        _ring = new float[settings.SampleRate * Math.Max(1, settings.Channels) * AudioRingSeconds];
        _writer = new Thread(Write) { IsBackground = true, Name = "video writer" };
    }

    /// <summary>Starts ffmpeg on a new recording whose files live in <paramref name="folder"/>; the finished
    /// MP4 is written there too, under a name of its own.</summary>
    /// <exception cref="VideoEncoderException">ffmpeg is missing or does not start, or the folder cannot be written.</exception>
    public static VideoEncoder Start(VideoEncoderSettings settings, string folder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Width < 2 || settings.Height < 2 || settings.FrameRate <= 0 || settings.SampleRate <= 0 || settings.Channels <= 0)
            throw new VideoEncoderException($"cannot record a {settings.Width}×{settings.Height} picture");
        var ffmpeg = FfmpegTool.Resolve(FfmpegTool.Ffmpeg) ?? throw new VideoEncoderException(FfmpegMissing);
        string work = Path.Combine(folder, "recording-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId);
        VideoEncoder e;
        try
        {
            Directory.CreateDirectory(work);
            e = new VideoEncoder(settings, work);
            e._audio = new FileStream(e._audioFile, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(work);
            throw new VideoEncoderException("the data folder cannot be written: " + x.Message, x);
        }
        try
        {
            e.StartEncoder(ffmpeg);
        }
        catch (Exception x) when (x is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            e.Abort();
            throw new VideoEncoderException(x is System.ComponentModel.Win32Exception ? FfmpegMissing : "ffmpeg did not start: " + x.Message, x);
        }
        if (settings.MicrophoneInput is { Count: > 0 } mic) e.StartMicrophone(ffmpeg, mic);
        e._writer.Start();
        return e;
    }

    /// <summary>The microphone is read by an ffmpeg of its own into a raw file mixed in after the stop;
    /// one that cannot be read leaves the recording without it.</summary>
    private void StartMicrophone(string ffmpeg, IReadOnlyList<string> input)
    {
        var s = _settings;
        var psi = NewStartInfo(ffmpeg);
        psi.RedirectStandardInput = true;   // "q" ends it with its buffered sound written
        Add(psi, "-hide_banner", "-loglevel", "error", "-y");
        foreach (var a in input) psi.ArgumentList.Add(a);
        Add(psi, "-ac", s.Channels.ToString(CultureInfo.InvariantCulture), "-ar", s.SampleRate.ToString(CultureInfo.InvariantCulture),
            "-f", "f32le", "file:" + _micFile);
        try
        {
            var p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
            ChildProcesses.Track(p);
            p.ErrorDataReceived += (_, a) => { if (a.Data is { Length: > 0 } line) lock (_micErrors) _micErrors[_micErrorCount++ % _micErrors.Length] = line; };
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                if (_finishing) return;
                lock (_micErrors) _microphoneFailure = _micErrorCount > 0 ? _micErrors[(_micErrorCount - 1) % _micErrors.Length] : "the microphone stopped";
                Log.Error("Microphone not recorded: " + _microphoneFailure);
            };
            _microphone = p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _microphoneFailure = e.Message;
            Log.Error("Microphone not recorded: " + e.Message);
        }
    }

    public const string FfmpegMissing = "ffmpeg is not installed (sudo apt-get install ffmpeg)";

    private void StartEncoder(string ffmpeg)
    {
        var s = _settings;
        var psi = NewStartInfo(ffmpeg);
        psi.RedirectStandardInput = true;
        Add(psi, "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{s.Width}x{s.Height}",
            "-framerate", s.FrameRate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0");
        // H.264 in 4:2:0 needs even sides: an odd row or column is cropped
        if ((s.Width & 1) != 0 || (s.Height & 1) != 0) Add(psi, "-vf", "crop=trunc(iw/2)*2:trunc(ih/2)*2:0:0");
        string rate = s.VideoBitRate.ToString(CultureInfo.InvariantCulture);
        Add(psi, "-c:v", "libx264", "-preset", "veryfast", "-threads", "2",
            "-b:v", rate, "-maxrate", rate, "-bufsize", (2L * s.VideoBitRate).ToString(CultureInfo.InvariantCulture),
            // key frames at the interval exactly: a burst's flash is not taken for a cut
            "-g", (s.KeyFrameSeconds * s.FrameRate).ToString(CultureInfo.InvariantCulture), "-sc_threshold", "0",
            "-pix_fmt", "yuv420p", "-f", "matroska", "file:" + _videoFile);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
        ChildProcesses.Track(p);
        p.ErrorDataReceived += (_, a) => { if (a.Data is { Length: > 0 } line) KeepError(line); };
        p.BeginErrorReadLine();
        _process = p;
    }

    private void KeepError(string line)
    {
        lock (_stderr) _stderr[_stderrCount++ % _stderr.Length] = line;
    }

    private string LastError(string otherwise)
    {
        lock (_stderr)
        {
            if (_stderrCount == 0) return otherwise;
            return _stderr[(_stderrCount - 1) % _stderr.Length];
        }
    }

    // ---- main thread ----

    /// <summary>One drawn frame (from the drawing backend), for the frame of the recording's clock given
    /// by <paramref name="tag"/>.</summary>
    public void OnFrame(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, long tag)
    {
        if (_state != VideoEncoderState.Recording || _finishing) return;
        if (width != _settings.Width || height != _settings.Height || rgba.Length < _frameBytes) return;
        long t0 = Stopwatch.GetTimestamp();
        FramesReceived++;
        int slot = -1;
        lock (_gate)
        {
            for (int i = 0; i < SlotCount; i++)
                if (!_busy[i]) { slot = i; _busy[i] = true; break; }
        }
        if (slot < 0)
        {
            Interlocked.Increment(ref _framesLeftOut);
            MainThreadTicks += Stopwatch.GetTimestamp() - t0;
            return;
        }
        var dst = _slots[slot].AsSpan();
        if (!bottomUp) rgba[.._frameBytes].CopyTo(dst);
        else
        {
            int row = width * 4;
            for (int y = 0; y < height; y++) rgba.Slice((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        }
        lock (_gate)
        {
            int at = (_queueHead + _queueCount) % SlotCount;
            _queue[at] = slot;
            _queueIndex[at] = tag;
            _queueCount++;
        }
        _wake.Release();
        MainThreadTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Interleaved samples of the recording's sound; silent writes zeros of the same length.</summary>
    public void WriteAudio(ReadOnlySpan<float> interleaved, bool silent)
    {
        if (_state != VideoEncoderState.Recording || _finishing) return;
        long t0 = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            int free = _ring.Length - _ringCount;
            int n = Math.Min(free, interleaved.Length);
            // the writer is far behind (a stalled disk): what does not fit becomes silence, keeping the time
            _samplesDropped += interleaved.Length - n;
            int at = (_ringRead + _ringCount) % _ring.Length;
            int first = Math.Min(n, _ring.Length - at);
            if (silent)
            {
                _ring.AsSpan(at, first).Clear();
                _ring.AsSpan(0, n - first).Clear();
            }
            else
            {
                interleaved[..first].CopyTo(_ring.AsSpan(at, first));
                interleaved.Slice(first, n - first).CopyTo(_ring.AsSpan(0, n - first));
            }
            _ringCount += n;
        }
        MainThreadTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Ends the recording at <paramref name="totalFrames"/> frames; the file is finished in the
    /// background (<see cref="State"/> turns Finished or Failed).</summary>
    public void Finish(long totalFrames)
    {
        if (_finishing || _state != VideoEncoderState.Recording) return;
        Interlocked.Exchange(ref _finalFrames, Math.Max(1, totalFrames));
        _state = VideoEncoderState.Finishing;
        _finishing = true;
        _wake.Release();
    }

    /// <summary>Waits for the finishing to end (quitting); false on time-out.</summary>
    public bool WaitForEnd(TimeSpan timeout) => !_writer.IsAlive || _writer.Join(timeout);

    /// <summary>Ends everything at once: ffmpeg is ended and no file is kept.</summary>
    public void Abort()
    {
        _finishing = true;
        if (_state is VideoEncoderState.Recording or VideoEncoderState.Finishing)
        {
            _failure ??= "the recording was cancelled";
            _state = VideoEncoderState.Failed;
        }
        EndProcess();
        EndMicrophone();
        _wake.Release();
        if (_writer.IsAlive && _writer != Thread.CurrentThread) _writer.Join(5000);
        CloseAudio();
        TryDelete(_workFolder);
    }

    public void Dispose()
    {
        if (_state is not VideoEncoderState.Finished and not VideoEncoderState.Failed) Abort();
        _wake.Dispose();
    }

    // ---- writer thread ----

    private void Write()
    {
        try
        {
            var stdin = _process!.StandardInput.BaseStream;
            long written = 0;
            int last = -1;
            while (true)
            {
                _wake.Wait(100);
                if (_state == VideoEncoderState.Failed) return;
                DrainAudio();
                while (TryTake(out int slot, out long index))
                {
                    // frames of the clock that got no picture show the previous one
                    while (written < index)
                    {
                        WriteFrame(stdin, last);
                        written++;
                        DrainAudio();
                    }
                    if (index < written) { Release(slot); continue; }
                    WriteFrame(stdin, slot);
                    written++;
                    if (last >= 0) Release(last);
                    last = slot;
                    DrainAudio();
                }
                if (_process.HasExited) throw new IOException("ffmpeg stopped");
                if (_finishing && QueueEmpty()) break;
            }
            AskMicrophoneToStop();
            long total = Interlocked.Read(ref _finalFrames);
            while (written < total)
            {
                WriteFrame(stdin, last);
                written++;
            }
            DrainAudio();
            PadAudio(written);
            CloseAudio();
            stdin.Close();
            if (!_process.WaitForExit(EncoderExitWait)) throw new IOException("ffmpeg did not finish the video");
            _process.WaitForExit();
            if (_process.ExitCode != 0) throw new IOException("ffmpeg stopped");
            EndProcess();
            _microphone?.WaitForExit(MicrophoneExitWait);
            EndMicrophone();
            Mux();
            OutputPath = _outputFile;
            _state = VideoEncoderState.Finished;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            if (_state == VideoEncoderState.Failed) return;
            var why = e.Message;
            if (e is IOException && (why.Contains("pipe", StringComparison.OrdinalIgnoreCase) || why == "ffmpeg stopped"))
                why = "ffmpeg stopped: " + LastError("no reason given");
            _failure = why;
            _state = VideoEncoderState.Failed;
            Log.Error("Recording failed: " + why);
            EndProcess();
            EndMicrophone();
            CloseAudio();
            TryDelete(_workFolder);
            TryDeleteFile(_outputFile + ".part");
        }
    }

    private bool TryTake(out int slot, out long index)
    {
        lock (_gate)
        {
            if (_queueCount == 0) { slot = -1; index = 0; return false; }
            slot = _queue[_queueHead];
            index = _queueIndex[_queueHead];
            _queueHead = (_queueHead + 1) % SlotCount;
            _queueCount--;
            return true;
        }
    }

    private bool QueueEmpty() { lock (_gate) return _queueCount == 0; }

    private void Release(int slot) { lock (_gate) _busy[slot] = false; }

    private void WriteFrame(Stream stdin, int slot)
    {
        var pixels = slot >= 0 ? _slots[slot] : _black ??= new byte[_frameBytes];
        stdin.Write(pixels, 0, _frameBytes);
        Interlocked.Increment(ref _framesWritten);
    }

    private void DrainAudio()
    {
        var audio = _audio;
        if (audio is null) return;
        while (true)
        {
            int n;
            long dropped;
            lock (_gate)
            {
                int first = Math.Min(_ringCount, _ring.Length - _ringRead);
                n = Math.Min(first, _audioScratch.Length / sizeof(float));
                MemoryMarshal.AsBytes(_ring.AsSpan(_ringRead, n)).CopyTo(_audioScratch);
                _ringRead = (_ringRead + n) % _ring.Length;
                _ringCount -= n;
                dropped = _samplesDropped;
                _samplesDropped = 0;
            }
            if (n > 0) audio.Write(_audioScratch, 0, n * sizeof(float));
            _samplesWritten += n;
            if (dropped > 0) WriteSilence(audio, dropped);
            if (n == 0) return;
        }
    }

    /// <summary>Sound at least as long as the video, so players show the whole of it with sound.</summary>
    private void PadAudio(long frames)
    {
        if (_audio is null) return;
        long want = frames * _settings.SampleRate / _settings.FrameRate * _settings.Channels;
        if (_samplesWritten < want) WriteSilence(_audio, want - _samplesWritten);
    }

    private void WriteSilence(Stream audio, long samples)
    {
        _samplesWritten += samples;
        var zeros = _black ??= new byte[_frameBytes];
        long bytes = samples * sizeof(float);
        while (bytes > 0)
        {
            int n = (int)Math.Min(bytes, zeros.Length);
            audio.Write(zeros, 0, n);
            bytes -= n;
        }
    }

    private void Mux()
    {
        var s = _settings;
        string part = _outputFile + ".part";
        var psi = NewStartInfo(FfmpegTool.Resolve(FfmpegTool.Ffmpeg) ?? throw new IOException(FfmpegMissing));
        Add(psi, "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-i", "file:" + _videoFile,
            "-f", "f32le", "-ar", s.SampleRate.ToString(CultureInfo.InvariantCulture), "-ac", s.Channels.ToString(CultureInfo.InvariantCulture),
            "-i", "file:" + _audioFile);
        bool mic = File.Exists(_micFile) && new FileInfo(_micFile).Length > 0;
        if (mic)
            Add(psi, "-f", "f32le", "-ar", s.SampleRate.ToString(CultureInfo.InvariantCulture), "-ac", s.Channels.ToString(CultureInfo.InvariantCulture),
                "-i", "file:" + _micFile, "-filter_complex", "[1:a][2:a]amix=inputs=2:duration=first:normalize=0[a]", "-map", "0:v:0", "-map", "[a]");
        else Add(psi, "-map", "0:v:0", "-map", "1:a:0");
        Add(psi, "-c:v", "copy", "-c:a", "aac", "-b:a", "192k", "-movflags", "+faststart", "-f", "mp4", "file:" + part);
        using var p = Process.Start(psi) ?? throw new IOException("ffmpeg did not start");
        ChildProcesses.Track(p);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(MuxWait))
        {
            ChildProcesses.End(p);
            throw new IOException("ffmpeg did not finish the video");
        }
        if (p.ExitCode != 0)
        {
            var lines = err.Result.Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            throw new IOException("ffmpeg could not finish the video: " + (lines.Length > 0 ? lines[^1] : "no reason given"));
        }
        File.Move(part, _outputFile, overwrite: true);
        TryDelete(_workFolder);
    }

    private static readonly TimeSpan MicrophoneExitWait = TimeSpan.FromSeconds(3);

    private void AskMicrophoneToStop()
    {
        var p = _microphone;
        if (p is null) return;
        try
        {
            p.StandardInput.Write('q');
            p.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
    }

    private void EndMicrophone()
    {
        var p = Interlocked.Exchange(ref _microphone, null);
        if (p is not null) ChildProcesses.End(p);
    }

    private void EndProcess()
    {
        var p = Interlocked.Exchange(ref _process, null);
        if (p is not null) ChildProcesses.End(p);
    }

    private void CloseAudio()
    {
        var a = Interlocked.Exchange(ref _audio, null);
        try { a?.Dispose(); }
        catch (IOException) { }
    }

    private static ProcessStartInfo NewStartInfo(string tool) => new(tool)
    {
        UseShellExecute = false,
        RedirectStandardOutput = false,
        RedirectStandardError = true,
    };

    private static void Add(ProcessStartInfo psi, params string[] args)
    {
        foreach (var a in args) psi.ArgumentList.Add(a);
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteFile(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
