namespace Lumora.Engine.Device;

/// <summary>
/// Hands frames from a reader thread to the main thread through three reused buffers: the writer fills
/// one, publishes it by swapping it with the ready one, and the main thread swaps the ready one out.
/// A frame the main thread never took is simply overwritten by the next.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object _gate = new();
    private uint[] _writing = [], _ready = [], _reading = [];
    private int _readyWidth, _readyHeight;
    private bool _fresh;

    /// <summary>The writer's buffer for a frame of this size (reused while the size stays).</summary>
    public uint[] WriteBuffer(int width, int height)
    {
        int n = width * height;
        if (_writing.Length != n) _writing = new uint[n];
        return _writing;
    }

    public void Publish(int width, int height)
    {
        lock (_gate)
        {
            (_writing, _ready) = (_ready, _writing);
            _readyWidth = width;
            _readyHeight = height;
            _fresh = true;
        }
    }

    public bool TryTake(Texture2D target)
    {
        int w, h;
        lock (_gate)
        {
            if (!_fresh) return false;
            (_reading, _ready) = (_ready, _reading);
            w = _readyWidth;
            h = _readyHeight;
            _fresh = false;
        }
        if (w <= 0 || h <= 0 || _reading.Length < w * h) return false;
        target.Resize(w, h);
        _reading.AsSpan(0, w * h).CopyTo(target.Pixels);
        target.Apply();
        return true;
    }
}
