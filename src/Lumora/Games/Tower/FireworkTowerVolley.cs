using Lumora.Engine;
using Lumora.Engine.Audio;

namespace Lumora.Games.Tower;

/// <summary>What fires a volley: a turret, or a tank at a turret.</summary>
internal interface IFireworkTowerShooter
{
    Transform[] FireNodes { get; }
    GameObject? Shot { get; }
    AudioClip? ShotSound { get; }
    Transform? Aim { get; }
    int Passes { get; }
    /// <summary>The volley ends after a pass once there is nothing to aim at.</summary>
    bool StopsWithoutAim { get; }
    void Fired();
}

/// <summary>
/// One volley: every pass fires from every muzzle in turn, a gap after each shot (none without a gap). The
/// shooter ticks its volleys from its own update, so a volley makes nothing (a routine per volley would
/// make its body every time); a shooter keeps a few, as a volley can still run when the next begins.
/// </summary>
internal sealed class FireworkTowerVolley
{
    private IFireworkTowerShooter? _by;
    private float _gap;
    private int _pass, _muzzle;
    private double _nextAt;

    public bool Running => _by is not null;

    public void Stop() => _by = null;

    /// <summary>Starts the volley: its first shot goes at once.</summary>
    public void Begin(IFireworkTowerShooter by, float gapSeconds)
    {
        _by = by;
        _gap = MathF.Max(0f, gapSeconds);
        _pass = _muzzle = 0;
        _nextAt = Time.GameTimeD;
        Tick();
    }

    /// <summary>Fires the shots that are due by now; a pass after one that ended with nothing to aim at
    /// is not begun.</summary>
    public void Tick()
    {
        var by = _by;
        while (by is not null && Time.GameTimeD >= _nextAt)
        {
            var nodes = by.FireNodes;
            if (_muzzle >= nodes.Length)
            {
                _muzzle = 0;
                _pass++;
            }
            if (_pass >= by.Passes || nodes.Length == 0 || _muzzle == 0 && _pass > 0 && by.StopsWithoutAim && by.Aim is null)
            {
                _by = null;
                return;
            }
            var node = nodes[_muzzle++];
            var shot = TowerFx.Spawn(by.Shot, node.Position, node.Rotation);
            TowerFx.Play(by.ShotSound);
            shot?.GetComponent<FireworkTowerProjectile>()?.TargetEnemy(by.Aim);
            by.Fired();
            if (_gap > 0f) _nextAt = Time.GameTimeD + _gap;
        }
    }

    /// <summary>Starts a volley with a free one of the list (adding one when all are running).</summary>
    public static void Fire(List<FireworkTowerVolley> volleys, IFireworkTowerShooter by, float gapSeconds)
    {
        FireworkTowerVolley? v = null;
        for (int i = 0; i < volleys.Count && v is null; i++)
            if (!volleys[i].Running) v = volleys[i];
        if (v is null)
        {
            v = new FireworkTowerVolley();
            volleys.Add(v);
        }
        v.Begin(by, gapSeconds);
    }

    public static void TickAll(List<FireworkTowerVolley> volleys)
    {
        for (int i = 0; i < volleys.Count; i++) volleys[i].Tick();
    }

    public static void StopAll(List<FireworkTowerVolley> volleys)
    {
        for (int i = 0; i < volleys.Count; i++) volleys[i].Stop();
    }
}
