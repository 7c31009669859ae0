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
/// right side's delays a little longer so the tail is wide.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };
    private const int Spread = 23;

    private readonly Line[] _combL, _combR, _apL, _apR;
    private readonly float[] _storeL, _storeR;
    private readonly float _feedback, _damp;

    /// <param name="room">0 (small, short) to 1 (large, long tail).</param>
    /// <param name="damp">0 (bright tail) to 1 (dark tail).</param>
    public Reverb(float room, float damp, float sampleRate)
    {
        float scale = sampleRate / 44100f;
        _combL = Lines(CombLengths, scale, 0);
        _combR = Lines(CombLengths, scale, Spread);
        _apL = Lines(AllPassLengths, scale, 0);
        _apR = Lines(AllPassLengths, scale, Spread);
        _storeL = new float[_combL.Length];
        _storeR = new float[_combR.Length];
        _feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        _damp = 0.4f * Math.Clamp(damp, 0f, 1f);
    }

    private static Line[] Lines(int[] lengths, float scale, int extra)
    {
        var a = new Line[lengths.Length];
        for (int i = 0; i < a.Length; i++) a[i] = new Line((int)((lengths[i] + extra) * scale));
        return a;
    }

    public void Process(float x, out float left, out float right)
    {
        float input = x * 0.015f;
        left = Side(input, _combL, _storeL, _apL);
        right = Side(input, _combR, _storeR, _apR);
    }

    private float Side(float input, Line[] combs, float[] store, Line[] allPasses)
    {
        float sum = 0;
        float d1 = _damp, d2 = 1f - _damp;
        for (int i = 0; i < combs.Length; i++)
        {
            var c = combs[i];
            float y = c.Buffer[c.Index];
            store[i] = y * d2 + store[i] * d1;
            c.Buffer[c.Index] = input + store[i] * _feedback;
            if (++c.Index == c.Buffer.Length) c.Index = 0;
            sum += y;
        }
        for (int i = 0; i < allPasses.Length; i++)
        {
            var a = allPasses[i];
            float b = a.Buffer[a.Index];
            a.Buffer[a.Index] = sum + b * 0.5f;
            if (++a.Index == a.Buffer.Length) a.Index = 0;
            sum = b - sum;
        }
        return sum;
    }

    private sealed class Line
    {
        public readonly float[] Buffer;
        public int Index;
        public Line(int length) => Buffer = new float[Math.Max(1, length)];
    }
}
