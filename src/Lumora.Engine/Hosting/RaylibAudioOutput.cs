using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumora.Engine.Audio;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// The speakers through a Raylib audio stream (float stereo at the mixer's rate). The main thread mixes
/// each frame's sound into a single-producer ring; the device thread only copies from it. Playback waits
/// until <see cref="LeadFrames"/> are queued, so the sound runs that far behind the game and frame jitter
/// does not starve the device; after a stall it waits for the lead again. A queue past
/// <see cref="MaxQueuedFrames"/> (the game ran ahead of the device clock) drops the newest block.
/// With no sound device one notice is logged and nothing is played.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>About 50 ms of lead.</summary>
    public const int LeadFrames = AudioMixer.SampleRate / 20;
    /// <summary>About 120 ms: beyond it, new blocks are dropped.</summary>
    public const int MaxQueuedFrames = AudioMixer.SampleRate * 12 / 100;
    private const int RingFrames = 8192; // a power of two above MaxQueuedFrames + one block
    private const int Ch = AudioMixer.Channels;

    // the device thread reaches the one open output through this
    private static RaylibAudioOutput? _current;

    private readonly float[] _ring = new float[RingFrames * Ch];
    private long _written; // frames, advanced by the main thread
    private long _read;    // frames, advanced by the device thread
    private volatile bool _playing; // device thread: lead reached, copying
    private AudioStream _stream;
    private bool _open;
    private bool _ownsDevice;

    /// <summary>Blocks dropped because the queue was full.</summary>
    public int DroppedBlocks { get; private set; }
    /// <summary>Times the device found the queue empty and played silence.</summary>
    public int Underruns => _underruns;
    private int _underruns;

    public RaylibAudioOutput()
    {
        // raylib reports a missing device as warnings of its own; the app says it once, plainly
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                _ownsDevice = Raylib.IsAudioDeviceReady();
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Notice("No sound device: sound is mixed but not played");
                return;
            }
            _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, Ch);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Notice("No sound device: the audio stream could not be opened");
                CloseDevice();
                return;
            }
            _current = this;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            _open = true;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public bool IsOpen => _open;

    /// <summary>Frames waiting for the device.</summary>
    public int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        int frames = interleavedStereo.Length / Ch;
        long w = _written;
        if (w - Volatile.Read(ref _read) + frames > MaxQueuedFrames) { DroppedBlocks++; return; }
        int at = (int)(w & (RingFrames - 1));
        int first = Math.Min(frames, RingFrames - at);
        interleavedStereo[..(first * Ch)].CopyTo(_ring.AsSpan(at * Ch));
        if (first < frames) interleavedStereo[(first * Ch)..].CopyTo(_ring);
        Volatile.Write(ref _written, w + frames);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var o = _current;
        var dst = new Span<float>(buffer, (int)frames * Ch);
        if (o is null) { dst.Clear(); return; }
        o.FillFromRing(dst, (int)frames);
    }

    private void FillFromRing(Span<float> dst, int frames)
    {
        long r = _read;
        long available = Volatile.Read(ref _written) - r;
        if (!_playing)
        {
            if (available < LeadFrames) { dst.Clear(); return; }
            _playing = true;
        }
        int n = (int)Math.Min(available, frames);
        int at = (int)(r & (RingFrames - 1));
        int first = Math.Min(n, RingFrames - at);
        _ring.AsSpan(at * Ch, first * Ch).CopyTo(dst);
        if (first < n) _ring.AsSpan(0, (n - first) * Ch).CopyTo(dst[(first * Ch)..]);
        if (n < frames)
        {
            dst[(n * Ch)..].Clear();
            _playing = false;
            Interlocked.Increment(ref _underruns);
        }
        Volatile.Write(ref _read, r + n);
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.StopAudioStream(_stream);
            // unloading takes the device's lock, so no fill runs after it
            Raylib.UnloadAudioStream(_stream);
            if (_current == this) _current = null;
        }
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }
}
