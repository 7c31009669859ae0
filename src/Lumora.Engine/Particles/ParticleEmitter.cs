using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Particles;

/// <summary>
/// A CPU particle emitter. Particles live in struct-of-arrays buffers sized to <see cref="MaxParticles"/>
/// and are drawn by <see cref="ParticleRenderer"/>. Emission runs on the emitter's own clock:
/// <see cref="StartDelay"/>, then cycles of <see cref="Duration"/> seconds (one when not looping) with
/// a steady rate and timed bursts. Changing a field takes effect at the next emission.
/// </summary>
public sealed partial class ParticleEmitter : Behaviour
{
    // declared before WorldGravity: static initialisers run in text order, and a program that never
    // resets the world after this class first loads keeps whatever WorldGravity started as
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    /// <summary>World gravity that <see cref="GravityModifier"/> scales.</summary>
    public static Vector3 WorldGravity = DefaultGravity;

    // ---- main ----
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    /// <summary>Diameter in world units.</summary>
    public MinMax StartSize = 1f;
    public MinMaxColor StartColor = Color.White;
    public float GravityModifier;
    /// <summary>Linear drag: velocity decays by e^(−Drag × t) toward <see cref="Wind"/>.</summary>
    public float Drag;
    /// <summary>Velocity of the air the particles float in: drag carries them along with it (no effect
    /// without drag). May change while playing (gusts).</summary>
    public Vector3 Wind;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>Counts and rates follow <see cref="ParticleQuality.Scale"/>; point pictures usually turn this off.</summary>
    public bool ScaleWithQuality = true;

    // ---- emission ----

    private static Color Light(Color c, float strength) => new(c.r * strength, c.g * strength, c.b * strength, c.a);
    /// <summary>Particles per second; may be changed while playing.</summary>
    public float RateOverTime = 10f;
    /// <summary>Particles per world unit the emitter moves (trails behind moving objects).</summary>
    public float RateOverDistance;
    public Burst[] Bursts = [];

    public EmitterShape Shape = new();

    // ---- over the life (multiplied with the start values) ----
    public ParticleGradient? ColorOverLifetime;
    public ParticleCurve? SizeOverLifetime;

    // ---- look ----
    /// <summary>Brightness multiplier of the additive colour (above 1 saturates toward white).</summary>
    public float Intensity = 1f;
    /// <summary>Strength of the wide dim halo around the bright core.</summary>
    public float Glow = 0.3f;
    /// <summary>Halo radius as a multiple of the core radius.</summary>
    public float GlowSize = 3f;
    /// <summary>Brightness noise per particle, 0 none to 1 full (glitter, crackle).</summary>
    public float Flicker;
    /// <summary>Brightness changes per second while flickering.</summary>
    public float FlickerRate = 18f;
    /// <summary>Past positions kept per particle for its fading streak (0 = no trail, at most 8).</summary>
    public int TrailPoints;
    /// <summary>Age of the oldest trail point, seconds.</summary>
    public float TrailTime = 0.3f;
    /// <summary>Brightness of the streak's head relative to the particle.</summary>
    public float TrailBrightness = 0.6f;
    /// <summary>Seconds of motion drawn as a streak behind each particle along its screen motion, tapering to
    /// its tail (0 = none): a star's tail is about its speed × 0.06–0.1 s.</summary>
    public float StreakTime;
    /// <summary>Brightness of the streak's head relative to the particle.</summary>
    public float StreakBrightness = 0.8f;
    /// <summary>Colour purity: above 1 the channels move away from the brightest (deep star colours from
    /// pale ones), 1 as given.</summary>
    public float Saturation = 1f;
    /// <summary>Blinks per second of each particle, each at its own phase and a little faster or slower
    /// (0 = steady).</summary>
    public float StrobeRate;
    /// <summary>Share of each blink the particle is lit.</summary>
    public float StrobeDuty = 0.3f;
    /// <summary>Sky light added per burst: start colour × this (see <see cref="SkyFlash.Light"/>).</summary>
    public float FlashStrength;
    /// <summary>Weave of each particle's path: its velocity turns back and forth about the world's Z axis
    /// at up to this many radians a second (0 = straight), a wavy, darting path.</summary>
    public float Weave;
    /// <summary>Weaves per second, each particle a little faster or slower and at its own phase.</summary>
    public float WeaveRate = 3f;
    /// <summary>0: the particles shine by their own light. Above 0 they are soft puffs of their size
    /// (smoke, haze) that shed no light but scatter the glow of the other particles around them, this much
    /// of it times their alpha, over their own colour (their faint light of the night). The glow is that
    /// of the camera's bloom: without it they show their own colour only.</summary>
    public float LightScatter;
    /// <summary>The particles go out of sight below the water line of a camera that mirrors them on water
    /// (<see cref="Camera.ParticleReflection"/>): things in the air beyond the water, which fall behind it.</summary>
    public bool HideBelowWaterLine;

