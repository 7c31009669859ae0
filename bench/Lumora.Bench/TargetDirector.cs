using System.Diagnostics;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;
using Lumora.Games.Target;

namespace Lumora.Bench;

/// <summary>
/// For --target: plays the Target game at its busiest (spawns at the 0.2 s floor from the start, lives
/// that never run out, a throw at the oldest target at every cool-down and a special's blast now and
/// then) and measures the frame time and the bytes each frame allocates on the main thread.
/// </summary>
public sealed class TargetDirector : Behaviour
{
    public float WarmSeconds = 4f;
    public int MeasureFrames = 900;

    public static readonly List<double> FrameTimes = new();
    public static readonly List<long> FrameBytes = new();
    public static int PeakTargets, PeakParticles, Throws, Blasts;

    private readonly Stopwatch _clock = new();
    private long _bytes;
    private float _age;
    private bool _started;
    private float _nextBlast = 3f;
    private readonly List<RoruvudeDoziduTarget> _targets = new();

    protected override void Update()
    {
        var play = UIRoruvudeDoziduPlay.instance;
        if (play is null) return;
        if (!_started)
        {
            play.OnButtonClickStart();
            _started = true;
            return;
        }
        if (!RoruvudeDoziduPlayer._gameStarted) return;
        // the frame since the last mark, before this director's own work (which allocates) counts
        if (_clock.IsRunning)
        {
            FrameTimes.Add(_clock.Elapsed.TotalSeconds);
            FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - _bytes);
        }
        _age += Time.DeltaTime;
        play._lives = 1000;
        if (play._spawner is { } s && s.targetSpawn > 0.2f) s.targetSpawn = 0.2f;

        var player = play._playerScript!;
        if (player._canFire && IsAlive(player._armedFirework))
        {
            _targets.Clear();
            foreach (var t in FindObjectsOfType<RoruvudeDoziduTarget>()) if (t._stillAlive) _targets.Add(t);
            if (_targets.Count > 0)
            {
                player.FireFirework(_targets.MinBy(t => t._currentScore)!.Transform.Position);
                Throws++;
            }
        }
        if (_age > _nextBlast)
        {
            _nextBlast += 4f;
            var special = play._spawner!.SpawnTarget(new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), play._spawner.Transform.Position.Z), 1f);
            special?.GetComponent<RoruvudeDoziduSpecial>()?.Die(0);
            Blasts++;
        }

        if (_age < WarmSeconds) return;
        PeakTargets = Math.Max(PeakTargets, GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag).Length);
        int particles = 0;
        foreach (var e in FindObjectsOfType<ParticleEmitter>()) particles += e.ParticleCount;
        PeakParticles = Math.Max(PeakParticles, particles);
        if (FrameTimes.Count >= MeasureFrames) Application.Quit();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        _clock.Restart();
    }
}
