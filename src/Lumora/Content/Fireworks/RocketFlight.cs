using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The rocket as it is seen: it lights on the ground, climbs slowing all the way like a shell fired
/// upwards, wobbles a little, goes dark just before its apex and the firework bursts there. The spawner
/// still moves the rocket's trail object in its straight line; this, on a child of it, draws the flight.
/// Low targets are reached sooner: the rocket waits lit on the ground for the rest of the spawn delay.
/// </summary>
public sealed class RocketFlight : Behaviour
{
    /// <summary>Height (world units) a rocket climbs in the whole spawn delay; lower ones climb faster.</summary>
    public float fullHeight = 16f;
    /// <summary>Shortest climb as a share of the delay.</summary>
    public float shortestRise = 0.65f;
    /// <summary>Sideways sway, world units, and its turns per second.</summary>
    public float wobble = 0.12f;
    public float wobbleRate = 1.6f;
    /// <summary>Share of the climb at its end in which the head is dark.</summary>
    public float darkEnd = 0.08f;
    public ParticleEmitter? head;
    public ParticleEmitter? sparks;

    private EffectSpawnManager? _spawner;
    private Vector3 _from, _to;
    private float _time, _wait, _rise, _phase, _headRate, _sparkRate;
    private bool _started;

    protected override void OnEnable()
    {
        _started = false;
        _time = 0;
        if (head is not null && _headRate == 0) _headRate = head.RateOverDistance;
        if (sparks is not null && _sparkRate == 0) _sparkRate = sparks.RateOverTime;
    }

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        if (!_started)
        {
            _started = true;
            _spawner = parent.Parent?.GameObject.GetComponent<EffectSpawnManager>();
            _from = parent.Position;
            _to = _spawner is not null ? _spawner.Transform.Position : parent.Position;
            float delay = _spawner is not null && _spawner._spawnDelay > 0 ? _spawner._spawnDelay : 1f;
            float h = MathF.Max(0f, _to.Y - _from.Y);
            _rise = delay * Math.Clamp(MathF.Sqrt(h / MathF.Max(0.1f, fullHeight)), shortestRise, 1f);
            _wait = delay - _rise;
            _phase = Rng.Range(0f, MathF.Tau);
        }
        else
        {
            _time += Time.DeltaTime;
        }
        float u = Math.Clamp((_time - _wait) / MathF.Max(1e-3f, _rise), 0f, 1f);
        // constant deceleration to rest at the apex: the height goes as 1 − (1 − u)²
        float climb = 1f - (1f - u) * (1f - u);
        var pos = Vector3.Lerp(_from, _to, climb);
        float sway = wobble * MathF.Sin(_phase + MathF.Tau * wobbleRate * _time) * MathF.Sqrt(u);
        pos += Vector3.UnitX * sway;
        Transform.Position = pos;
        bool lit = u > 0 && u < 1f - darkEnd;
        if (head is not null) head.RateOverDistance = lit ? _headRate : 0f;
        // on the ground the motor only sputters; in flight the sparks follow the distance flown
        if (sparks is not null) sparks.RateOverTime = u <= 0 ? _sparkRate : (lit ? _sparkRate * 0.5f : 0f);
    }
}
