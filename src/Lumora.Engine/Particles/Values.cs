using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A float that is a constant or a random value drawn in [Min, Max] for each particle.</summary>
public struct MinMax
{
    public float Min, Max;

    public MinMax(float constant) { Min = Max = constant; }
    public MinMax(float min, float max) { Min = min; Max = max; }

    public static implicit operator MinMax(float constant) => new(constant);

    public readonly bool IsConstant => Min == Max;
    public readonly float Mid => (Min + Max) * 0.5f;
    /// <summary>The larger end, whatever order the two were given in.</summary>
    public readonly float Largest => MathF.Max(Min, Max);
    public readonly float Lerp(float t) => Min + (Max - Min) * t;
    public override readonly string ToString() => IsConstant ? $"{Min}" : $"[{Min}, {Max}]";
}

public enum ColorMode
{
    Constant,
    /// <summary>Each particle a random blend of the two colours.</summary>
    TwoColors,
    /// <summary>Each particle a random point of the gradient.</summary>
    RandomFromGradient,
}

/// <summary>A start colour: one colour, a random blend of two, or a random pick from a gradient.</summary>
[DataRecord]
public struct MinMaxColor
{
    public ColorMode Mode;
    public Color Min, Max;
    public ParticleGradient? Gradient;

    public MinMaxColor(Color c) { Mode = ColorMode.Constant; Min = Max = c; Gradient = null; }
    public MinMaxColor(Color a, Color b) { Mode = ColorMode.TwoColors; Min = a; Max = b; Gradient = null; }
    public MinMaxColor(ParticleGradient g) { Mode = ColorMode.RandomFromGradient; Min = Max = Color.White; Gradient = g; }

    public static implicit operator MinMaxColor(Color c) => new(c);

    /// <summary>The constant colour (the first colour of a range).</summary>
    public readonly Color Color => Min;

    public readonly Color Evaluate(float t) => Mode switch
    {
        ColorMode.TwoColors => Color.Lerp(Min, Max, t),
        ColorMode.RandomFromGradient when Gradient is not null => Gradient.Evaluate(t),
        _ => Min,
    };

    /// <summary>The colour in the middle of the range, used for flashes and previews.</summary>
    public readonly Color Average => Evaluate(0.5f);
}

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
        _keys = ((float, float)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        Bake();
    }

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

    public float Evaluate(float t) => Lut[(int)(Math.Clamp(t, 0f, 1f) * LutSize + 0.5f)];

    private void Bake()
    {
        if (Lut.Length != LutSize + 1) Lut = new float[LutSize + 1];
        for (int i = 0; i <= LutSize; i++) Lut[i] = EvaluateExact(i / (float)LutSize);
    }
}

/// <summary>A timed burst: Count particles at Time (seconds into the cycle), repeated Cycles times
/// every Interval seconds, each time with the given probability.</summary>
public struct Burst
{
    public float Time;
    public int MinCount, MaxCount;
    public int Cycles;
    public float Interval;
    public float Probability;

    public Burst(float time, int count, int cycles = 1, float interval = 0.01f, float probability = 1f)
        : this(time, count, count, cycles, interval, probability) { }

    public Burst(float time, int minCount, int maxCount, int cycles, float interval, float probability = 1f)
    {
        Time = time; MinCount = minCount; MaxCount = maxCount; Cycles = Math.Max(1, cycles);
        Interval = interval; Probability = probability;
    }
}

public enum SubEmitterTrigger
{
    /// <summary>When a parent particle is born.</summary>
    Birth,
    /// <summary>When a parent particle dies of age.</summary>
    Death,
    /// <summary>All along a parent particle's life, at Rate per second (sparks from comets, brocade).</summary>
    Lifetime,
}

/// <summary>A child emitter fed from the parent's particles: it emits at the parent particle's place.</summary>
[DataRecord]
public struct SubEmitter
{
    public ParticleEmitter? Emitter;
    public SubEmitterTrigger Trigger;
    public int MinCount, MaxCount;
    /// <summary>Particles per second per parent particle, for <see cref="SubEmitterTrigger.Lifetime"/>.</summary>
    public float Rate;
    /// <summary>Chance that one parent event emits at all.</summary>
    public float Probability;
    /// <summary>Children take the parent particle's colour (multiplied with their own start colour).</summary>
    public bool InheritColor;
    /// <summary>Share of the parent particle's velocity added to the children.</summary>
    public float InheritVelocity;

    public SubEmitter(ParticleEmitter emitter, SubEmitterTrigger trigger, int count, bool inheritColor = false)
    {
        Emitter = emitter; Trigger = trigger; MinCount = MaxCount = count; Rate = 0;
        Probability = 1f; InheritColor = inheritColor; InheritVelocity = 0;
    }
}

public enum SimulationSpace { Local, World }

public enum EmitterShapeType
{
    /// <summary>From the centre (or inside a sphere of Radius), outward in every direction.</summary>
    Sphere,
    /// <summary>Half a sphere, the dome toward +Z of the shape.</summary>
    Hemisphere,
    /// <summary>From a disc of Radius, within Angle degrees of the shape's +Z axis.</summary>
    Cone,
    /// <summary>On a circle of Radius in the shape's XY plane, outward in that plane.</summary>
    Circle,
    /// <summary>Along a line of length 2 × Radius on the shape's X axis, toward +Y.</summary>
    Edge,
    /// <summary>On authored points (letters, pictures, flags), optionally with a colour per point.</summary>
    Points,
}

/// <summary>Where particles are born and which way they go. Shapes point along +Z; a rotation of
/// (−90, 0, 0) turns a cone or a dome to the sky.</summary>
[DataRecord]
public sealed class EmitterShape
{
    public EmitterShapeType Type = EmitterShapeType.Sphere;
    public float Radius = 0.01f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle = 25f;
    /// <summary>Emit from the surface (sphere, hemisphere, circle) rather than the inside.</summary>
    public bool FromShell;
    /// <summary>Euler degrees (Z, then X, then Y), as transforms.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public Vector3 Position;
    /// <summary>Point set, in shape units.</summary>
    public Vector3[] Points = [];
    /// <summary>Optional colour per point; when set, a particle on point i takes PointColors[i] as its start colour.</summary>
    public Color[]? PointColors;
    /// <summary>Random offset of each particle from its point, in shape units.</summary>
    public float PointJitter;
    /// <summary>Random directions mixed into every shape's direction (0 none, 1 fully random).</summary>
    public float RandomizeDirection;

    /// <summary>Sets a point set; colours, when given, must match the points one to one.</summary>
    public void SetPoints(Vector3[] points, Color[]? colors = null)
    {
        if (colors is not null && colors.Length != points.Length) throw new ArgumentException("one colour per point");
        Type = EmitterShapeType.Points;
        Points = points;
        PointColors = colors;
    }
}

/// <summary>A snapshot of one particle (see <see cref="ParticleEmitter.GetParticle"/>).</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, Color Color, float Size);
