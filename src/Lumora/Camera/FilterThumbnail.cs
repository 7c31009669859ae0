/*
 * Renders a 96 by 54 preview of a source picture through one filter, on the CPU. LateUpdate takes
 * over a texture that was put on the image, puts the preview in its place and calls Render when
 * the source has changed and the wait is over. Render first shrinks the source into _src, then
 * applies the effect and grading from there into the preview. Sample supplies a drawn scene when
 * there is no source.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Cameras;

/// <summary>
/// On a filter's thumbnail: shows the picture it is given (the camera feed or the gallery picture) through
/// that filter, refreshed a few times a second in a small picture of its own. Without a picture it shows a
/// sample night scene, so the filters can be compared before any camera is on.
/// </summary>
public sealed class FilterThumbnail : Behaviour
{
    public const int Width = 96, Height = 54;
    private const float RefreshSeconds = 0.25f;

    public FilterType? filter;
    public RawImage? image;

    private static Texture2D? _sample;
    private readonly Texture2D _preview = new(Width, Height) { Name = "filter preview" };
    private readonly System.Numerics.Vector3[] _src = new System.Numerics.Vector3[Width * Height];
    private Texture2D? _source;
    private int _sourceVersion = -1;
    private float _wait;

    protected override void LateUpdate()
    {
        if (image is null) return;
        // Anything other than the preview on the image is a newly given source. Resetting the
        // version and the wait makes it render in this same frame; a null texture selects the
        // sample.
        if (!ReferenceEquals(image.Texture, _preview))
        {
            _source = image.Texture;
            _sourceVersion = -1;
            image.Texture = _preview;
            _wait = 0;
        }
        _wait -= Time.UnscaledDeltaTime;
        var src = _source ?? Sample();
        // An unchanged source is not rendered again. The wait keeps running down meanwhile, so a
        // change after a long pause shows at once.
        if (_wait > 0 || src.Version == _sourceVersion) return;
        _wait = RefreshSeconds;
        _sourceVersion = src.Version;
        Render(src);
    }

    private void Render(Texture2D src)
    {
        var settings = new PostProcessSettings(filter?._filterProfile, filter?._filterMaterial, Time.RealTime);
        int sw = src.Width, sh = src.Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Nearest-pixel sampling: for a source 1280 wide, column 95 reads 95 * 1280 / 96 =
                // 1266.
                var c = Texture2D.Unpack(src.Pixels[Math.Min(sh - 1, y * sh / Height) * sw + Math.Min(sw - 1, x * sw / Width)]);
                _src[y * Width + x] = new System.Numerics.Vector3(c.r, c.g, c.b);
            }
        float cell = settings.Effect == PostEffect.Pixelate ? MathF.Max(2, settings.PixelCell(Height)) : 1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int sx = x, sy = y;
                if (cell > 1)
                {
                    // Every pixel of a block reads the block's centre: with a cell of 4, columns 4
                    // to 7 all read column 6. The clamp matters for a cut-off last block, where
                    // row 53 would read row 54.
                    sx = Math.Min(Width - 1, (int)((MathF.Floor(x / cell) + 0.5f) * cell));
                    sy = Math.Min(Height - 1, (int)((MathF.Floor(y / cell) + 0.5f) * cell));
                }
                var c = _src[sy * Width + sx];
                float edge = 0;
                if (settings.Effect == PostEffect.Sketch)
                {
                    // The edge strength comes from the colour difference between the neighbours on
                    // both axes. At the border the pixel itself replaces the missing neighbour. A
                    // black-to-white step gives sqrt(3) * 0.6, about 1.04.
                    var r = _src[sy * Width + Math.Min(Width - 1, sx + 1)] - _src[sy * Width + Math.Max(0, sx - 1)];
                    var d = _src[Math.Min(Height - 1, sy + 1) * Width + sx] - _src[Math.Max(0, sy - 1) * Width + sx];
                    edge = MathF.Sqrt(r.LengthSquared() + d.LengthSquared()) * 0.6f;
                }
                var g = settings.Grade(c, (x + 0.5f) / Width, (y + 0.5f) / Height, edge);
                _preview.Pixels[y * Width + x] = Texture2D.Pack(new Color(g.X, g.Y, g.Z, 1));
            }
        _preview.Apply();
    }

    /// <summary>A dusk sky over dark hills with a red and a gold burst.</summary>
    private static Texture2D Sample()
    {
        // The sample is drawn once and shared by all thumbnails.
        if (_sample is not null) return _sample;
        var t = new Texture2D(Width, Height) { Name = "filter sample" };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float v = (float)y / Height;
                var c = Color.Lerp(new Color(0.05f, 0.07f, 0.22f, 1), new Color(0.35f, 0.22f, 0.35f, 1), v);
                // Row 0 is the top of the sky; the hill line waves between about rows 39 and 45.
                if (y > Height * 0.78f + 3 * MathF.Sin(x * 0.15f)) c = new Color(0.04f, 0.05f, 0.06f, 1);
                c = Burst(c, x, y, 30, 18, 13, new Color(1, 0.25f, 0.2f, 1));
                c = Burst(c, x, y, 66, 22, 11, new Color(1, 0.8f, 0.3f, 1));
                t.Pixels[y * Width + x] = Texture2D.Pack(c);
            }
        t.Apply();
        return _sample = t;
    }

    private static Color Burst(Color c, int x, int y, int cx, int cy, float r, Color light)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        // The ring peaks at 0.8 of the radius and fades out 2.5 pixels to either side: radius 13
        // peaks at 10.4. One pixel in three along a row keeps full strength, which breaks the ring
        // into sparks.
        float ring = MathF.Max(0, 1 - MathF.Abs(d - r * 0.8f) / 2.5f) * ((x * 7 + y * 13) % 3 == 0 ? 1 : 0.4f);
        float core = MathF.Max(0, 1 - d / 3);
        float k = MathF.Min(1, ring + core);
        return new Color(c.r + (light.r - c.r) * k, c.g + (light.g - c.g) * k, c.b + (light.b - c.b) * k, 1);
    }
}
