using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Colour keys and alpha keys over 0..1, linearly blended; baked into a table for the hot paths.</summary>
[DataRecord]
public sealed class ParticleGradient
{
    internal const int LutSize = 64;
    private (float time, Color color)[] _colorKeys = [(0f, Color.White), (1f, Color.White)];
    private (float time, float alpha)[] _alphaKeys = [(0f, 1f), (1f, 1f)];
    /// <summary>r, g, b, a per entry, LutSize + 1 entries.</summary>
    internal float[] Lut = new float[(LutSize + 1) * 4];

    public ParticleGradient() => Bake();

    public ParticleGradient(params (float time, Color color)[] colorKeys) : this(colorKeys, [(0f, 1f), (1f, 1f)]) { }

    public ParticleGradient((float time, Color color)[] colorKeys, (float time, float alpha)[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient that fades from a colour's alpha to transparent.</summary>
    public static ParticleGradient FadeOut(Color c, float fadeStart = 0.6f) =>
        new([(0f, c), (1f, c)], [(0f, 1f), (fadeStart, 1f), (1f, 0f)]);

    public ReadOnlySpan<(float time, Color color)> ColorKeys => _colorKeys;
    public ReadOnlySpan<(float time, float alpha)> AlphaKeys => _alphaKeys;

    /// <summary>Keys need not be sorted; at least one of each is needed. Alpha keys replace the colours' alpha.</summary>
    public void SetKeys((float time, Color color)[] colorKeys, (float time, float alpha)[] alphaKeys)
    {
        if (colorKeys.Length == 0 || alphaKeys.Length == 0) throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        _colorKeys = ((float, Color)[])colorKeys.Clone();
        _alphaKeys = ((float, float)[])alphaKeys.Clone();
        Array.Sort(_colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(_alphaKeys, static (a, b) => a.time.CompareTo(b.time));
        Bake();
    }

    /// <summary>The exact colour at t (keys blended linearly, held before the first and after the last).</summary>
    public Color EvaluateExact(float t)
    {
        var c = Interp(_colorKeys, t);
        c.a = InterpAlpha(_alphaKeys, t);
        return c;
    }

    /// <summary>The baked colour at t in [0, 1].</summary>
    public Color Evaluate(float t)
    {
        int i = LutIndex(t) * 4;
        return new Color(Lut[i], Lut[i + 1], Lut[i + 2], Lut[i + 3]);
    }

    internal static int LutIndex(float t) => (int)(Math.Clamp(t, 0f, 1f) * LutSize + 0.5f);

    private void Bake()
    {
        if (Lut.Length != (LutSize + 1) * 4) Lut = new float[(LutSize + 1) * 4];
        for (int i = 0; i <= LutSize; i++)
        {
            var c = EvaluateExact(i / (float)LutSize);
            Lut[i * 4] = c.r; Lut[i * 4 + 1] = c.g; Lut[i * 4 + 2] = c.b; Lut[i * 4 + 3] = c.a;
        }
    }

    private static Color Interp((float time, Color color)[] keys, float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].color;
    }

    private static float InterpAlpha((float time, float alpha)[] keys, float t)
    {
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].time)
            {
                var (t0, a0) = keys[i - 1];
                var (t1, a1) = keys[i];
                return a0 + (a1 - a0) * (t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].alpha;
    }
}
