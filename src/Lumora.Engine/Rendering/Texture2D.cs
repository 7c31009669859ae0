namespace Lumora.Engine;

/// <summary>An RGBA8 picture in memory (row 0 is the top). Pixels pack R in the lowest byte.
/// Bump <see cref="Version"/> through <see cref="Apply"/> after changing pixels so backends re-upload.</summary>
public class Texture2D
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint[] Pixels { get; private set; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Smooth (bilinear) sampling; off for pixel art.</summary>
    public bool Filtered { get; set; } = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public void Apply()
    {
        Version++;
        // the rows marked since the last Apply are all that changed in this version
        _partialVersion = _markedCount > 0 && _markedCount <= MaxRanges ? Version : -1;
        if (_partialVersion == Version) Array.Copy(_marked, _published, _markedCount * 2);
        _publishedCount = _markedCount;
        _markedCount = 0;
    }

    private const int MaxRanges = 64;
    private readonly int[] _marked = new int[MaxRanges * 2], _published = new int[MaxRanges * 2];
    private int _markedCount, _publishedCount, _partialVersion = -1;

    /// <summary>Rows y0 to y1 (not included) changed: when every change until the next <see cref="Apply"/>
    /// is marked so, backends may send only those rows. Without marks the whole picture is sent.</summary>
    public void MarkRowsChanged(int y0, int y1)
    {
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, y0, Height);
        if (y1 == y0) return;
        int n = _markedCount;
        if (n > 0 && _marked[n * 2 - 1] >= y0 && _marked[n * 2 - 2] <= y1)
        {
            _marked[n * 2 - 2] = Math.Min(_marked[n * 2 - 2], y0);
            _marked[n * 2 - 1] = Math.Max(_marked[n * 2 - 1], y1);
            return;
        }
        // past the limit the version counts as wholly changed
        if (n < MaxRanges) { _marked[n * 2] = y0; _marked[n * 2 + 1] = y1; }
        _markedCount = n + 1;
    }

    /// <summary>When the picture went from version <paramref name="since"/> to this one by one Apply of marked
    /// rows: those rows, as pairs (first row, row past the last). False when the whole picture must be sent.</summary>
    public bool TryGetChangedRows(int since, out ReadOnlySpan<int> ranges)
    {
        bool partial = _partialVersion == Version && since == Version - 1;
        ranges = partial ? _published.AsSpan(0, _publishedCount * 2) : default;
        return partial;
    }

    /// <summary>The picture is no longer wanted: its pixels are dropped and backends free their copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Width = Height = 1;
        Pixels = new uint[1];
        Version++;
        _markedCount = 0;
        Released?.Invoke(this);
    }

    /// <summary>Raised once per released picture (backends free their copy).</summary>
    public static event Action<Texture2D>? Released;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Pixels = new uint[width * height];
        Version++;
        _markedCount = 0;
    }

    public static uint Pack(Color c) =>
        (uint)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f) | (uint)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f) << 8 |
        (uint)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f) << 16 | (uint)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f) << 24;

    public static Color Unpack(uint p) => Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    public Color GetPixel(int x, int y) => Unpack(Pixels[y * Width + x]);
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);
    public void Fill(Color c) => Array.Fill(Pixels, Pack(c));
}
