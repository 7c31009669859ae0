using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Reads off-screen targets for their readers without stalling the frame: a target drawn in a frame is
/// read into a GPU pixel buffer right after that frame is shown (when its drawing is done, so the read
/// waits for nothing), and the buffer is mapped and handed to the reader after the next frame is shown.
/// Three buffers a target; nothing is allocated per frame. Where the GL entry points are missing, it
/// reads at once instead.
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
        public long Tag;
        public IFrameReader? Reader;
    }

    private sealed class Target
    {
        public readonly Slot[] Slots = [new(), new(), new()];
        public int Next;
        /// <summary>Drawn this frame: read once the frame is shown.</summary>
        public bool Queued;
        public uint Framebuffer;
        public int Width, Height;
        public long Tag;
        public IFrameReader? Reader;
    }

    private readonly Dictionary<RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _gone = new();
    private byte[] _sync = [];
    private bool _noPackBuffers;

    /// <summary>Stopwatch ticks the main thread spent reading and handing over pixels (benchmarks).</summary>
    public static long Ticks { get; private set; }

    /// <summary>The target was drawn into (its framebuffer is bound now): it is read after this frame.</summary>
    public void Drawn(RenderTexture target, uint framebuffer, int width, int height)
    {
        if (_noPackBuffers)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            ReadNow(target, width, height);
            Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            return;
        }
        if (!_targets.TryGetValue(target, out var t)) _targets[target] = t = new Target();
        t.Queued = true;
        t.Framebuffer = framebuffer;
        t.Width = width;
        t.Height = height;
        t.Tag = target.ReadTag;
        t.Reader = target.Reader;
    }

    /// <summary>After each frame is shown: hands over what was read after the frame before, then reads
    /// the targets this frame drew.</summary>
    public void AfterPresent()
    {
        if (_targets.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            foreach (var (rt, t) in _targets)
            {
                if (rt.IsReleased) { _gone.Add(rt); continue; }
                // oldest first, so frames arrive in the order they were drawn
                for (int k = 0; k < SlotsPerTarget; k++)
                {
                    var slot = t.Slots[(t.Next + k) % SlotsPerTarget];
                    if (slot.Pending) Deliver(slot);
                }
                if (t.Queued) ReadAsync(t);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("No GL pixel buffers (" + e.Message + "): recorded frames are read directly");
            _noPackBuffers = true;
            _targets.Clear();
        }
        foreach (var rt in _gone)
        {
            Free(_targets[rt]);
            _targets.Remove(rt);
        }
        _gone.Clear();
        Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private static void ReadAsync(Target t)
    {
        t.Queued = false;
        var slot = t.Slots[t.Next];
        t.Next = (t.Next + 1) % SlotsPerTarget;
        int bytes = t.Width * t.Height * 4;
        if (slot.Buffer == 0)
        {
            uint b;
            glGenBuffers(1, &b);
            slot.Buffer = b;
        }
        Rlgl.EnableFramebuffer(t.Framebuffer);
        glBindBuffer(PixelPackBuffer, slot.Buffer);
        if (slot.Bytes != bytes)
        {
            glBufferData(PixelPackBuffer, bytes, null, StreamRead);
            slot.Bytes = bytes;
        }
        glReadPixels(0, 0, t.Width, t.Height, Rgba, UnsignedByte, null);
        glBindBuffer(PixelPackBuffer, 0);
        Rlgl.DisableFramebuffer();
        slot.Width = t.Width;
        slot.Height = t.Height;
        slot.Tag = t.Tag;
        slot.Reader = t.Reader;
        t.Reader = null;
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
