using System.Runtime.InteropServices;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Reads off-screen targets into pixel buffers on the GPU side (glReadPixels into a pack buffer returns
/// at once) and hands the pixels to the target's reader at the end of a later frame, when the copy is
/// done: the frame that draws never waits for its own pixels. Three buffers a target; nothing is
/// allocated per frame. Where the GL entry points are missing, it reads at once instead.
/// </summary>
internal sealed unsafe class GlFrameReadback : IDisposable
{
    private const string Gl = "libGL.so.1";
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, Rgba = 0x1908, UnsignedByte = 0x1401, MapReadBit = 0x0001;
    private const int SlotsPerTarget = 3;

    [DllImport(Gl)] private static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
    [DllImport(Gl)] private static extern void glGenBuffers(int n, uint* buffers);
    [DllImport(Gl)] private static extern void glDeleteBuffers(int n, uint* buffers);
    [DllImport(Gl)] private static extern void glBindBuffer(uint target, uint buffer);
    [DllImport(Gl)] private static extern void glBufferData(uint target, nint size, void* data, uint usage);
    [DllImport(Gl)] private static extern void* glMapBufferRange(uint target, nint offset, nint length, uint access);
    [DllImport(Gl)] private static extern byte glUnmapBuffer(uint target);

    private sealed class Slot
    {
        public uint Buffer;
        public int Bytes, Width, Height;
        public bool Pending;
        public long Frame, Tag;
        public IFrameReader? Reader;
    }

    private sealed class Target
    {
        public readonly Slot[] Slots = [new(), new(), new()];
        public int Next;
    }

    private readonly Dictionary<RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _gone = new();
    private byte[] _sync = [];
    private bool _noPackBuffers;
    private long _frame;

    /// <summary>Stopwatch ticks the main thread spent reading and handing over pixels (benchmarks).</summary>
    public static long Ticks { get; private set; }

    /// <summary>Starts reading the framebuffer that is bound now (the target just drawn).</summary>
    public void Read(RenderTexture target, int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_noPackBuffers)
        {
            try { ReadAsync(target, width, height); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Error("No GL pixel buffers (" + e.Message + "): recorded frames are read directly");
                _noPackBuffers = true;
            }
        }
        if (_noPackBuffers) ReadNow(target, width, height);
        Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void ReadAsync(RenderTexture target, int width, int height)
    {
        if (!_targets.TryGetValue(target, out var t)) _targets[target] = t = new Target();
        var slot = t.Slots[t.Next];
        t.Next = (t.Next + 1) % SlotsPerTarget;
        // three reads within one frame: the oldest is handed over first
        if (slot.Pending) Deliver(slot);
        int bytes = width * height * 4;
        if (slot.Buffer == 0)
        {
            uint b;
            glGenBuffers(1, &b);
            slot.Buffer = b;
        }
        glBindBuffer(PixelPackBuffer, slot.Buffer);
        if (slot.Bytes != bytes)
        {
            glBufferData(PixelPackBuffer, bytes, null, StreamRead);
            slot.Bytes = bytes;
        }
        glReadPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        glBindBuffer(PixelPackBuffer, 0);
        slot.Width = width;
        slot.Height = height;
        slot.Tag = target.ReadTag;
        slot.Reader = target.Reader;
        slot.Frame = _frame;
        slot.Pending = true;
    }

    private void ReadNow(RenderTexture target, int width, int height)
    {
        int bytes = width * height * 4;
        if (_sync.Length < bytes) _sync = new byte[bytes];
        fixed (byte* p = _sync)
        {
            try { glReadPixels(0, 0, width, height, Rgba, UnsignedByte, p); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                target.Reader = null;
                Log.Error("Recorded frames cannot be read: " + e.Message);
                return;
            }
        }
        target.Reader?.OnFrame(_sync.AsSpan(0, bytes), width, height, bottomUp: true, target.ReadTag);
    }

    /// <summary>At the end of each frame: hands over what earlier frames read.</summary>
    public void EndFrame()
    {
        if (_targets.Count == 0) { _frame++; return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (rt, t) in _targets)
        {
            if (rt.IsReleased) { _gone.Add(rt); continue; }
            // oldest first, so frames arrive in the order they were drawn
            for (int k = 0; k < SlotsPerTarget; k++)
            {
                var slot = t.Slots[(t.Next + k) % SlotsPerTarget];
                if (slot.Pending && slot.Frame < _frame) Deliver(slot);
            }
        }
        foreach (var rt in _gone)
        {
            Free(_targets[rt]);
            _targets.Remove(rt);
        }
        _gone.Clear();
        _frame++;
        Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private static void Deliver(Slot slot)
    {
        slot.Pending = false;
        var reader = slot.Reader;
        slot.Reader = null;
        if (reader is null) return;
        glBindBuffer(PixelPackBuffer, slot.Buffer);
        var p = glMapBufferRange(PixelPackBuffer, 0, slot.Bytes, MapReadBit);
        try
        {
            if (p is not null) reader.OnFrame(new ReadOnlySpan<byte>(p, slot.Bytes), slot.Width, slot.Height, bottomUp: true, slot.Tag);
        }
        finally
        {
            if (p is not null) glUnmapBuffer(PixelPackBuffer);
            glBindBuffer(PixelPackBuffer, 0);
        }
    }

    private static void Free(Target t)
    {
        foreach (var s in t.Slots)
        {
            if (s.Buffer == 0) continue;
            uint b = s.Buffer;
            glDeleteBuffers(1, &b);
            s.Buffer = 0;
            s.Pending = false;
            s.Reader = null;
        }
    }

    public void Dispose()
    {
        if (!_noPackBuffers)
            foreach (var t in _targets.Values) Free(t);
        _targets.Clear();
    }
}
