/*
 * Maps a life fraction to a multiplier through a table baked from sorted keys. Constructors and
 * SetKeys end in Bake, which samples EvaluateExact at 65 even steps. Evaluate then only reads the
 * table, so keys and table must change together.
 */
using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A multiplier over 0..1 (keys blended linearly), baked into a table for the hot paths.</summary>
[DataRecord]
public sealed class ParticleCurve
{
    internal const int LutSize = 64;
    private (float time, float value)[] _keys = [(0f, 1f), (1f, 1f)];
    internal float[] Lut = new float[LutSize + 1];

    public ParticleCurve() => Bake();
    public ParticleCurve(params (float time, float value)[] keys) => SetKeys(keys);

    /// <summary>From a to b over the life.</summary>
    public static ParticleCurve Linear(float a, float b) => new((0f, a), (1f, b));

    public ReadOnlySpan<(float time, float value)> Keys => _keys;

    public void SetKeys(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        // Cloned so the sort leaves the caller's array alone and later edits there can't bypass
        // the bake.
        _keys = ((float, float)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        Bake();
    }

    /// <summary>
    /// Holds the end values outside the keys. Keys (0, 0) and (0.5, 1) give 0.5 at t = 0.25 and 1
    /// from 0.5 on.
    /// </summary>
    public float EvaluateExact(float t)
    {
        if (t <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return v0 + (v1 - v0) * (t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].value;
    }

    /// <summary>
    /// Nearest entry, no blending: t = 0.51 gives 33.14, so entry 33.
    /// </summary>
    public float Evaluate(float t) => Lut[(int)(Math.Clamp(t, 0f, 1f) * LutSize + 0.5f)];

    private void Bake()
    {
        if (Lut.Length != LutSize + 1) Lut = new float[LutSize + 1];
        for (int i = 0; i <= LutSize; i++) Lut[i] = EvaluateExact(i / (float)LutSize);
    }
}