    public SubEmitter[] SubEmitters = [];

    public const int MaxTrailPoints = 8;

    // ---- state ----
    [SharedOnCopy] internal ParticleBuffer? _buf;
    private bool _playing, _emitting;
    private double _time;
    private float _delayLeft;
    private bool _delayPending;
    private float _rateAccum, _distAccum;
    private int[] _burstDone = [];
    private Vector3 _lastPos;
    private bool _hasLastPos;
    private uint _rng = 0x9E3779B9u;
    private int _pointCursor;
    internal float _trailTimer;
    internal int _trailHead;
    private bool _inSubEmit;
    private Vector3 _shapeEuler;
    private Quaternion _shapeTurn;
    private bool _shapeTurnKnown;

    internal static readonly List<ParticleEmitter> Live = new(64);

    static ParticleEmitter() => World.Resetting += static () => { Live.Clear(); WorldGravity = DefaultGravity; };

    /// <summary>Playing from <see cref="Play"/> until stopped, or (one-shot) until the cycle has ended and the last particle died.</summary>
    public bool IsPlaying { get { CompleteStep(); return _playing; } }
    /// <summary>Emitting by rate and bursts (also during the start delay).</summary>
    public bool IsEmitting { get { CompleteStep(); return _emitting; } }
    public int ParticleCount { get { CompleteStep(); return _buf?.Count ?? 0; } }
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime { get { CompleteStep(); return (float)_time; } }

    /// <summary>The greatest number of live particles this emitter can hold at the current quality.</summary>
    public int EffectiveMaxParticles =>
        Math.Max(1, (int)MathF.Ceiling(MaxParticles * (ScaleWithQuality ? MathF.Max(1f, ParticleQuality.Scale) : 1f)));

    // ---- control ----

