namespace Lumora.Engine.Device;

/// <summary>
/// A camera without hardware: a moving test picture (a dusk sky with drifting bands, a sweeping bar and a
/// frame counter of dots) made on its own thread at 30 frames a second, so every camera path can be seen
/// and tested on a machine with no webcam.
/// </summary>
public sealed class VirtualCameraSource : ICameraSource
{
    private const int NativeWidth = 640, NativeHeight = 360;
    private readonly FrameExchange _frames = new();
    private readonly bool _warm;
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile bool _running;

    /// <param name="warm">the second virtual camera paints a warmer picture, so a switch is visible</param>
    public VirtualCameraSource(bool warm = false) => _warm = warm;

    public bool IsRunning => _running;
    public string? Failure => null;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;

    public void Start(int requestedWidth, int requestedHeight)
    {
        if (_running) return;
        _stopping = false;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "virtual camera" };
        _thread.Start();
    }

    public bool TryTakeLatest(Texture2D target) => _frames.TryTake(target);

    public void Dispose()
    {
        _stopping = true;
        _thread?.Join(2000);
        _thread = null;
        _running = false;
    }

    private void Run()
    {
        long frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_stopping)
        {
            var px = _frames.WriteBuffer(NativeWidth, NativeHeight);
            Paint(px, NativeWidth, NativeHeight, frame, _warm);
            _frames.Publish(NativeWidth, NativeHeight);
            frame++;
            long due = frame * 1000 / 30 - clock.ElapsedMilliseconds;
            if (due > 0) Thread.Sleep((int)due);
        }
        _running = false;
    }

    internal static void Paint(uint[] px, int w, int h, long frame, bool warm)
    {
        float t = frame / 30f;
        int bar = (int)(frame * 4 % w);
        for (int y = 0; y < h; y++)
        {
            float v = (float)y / h;
            float band = 0.5f + 0.5f * MathF.Sin(v * 12f + t * 1.5f);
            byte r = (byte)(warm ? 90 + 100 * v + 30 * band : 30 + 60 * v + 20 * band);
            byte g = (byte)(warm ? 50 + 60 * v : 40 + 70 * v + 10 * band);
            byte b = (byte)(warm ? 60 + 20 * band : 90 + 80 * (1 - v) + 30 * band);
            uint row = 0xFF000000u | (uint)b << 16 | (uint)g << 8 | r;
            var span = px.AsSpan(y * w, w);
            span.Fill(row);
            // a bright vertical bar sweeping across shows the picture is live
            for (int x = Math.Max(0, bar - 6); x < Math.Min(w, bar + 6); x++) span[x] = 0xFFE8E8E8u;
        }
        // the frame number in binary as a row of dots at the top-left
        for (int bit = 0; bit < 16; bit++)
        {
            uint c = ((frame >> bit) & 1) != 0 ? 0xFF40E0FFu : 0xFF202020u;
            for (int y = 8; y < 16; y++)
                for (int x = 8 + bit * 12; x < 16 + bit * 12 && x < w; x++) px[y * w + x] = c;
        }
    }
}
