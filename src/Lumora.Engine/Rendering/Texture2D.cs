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

    public void Apply() => Version++;

    /// <summary>The picture is no longer wanted: its pixels are dropped and backends free their copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Width = Height = 1;
        Pixels = new uint[1];
        Version++;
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
    }

    public static uint Pack(Color c) =>
        (uint)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f) | (uint)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f) << 8 |
        (uint)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f) << 16 | (uint)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f) << 24;

    public static Color Unpack(uint p) => Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    public Color GetPixel(int x, int y) => Unpack(Pixels[y * Width + x]);
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);
    public void Fill(Color c) => Array.Fill(Pixels, Pack(c));
}
