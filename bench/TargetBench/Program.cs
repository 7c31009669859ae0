using System.Globalization;
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Particles;
using Lumora.GameBench;
using Lumora.Games.Target;

namespace Lumora.TargetBench;

/// <summary>
/// The Target game's frame benchmark: the real scene played at its busiest (spawns at the 0.2 s floor
/// from the start, lives that never run out, a throw at the target with the fewest points at every
/// cool-down and a special's blast every 4 s). Prints the median and 99th percentile frame and the bytes
/// the main thread allocates per frame of that play once its pools are warm.
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        BenchRun.Run<TargetDirector>(RoruvudeDoziduScene.Name, args, d => d.Play = new FrameLog(BenchRun.Quick ? 300 : 900));
}

public sealed class TargetDirector : BenchDirector
{
    public FrameLog Play = new(900);
    public float WarmSeconds = 12f;

    private int _peakTargets, _peakParticles, _throws, _blasts;
    private float _age;
    private bool _started;
    private float _nextBlast = 3f;
    private long _objectsAtStart = -1, _objectsAtEnd;
    private readonly List<RoruvudeDoziduTarget> _targets = new();

    protected override void Direct()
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
        _age += Time.DeltaTime;
        play._lives = 1000;
        if (play._spawner is { } s && s.targetSpawn > 0.2f) s.targetSpawn = 0.2f;

        var player = play._playerScript!;
        if (player._canFire && IsAlive(player._armedFirework))
        {
            BeginOwn();
            RoruvudeDoziduTarget? aim = null;
            _targets.Clear();
            foreach (var t in FindObjectsOfType<RoruvudeDoziduTarget>()) _targets.Add(t);
            foreach (var t in _targets)
                if (t._stillAlive && (aim is null || t._currentScore < aim._currentScore)) aim = t;
            EndOwn();
            // the throw is the game's own work: it counts
            if (aim is not null)
            {
                player.FireFirework(aim.Transform.Position);
                _throws++;
            }
        }
        if (_age > _nextBlast)
        {
            _nextBlast += 4f;
            var special = play._spawner!.SpawnTarget(new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), play._spawner.Transform.Position.Z), 1f);
            special?.GetComponent<RoruvudeDoziduSpecial>()?.Die(0);
            _blasts++;
        }
        if (_age < WarmSeconds || Time.FrameCount % 30 != 0) return;
        BeginOwn();
        _peakTargets = Math.Max(_peakTargets, GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag).Length);
        int particles = 0;
        foreach (var e in FindObjectsOfType<ParticleEmitter>()) particles += e.ParticleCount;
        _peakParticles = Math.Max(_peakParticles, particles);
        EndOwn();
    }

    protected override void Frame(float realSeconds, long bytes)
    {
        if (!RoruvudeDoziduPlayer._gameStarted || _age < WarmSeconds) return;
        if (_objectsAtStart < 0)
        {
            _objectsAtStart = GameObject.TotalCreated;
            if (BenchRun.Watch is { } w) { w.On = true; NotePools(); }
            return;
        }
        Play.Add(realSeconds, bytes);
        if (!Play.Full) return;
        _objectsAtEnd = GameObject.TotalCreated;
        if (BenchRun.Watch is { } watch) watch.On = false;
        Finish();
    }

    public override void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"target game at its busiest, {BenchRun.Where} (spawns every 0.2 s, {_throws} throws, {_blasts} blasts, up to {_peakTargets} targets and specials, {_peakParticles} live particles): {Play.TimeLine()}"));
        Console.WriteLine(string.Create(inv, $"allocated per frame of play (pools warm): {Play.BytesLine()}; objects made while measured: {_objectsAtEnd - _objectsAtStart}"));
        PrintPoolGrowth();
    }
}