    /// <summary>Starts the cycle from the beginning; nothing when already emitting.</summary>
    public void Play()
    {
        CompleteStep();
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0;
        _delayPending = true;
        _rateAccum = _distAccum = 0;
        ResetBursts();
        _rng = (uint)Rng.Range(1, int.MaxValue);
        _pointCursor = 0;
        _hasLastPos = false;
    }

    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        CompleteStep();
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        CompleteStep();
        if (_buf is not null) _buf.Count = 0;
    }

    /// <summary>Emits count particles from the shape now, playing or not (not scaled by quality).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        CompleteStep();
        var p = Transform.Position;
        EmitFromShape(count, p, p);
    }

    /// <summary>Emits count particles with the shape centred on a world point (how sub-emitters spawn).</summary>
    public void EmitAt(Vector3 worldPosition, int count, Color? tint = null, Vector3 addVelocity = default)
    {
        if (count <= 0) return;
        CompleteStep();
        EmitAtPoint(worldPosition, count, tint, addVelocity);
    }

    /// <summary>One live particle as it is drawn now: world position and velocity, colour and size with
    /// the over-life changes applied. Index in [0, ParticleCount); the order changes as particles die.</summary>
    public Particle GetParticle(int index)
    {
        CompleteStep();
        var buf = _buf;
        if (buf is null || (uint)index >= (uint)buf.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = new Vector3(buf.Px[index], buf.Py[index], buf.Pz[index]);
        var v = new Vector3(buf.Vx[index], buf.Vy[index], buf.Vz[index]);
        if (SimulationSpace == SimulationSpace.Local) { p = Transform.TransformPoint(p); v = Transform.TransformDirection(v); }
        float life = buf.Life[index], age = buf.Age[index];
        float t = life > 0 ? age / life : 1f;
        var c = new Color(buf.R[index], buf.G[index], buf.B[index], buf.A[index]);
        if (ColorOverLifetime is not null) c *= ColorOverLifetime.Evaluate(t);
        float size = buf.Size[index] * (SizeOverLifetime?.Evaluate(t) ?? 1f);
        return new Particle(p, v, age, life, c, size);
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        CompleteStep();
        Live.Add(this);
        ParticleRenderer.EnsureRegistered();
        // the pool is made now, not when it first fills: a game's first busy frame then allocates nothing
        EnsureBuffer();
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        CompleteStep();
        Live.Remove(this);
        Stop(clear: true);
    }

    internal override Component CloneForCopy()
    {
        // a copy is taken of the emitter as it is between steps
        CompleteStep();
        return base.CloneForCopy();
    }

    protected internal override void AfterCopy(Component original)
    {
        _buf = null;
        _playing = _emitting = false;
        _time = 0;
        _burstDone = new int[Bursts.Length];
        _hasLastPos = false;
        _trailHead = 0;
        _trailTimer = 0;
        _owedList = null;
        _owedCount = 0;
        _inbox = [];
        _inboxCount = 0;
        _aloneStamp = 0;
        // a copy is mostly a pool's: what it plays with is made with it, not in the frame it is first
        // handed out (a parked copy's template is often inactive, so nothing was made at its enabling)
        EnsureBuffer();
    }

    /// <summary>The emitter's own part of a frame: its particles, its emission, and what it owes its
    /// sub-emitters and the sky noted for <see cref="HandOver"/>. It touches no other emitter, so emitters
    /// can take it on several threads at once.</summary>
    private void StepOwn(float dt)
    {
        BeginOwing();
        _recording = true;
        try
        {
            var buf = _buf;
            if (buf is not null && buf.Count > 0) Simulate(buf, dt);
            var pos = PoseMatrix.Translation;
            if (_emitting) EmitOverTime(dt, pos);
            _lastPos = pos;
            _hasLastPos = true;
        }
        finally { _recording = false; }
    }

    // ---- simulation ----

    private void Simulate(ParticleBuffer buf, float dt)
    {
        float damp = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        var g = WorldGravity * GravityModifier;
        // the air's pull: with v' = v·damp + a·dt the particles settle at the wind's velocity
        if (Drag > 0 && Wind != Vector3.Zero) g += Wind * ((1f - damp) / dt);
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(PoseRotation));
        if (Weave > 0) WeavePaths(buf, dt);
        buf.Integrate(dt, damp, g);

        int slots = Math.Clamp(TrailPoints, 0, MaxTrailPoints);
        if (slots > 0 && buf.TrailSlots == slots)
        {
            float interval = MathF.Max(1e-3f, TrailTime / slots);
            _trailTimer += dt;
            if (_trailTimer >= interval)
            {
                _trailHead = (_trailHead + 1) % slots;
                buf.SampleTrail(_trailHead);
                _trailTimer = _trailTimer >= 2 * interval ? 0 : _trailTimer - interval;
            }
        }

        bool hasDeath = false, hasLife = false;
        var subs = SubEmitters;
        for (int s = 0; s < subs.Length; s++)
        {
            if (!IsAlive(subs[s].Emitter) || subs[s].Emitter == this) continue;
            hasDeath |= subs[s].Trigger == SubEmitterTrigger.Death;
            hasLife |= subs[s].Trigger == SubEmitterTrigger.Lifetime;
        }
        if (hasLife) LifetimeSubEmit(buf, dt);

        int w = Vector<float>.Count;
        for (int block = (buf.Count - 1) / w * w; block >= 0; block -= w)
        {
            if (!buf.AnyDeadInBlock(block)) continue;
            for (int i = Math.Min(block + w, buf.Count) - 1; i >= block; i--)
            {
                if (buf.Age[i] < buf.Life[i]) continue;
                if (hasDeath) SubEmit(buf, i, SubEmitterTrigger.Death);
                buf.RemoveAt(i);
            }
        }
    }

    /// <summary>Turns each velocity about Z by its weave: a sine of the particle's age at its own rate and
    /// phase, a vector of particles at a time (the lanes past the count are scratch).</summary>
    private void WeavePaths(ParticleBuffer buf, float dt)
    {
        float amp = Weave * dt, rate = MathF.Tau * WeaveRate;
        int n = ParticleBuffer.RoundUp(buf.Count);
        var seed = MemoryMarshal.Cast<float, Vector<float>>(buf.Seed.AsSpan(0, n));
        var age = MemoryMarshal.Cast<float, Vector<float>>(buf.Age.AsSpan(0, n));
        var vx = MemoryMarshal.Cast<float, Vector<float>>(buf.Vx.AsSpan(0, n));
        var vy = MemoryMarshal.Cast<float, Vector<float>>(buf.Vy.AsSpan(0, n));
        var vAmp = new Vector<float>(amp);
        var vRate = new Vector<float>(rate);
        var vHalf = new Vector<float>(0.5f);
        var vBase = new Vector<float>(0.75f);
        var vPhase = new Vector<float>(40f);
        for (int k = 0; k < seed.Length; k++)
        {
            var sd = seed[k];
            var turn = vAmp * Vector.Sin(vRate * (vBase + vHalf * sd) * age[k] + sd * vPhase);
            var (sin, cos) = Vector.SinCos(turn);
            var x = vx[k];
            var y = vy[k];
            vx[k] = x * cos - y * sin;
            vy[k] = x * sin + y * cos;
        }
    }

    // ---- emission ----

    private float QualityScale => ScaleWithQuality ? ParticleQuality.Scale : 1f;

    private int ScaledCount(int n)
    {
        float s = QualityScale;
        if (s == 1f || n <= 0) return n;
        float f = n * s;
        int k = (int)f;
        return k + (NextFloat() < f - k ? 1 : 0);
    }

    private void ResetBursts()
    {
        if (_burstDone.Length != Bursts.Length) _burstDone = new int[Bursts.Length];
        else Array.Clear(_burstDone);
    }

    private void EmitOverTime(float dt, Vector3 pos)
    {
        // read at the first step, so a delay set right after Play still counts
        if (_delayPending) { _delayLeft = MathF.Max(0, StartDelay); _delayPending = false; }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        var from = _hasLastPos ? _lastPos : pos;
        if (RateOverDistance > 0 && _hasLastPos)
        {
            _distAccum += Vector3.Distance(from, pos) * RateOverDistance * QualityScale;
            int n = (int)_distAccum;
            _distAccum -= n;
            if (n > 0) EmitFromShape(n, from, pos);
        }
        if (_burstDone.Length != Bursts.Length) ResetBursts();
        float duration = MathF.Max(1e-4f, Duration);
        double t0 = _time, t1 = _time + dt;
        for (int guard = 0; guard < 1000; guard++)
        {
            double end = Math.Min(t1, duration);
            EmitWindow(t0, end, from, pos);
            if (t1 < duration) { _time = t1; return; }
            if (!Looping)
            {
                _time = duration;
                _emitting = false;
                return;
            }
            ResetBursts();
            t0 = 0;
            t1 -= duration;
        }
        _time = 0;
    }

    /// <summary>Emission of the cycle's window [t0, t1): rate and the bursts whose times fall in it.</summary>
    private void EmitWindow(double t0, double t1, Vector3 from, Vector3 to)
    {
        if (t1 <= t0 && t0 > 0) return;
        if (RateOverTime > 0)
        {
            _rateAccum += (float)(t1 - t0) * RateOverTime * QualityScale;
            int n = (int)_rateAccum;
            _rateAccum -= n;
            if (n > 0) EmitFromShape(n, from, to);
        }
        var bursts = Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref var burst = ref bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstDone[b] < cycles)
            {
                double at = burst.Time + _burstDone[b] * (double)MathF.Max(0, burst.Interval);
                if (at >= t1 && !(at <= 0 && t0 <= 0)) break;
                _burstDone[b]++;
                if (burst.Probability < 1f && NextFloat() >= burst.Probability) continue;
                int count = burst.MinCount == burst.MaxCount ? burst.MinCount : RangeInt(burst.MinCount, burst.MaxCount);
                count = ScaledCount(count);
                if (count <= 0) continue;
                EmitFromShape(count, to, to);
                if (FlashStrength > 0) Flash(Light(StartColor.Average, FlashStrength), to);
            }
        }
    }

    private void EnsureBuffer()
    {
        int slots = Math.Clamp(TrailPoints, 0, MaxTrailPoints);
        int cap = EffectiveMaxParticles;
        var buf = _buf ??= new ParticleBuffer();
        if (buf.Capacity < cap || buf.TrailSlots != slots)
        {
            buf.Ensure(cap, slots);
            _trailHead = 0;
        }
        EnsureInbox(buf.Capacity);
    }

    /// <summary>Emits from the shape at the emitter; spawn points spread along the move from → to.</summary>
    private void EmitFromShape(int count, Vector3 from, Vector3 to)
    {
        EnsureBuffer();
        var buf = _buf!;
        var m = PoseMatrix;
        var rot = PoseRotation;
        bool world = SimulationSpace == SimulationSpace.World;
        var shapeRot = ShapeRotation();
        var move = from - to;
        bool moving = world && move.LengthSquared() > 1e-10f;
        int max = EffectiveMaxParticles;
        for (int k = 0; k < count && buf.Count < max; k++)
        {
            SampleShape(shapeRot, out var lp, out var lv, out var pointColor);
            Vector3 p, v;
            if (world)
            {
                p = Vector3.Transform(lp, m);
                if (moving) p += move * NextFloat();
                v = Vector3.Transform(lv, rot);
            }
            else { p = lp; v = lv; }
            Spawn(buf, p, v, pointColor, null);
        }
    }

    private void EmitAtPoint(Vector3 worldPoint, int count, Color? tint, Vector3 addVelocity)
    {
        EnsureBuffer();
        var buf = _buf!;
        var rot = PoseRotation;
        bool world = SimulationSpace == SimulationSpace.World;
        Matrix4x4 inv = default;
        var invRot = Quaternion.Identity;
        if (!world) { Matrix4x4.Invert(PoseMatrix, out inv); invRot = Quaternion.Inverse(rot); }
        var shapeRot = ShapeRotation();
        int max = EffectiveMaxParticles;
        for (int k = 0; k < count && buf.Count < max; k++)
        {
            SampleShape(shapeRot, out var lp, out var lv, out var pointColor);
            var p = worldPoint + Vector3.Transform(lp, rot);
            var v = Vector3.Transform(lv, rot) + addVelocity;
            if (!world) { p = Vector3.Transform(p, inv); v = Vector3.Transform(v, invRot); }
            Spawn(buf, p, v, pointColor, tint);
        }
    }

    /// <summary>The shape's rotation for one emission, with its random spin about its own Z axis.</summary>
    private Quaternion ShapeRotation()
    {
        // a sub-emitter turns its shape for every group it is given: the angles' sines only when they change
        var euler = Shape.Rotation;
        if (!_shapeTurnKnown || euler != _shapeEuler) { _shapeTurn = MathX.FromEuler(euler); _shapeEuler = euler; _shapeTurnKnown = true; }
        var q = _shapeTurn;
        float spin = Shape.RandomSpin;
        return spin > 0 ? q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (NextFloat() * 2f - 1f) * MathF.Min(spin, 180f) * MathX.Deg2Rad) : q;
    }

    private void Spawn(ParticleBuffer buf, Vector3 p, Vector3 v, Color? pointColor, Color? tint)
    {
        int i = buf.Count++;
        buf.Px[i] = p.X; buf.Py[i] = p.Y; buf.Pz[i] = p.Z;
        buf.Vx[i] = v.X; buf.Vy[i] = v.Y; buf.Vz[i] = v.Z;
        buf.Age[i] = 0;
        buf.Life[i] = MathF.Max(1e-3f, Draw(StartLifetime));
        buf.Size[i] = MathF.Max(0, Draw(StartSize));
        var c = pointColor ?? (StartColor.Mode == ColorMode.Constant ? StartColor.Min : StartColor.Evaluate(NextFloat()));
        if (tint is { } tc) c = new Color(c.r * tc.r, c.g * tc.g, c.b * tc.b, c.a * tc.a);
        buf.R[i] = c.r; buf.G[i] = c.g; buf.B[i] = c.b; buf.A[i] = c.a;
        buf.Seed[i] = NextFloat();
        int slots = buf.TrailSlots, cap = buf.Capacity;
        for (int s = 0; s < slots; s++)
        {
            buf.Hx[s * cap + i] = p.X; buf.Hy[s * cap + i] = p.Y; buf.Hz[s * cap + i] = p.Z;
        }
        if (SubEmitters.Length > 0) SubEmit(buf, i, SubEmitterTrigger.Birth);
    }

    // ---- the emitter's own random stream (seeded from the random service at Play) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float NextFloat()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Draw(MinMax m) => m.Min == m.Max ? m.Min : m.Min + (m.Max - m.Min) * NextFloat();

    private int RangeInt(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return a + Math.Min(b - a, (int)(NextFloat() * (b - a + 1)));
    }
}
