using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// What a camera's post-processing does this frame, flattened from its profile and material for the
/// drawing backends. <see cref="Grade"/> is the per-pixel part, shared by the software backend and
/// mirrored by the window's shader, so headless pictures and the window agree.
/// </summary>
public readonly struct PostProcessSettings
{
    public readonly float Exposure, Contrast, Saturation, Temperature, Tint, Vignette, Grain, Bloom;
    public readonly Vector3 Filter;
    public readonly PostEffect Effect;
    public readonly float Strength;
    public readonly float Time;

    public PostProcessSettings(PostProcessProfile? p, PostMaterial? m, float time)
    {
        Exposure = p?.Exposure ?? 0; Contrast = p?.Contrast ?? 0; Saturation = p?.Saturation ?? 0;
        Temperature = p?.Temperature ?? 0; Tint = p?.Tint ?? 0; Vignette = p?.Vignette ?? 0;
        Grain = p?.Grain ?? 0; Bloom = p?.Bloom ?? 0;
        var f = p?.ColorFilter ?? Color.White;
        Filter = new Vector3(f.r, f.g, f.b);
        Effect = m?.Effect ?? PostEffect.None;
        Strength = m?.Strength ?? 0;
        Time = time;
    }

    /// <summary>Nothing to do: the backends skip the pass.</summary>
    public bool IsIdentity =>
        Exposure == 0 && Contrast == 0 && Saturation == 0 && Temperature == 0 && Tint == 0 && Vignette == 0 &&
        Grain == 0 && Bloom == 0 && Filter == Vector3.One && (Effect == PostEffect.None || Strength <= 0);

    /// <summary>Pixel size of a pixelate cell for a picture of this height.</summary>
    public float PixelCell(int height) => MathF.Max(2f, height / 90f * MathF.Max(0.25f, Strength));

    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>The effect's colour change, then grading, vignette and grain, for one pixel at (u, v) in 0..1.
    /// edge is the pixel's edge strength (0..1), used by the sketch effect.</summary>
    public Vector3 Grade(Vector3 c, float u, float v, float edge = 0)
    {
        float s = Math.Clamp(Strength, 0, 1);
        float l = Vector3.Dot(c, Luma);
        switch (Effect)
        {
            case PostEffect.Mono: c = Vector3.Lerp(c, new Vector3(l), s); break;
            case PostEffect.Sepia: c = Vector3.Lerp(c, new Vector3(l * 1.07f + 0.03f, l * 0.87f + 0.02f, l * 0.62f), s); break;
            case PostEffect.NightVision:
            {
                float g = MathF.Pow(Math.Clamp(l * 2.2f, 0, 1), 0.8f);
                float scan = 0.85f + 0.15f * MathF.Sin(v * 720f);
                c = Vector3.Lerp(c, new Vector3(0.1f * g, g, 0.15f * g) * scan, s);
                break;
            }
            case PostEffect.Thermal:
            {
                float t = Math.Clamp(l * 1.4f, 0, 1);
                var hot = t < 0.33f ? Vector3.Lerp(new Vector3(0.05f, 0, 0.3f), new Vector3(0.7f, 0, 0.6f), t * 3)
                    : t < 0.66f ? Vector3.Lerp(new Vector3(0.7f, 0, 0.6f), new Vector3(1, 0.45f, 0), (t - 0.33f) * 3)
                    : Vector3.Lerp(new Vector3(1, 0.45f, 0), new Vector3(1, 1, 0.85f), (t - 0.66f) * 3);
                c = Vector3.Lerp(c, hot, s);
                break;
            }
            case PostEffect.Sketch:
            {
                float ink = 1f - Math.Clamp(edge * 3f, 0, 1);
                c = Vector3.Lerp(c, new Vector3(ink * 0.95f, ink * 0.93f, ink * 0.88f), s);
                break;
            }
            case PostEffect.Posterize:
            {
                var q = new Vector3(MathF.Floor(c.X * 5f + 0.5f), MathF.Floor(c.Y * 5f + 0.5f), MathF.Floor(c.Z * 5f + 0.5f)) / 5f;
                c = Vector3.Lerp(c, q, s);
                break;
            }
            case PostEffect.Invert: c = Vector3.Lerp(c, Vector3.One - Vector3.Clamp(c, Vector3.Zero, Vector3.One), s); break;
        }

        c *= MathF.Pow(2f, Exposure);
        c *= new Vector3(1 + 0.1f * Temperature, 1 - 0.1f * Tint, 1 - 0.1f * Temperature) * Filter;
        l = Vector3.Dot(c, Luma);
        c = new Vector3(l) + (c - new Vector3(l)) * (1 + Saturation);
        c = new Vector3(0.5f) + (c - new Vector3(0.5f)) * (1 + Contrast);
        if (Vignette > 0)
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy) * 1.414f;
            c *= 1f - Vignette * SmoothStep(0.35f, 1.1f, d);
        }
        if (Grain > 0) c += new Vector3((Hash(u * 1013f + Time * 37f, v * 971f + Time * 91f) - 0.5f) * 0.25f * Grain);
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The shader's hash: a repeatable pseudo-random 0..1 from two coordinates.</summary>
    public static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 12.9898f + y * 78.233f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
