using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content;

/// <summary>
/// The smoke of the show: every burst that flashes leaves a few soft puffs where it broke, which swell,
/// drift on a light wind that gusts and turns a little, and thin out over some seconds. The puffs have
/// almost no light of their own; they show where later bursts light them.
/// </summary>
public sealed class ShowSmoke : Behaviour
{
    /// <summary>Puffs a burst leaves.</summary>
    public int puffsPerBurst = 5;
    /// <summary>The breeze, world units a second (to the right and a little up), and how much it gusts.</summary>
    public Vector3 wind = new(0.55f, 0.08f, 0f);
    public float gust = 0.45f;
    /// <summary>Bursts nearer than this in one frame leave one cloud (a shell's flash and its stars' flashes).</summary>
    public float mergeDistance = 1.5f;

    private ParticleEmitter _puffs = null!;
    private readonly Vector3[] _pending = new Vector3[16];
    private int _pendingCount;
    private readonly Action<Vector3, Color> _onFlash;

    public ShowSmoke() => _onFlash = OnFlash;

    /// <summary>The emitter the puffs live in (tests look at it).</summary>
    public ParticleEmitter Puffs => _puffs;

    protected override void Awake()
    {
        var go = new GameObject("SmokePuffs", Transform);
        var e = go.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.World;
        e.Looping = true;
        e.RateOverTime = 0;
        e.Bursts = [];
        e.MaxParticles = 360;
        e.StartLifetime = new MinMax(7f, 12f);
        e.StartSpeed = new MinMax(0.3f, 1.1f);
        e.StartSize = new MinMax(1.6f, 2.6f);
        // grey with a touch of the night's blue: barely there until a burst lights it
        e.StartColor = new Color(0.011f, 0.012f, 0.017f, 1f);
        // thick at once: a puff is born in its burst's flash and shows lit by it (it glows for the flash's
        // quarter second, then only where later bursts light it)
        e.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, Color.White)], [(0f, 0.75f), (0.012f, 1f), (0.45f, 0.6f), (1f, 0f)]);
        e.SizeOverLifetime = ParticleCurve.Linear(1f, 3.2f);
        e.Drag = 0.8f;
        e.GravityModifier = 0f;
        e.Glow = 0f;
        e.LightScatter = 2.2f;
        e.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 1.2f };
        e.Play();
        _puffs = e;
    }

    protected override void OnEnable() => SkyFlash.Flashed += _onFlash;

    protected override void OnDisable() => SkyFlash.Flashed -= _onFlash;

    private void OnFlash(Vector3 at, Color light)
    {
        for (int i = 0; i < _pendingCount; i++)
            if (Vector3.DistanceSquared(_pending[i], at) < mergeDistance * mergeDistance) return;
        if (_pendingCount < _pending.Length) _pending[_pendingCount++] = at;
    }

    protected override void LateUpdate()
    {
        // the breeze gusts and veers slowly (two slow waves, so it never repeats in a show)
        float t = Time.GameTime;
        float g = 1f + gust * (0.6f * MathF.Sin(t * 0.37f) + 0.4f * MathF.Sin(t * 1.13f + 1.7f));
        _puffs.Wind = new Vector3(wind.X * g, wind.Y, wind.Z + 0.2f * MathF.Sin(t * 0.21f));
        for (int i = 0; i < _pendingCount; i++) _puffs.EmitAt(_pending[i], puffsPerBurst);
        _pendingCount = 0;
    }
}
