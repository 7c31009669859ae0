using System.Runtime.CompilerServices;

namespace Lumora.Engine.Audio;

/// <summary>Small building blocks of sound synthesis: a seedable noise source, filters and a reverb.</summary>
internal struct NoiseSource
{
    private ulong _state;

    public NoiseSource(ulong seed) => _state = Mix(seed == 0 ? 0x9E3779B97F4A7C15UL : seed);

    /// <summary>SplitMix64 finaliser: spreads nearby seeds far apart.</summary>
    public static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong NextBits()
    {
        // xorshift64*
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Uniform() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * Uniform();

    /// <summary>White noise in [-1, 1).</summary>
    public float White() => Uniform() * 2f - 1f;
}

/// <summary>One-pole low-pass (6 dB per octave).</summary>
internal struct OnePole
{
    private float _y, _a;

    public OnePole(float cutoffHz, float sampleRate) { _y = 0; _a = Coefficient(cutoffHz, sampleRate); }

    public void SetCutoff(float cutoffHz, float sampleRate) => _a = Coefficient(cutoffHz, sampleRate);

    public float Process(float x) => _y += _a * (x - _y);

    private static float Coefficient(float fc, float fs) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(fc, fs * 0.49f) / fs);
}

/// <summary>State-variable filter (trapezoidal form): stable under fast cutoff sweeps, gives low, band
/// and high pass at once.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;
    public float Low, Band, High;

    public Svf(float cutoffHz, float q, float sampleRate) : this() => Set(cutoffHz, q, sampleRate);

    public void Set(float cutoffHz, float q, float sampleRate)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f) / sampleRate);
        _k = 1f / MathF.Max(0.1f, q);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>
/// A stereo room: eight damped feedback combs in parallel and four all-passes in series per side, the
/// right side's delays a little longer so the tail is wide. Each filter runs over the whole sound in
/// turn (the combs do not feed each other), which keeps memory access sequential and fast.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };
    private const int Spread = 23;

    private readonly float _feedback, _damp, _scale;

    /// <param name="room">0 (small, short) to 1 (large, long tail).</param>
    /// <param name="damp">0 (bright tail) to 1 (dark tail).</param>
    public Reverb(float room, float damp, float sampleRate)
    {
        _scale = sampleRate / 44100f;
        _feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        _damp = 0.4f * Math.Clamp(damp, 0f, 1f);
    }

    /// <summary>The room's answer to the whole input, one side per output.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right)
    {
        Side(input, left, 0);
        Side(input, right, Spread);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Side(ReadOnlySpan<float> input, Span<float> output, int extra)
    {
        output.Clear();
        float d1 = _damp, d2 = 1f - _damp, fb = _feedback;
        int longest = (int)((CombLengths[^1] + extra) * _scale) + 1;
        var line = new float[longest];
        foreach (int baseLength in CombLengths)
        {
            int len = Math.Max(1, (int)((baseLength + extra) * _scale));
            var buf = line.AsSpan(0, len);
            buf.Clear();
            float store = 0;
            int idx = 0;
            for (int n = 0; n < input.Length; n++)
            {
                float y = buf[idx];
                store = y * d2 + store * d1;
                buf[idx] = input[n] * 0.015f + store * fb;
                if (++idx == len) idx = 0;
                output[n] += y;
            }
        }
        foreach (int baseLength in AllPassLengths)
        {
            int len = Math.Max(1, (int)((baseLength + extra) * _scale));
            var buf = line.AsSpan(0, len);
            buf.Clear();
            int idx = 0;
            for (int n = 0; n < output.Length; n++)
            {
                float x = output[n];
                float b = buf[idx];
                buf[idx] = x + b * 0.5f;
                if (++idx == len) idx = 0;
                output[n] = b - x;
            }
        }
    }
}
