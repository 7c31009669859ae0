using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>
/// Builds a level: the ship, a line of blockades, the enemy formation, and a chain of bonus ships that
/// lasts while each wait ends with play running and no bonus ship about.
/// </summary>
public sealed class FireworkInvadersSpawnControl : Behaviour
{
    public const float ShipZ = -1f;
    public const float ColumnStart = -2f;
    public const float ColumnEnd = 2f;
    public const float Spacing = 0.75f;
    public const float BlockadeSpacing = 1.5f;

    public static FireworkInvadersSpawnControl? instance;

    public GameObject? friendlyObject;
    public GameObject? friendly;
    public GameObject[] BlockadeObjects = [];
    public GameObject? spawnedEnvironments;
    public GameObject[] EnemyObjects = [];
    public GameObject? spawnedEnemies;
    public GameObject[] BonusEnemyShipObjects = [];
    public GameObject? spawnedBonusEnemy;

    public float _enemyInvaderSpawnChance = 0.1f;
    public float _minEnemyInvaderDistance = 1.5f;
    public float _maxEnemyInvaderDistance = 3.5f;
    public float _blockadeInvaderDistance = 0.5f;
    public float bonusEnemyShipTimeMin = 10f;
    public float bonusEnemyShipTimeMax = 30f;

    // the routines' current choices
    private GameObject? _environmentChoice, _enemyChoice, _bonusChoice;

    private static readonly WaitForSeconds SpawnGap = new(0.05f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static FireworkInvadersGameControl? Control =>
        IsAlive(FireworkInvadersGameControl.instance) ? FireworkInvadersGameControl.instance : null;

    public void ConfigureSpawns()
    {
        // a set-up replaces the last one: its unfinished formation and its bonus wait end here
        StopAllRoutines();
        SpawnPlayer(friendlyObject, friendly);
        if (BlockadeObjects.Length > 0) StartRoutine(SpawnEnvironment(_environmentChoice, BlockadeObjects, spawnedEnvironments));
        if (EnemyObjects.Length > 0) StartRoutine(SpawnEnemies(_enemyChoice, EnemyObjects, spawnedEnemies));
        if (BonusEnemyShipObjects.Length > 0)
            StartRoutine(SpawnBonusEnemy(_bonusChoice, BonusEnemyShipObjects, spawnedBonusEnemy, bonusEnemyShipTimeMin, bonusEnemyShipTimeMax));
    }

    /// <summary>
    /// Fills the pools for a level's play: a whole formation of every enemy kind with its lasers and
    /// bursts, the blockades and the bursts of their pieces, the bonus ships, the ship's fireworks and the
    /// end-of-level volley, so that play hands out copies instead of making them.
    /// </summary>
    public void WarmPools()
    {
        const int Formation = 24;
        foreach (var t in EnemyObjects)
        {
            GamePools.Warm(t, Formation);
            if (t?.GetComponent<FireworkInvadersEnemy>() is { } e)
            {
                GamePools.Warm(e.laserObj, 16);
                GamePools.Warm(e.explosionObj, 12);
            }
        }
        foreach (var t in BlockadeObjects)
        {
            GamePools.Warm(t, 4);
            if (t is not null)
                foreach (var piece in t.GetComponentsInChildren<FireworkInvadersBlockade>(true)) GamePools.Warm(piece.explosionObj, 8);
        }
        foreach (var t in BonusEnemyShipObjects)
        {
            GamePools.Warm(t, 2);
            GamePools.Warm(t?.GetComponent<FireworkInvadersEnemy>()?.explosionObj, 2);
        }
        if (friendlyObject?.GetComponent<FireworkInvadersFriendly>() is { } ship)
        {
            // the ship fires about three a second and a shot crosses the field in a few seconds
            GamePools.Warm(ship.fireworkObj, 12);
            GamePools.Warm(ship.fireworkObj?.GetComponent<FireworkInvadersFirework>()?.explosionObj, 12);
            GamePools.Warm(ship.explosionObj, 1);
        }
        if (UIFireworkInvadersPlay.instance?.celebration is { } volley)
            foreach (var t in volley.bursts) GamePools.Warm(t, 3);
    }

    /// <summary>A new ship (not from the pool) at the near edge of the field.</summary>
    public GameObject? SpawnPlayer(GameObject? _obj, GameObject? _parent)
    {
        if (_obj is null) return null;
        var ship = Instantiate(_obj, new Vector3(0, 0, ShipZ), _obj.Transform.Rotation);
        if (_parent is not null) ship.Transform.SetParent(_parent.Transform, true);
        return ship;
    }

    public IEnumerator SpawnEnvironment(GameObject? _obj, GameObject[] _objs, GameObject? _parent)
    {
        var control = Control;
        float edge = control?.movementConstraints ?? 1.5f;
        var ship = FindObjectOfType<FireworkInvadersFriendly>();
        float z = (ship is not null ? ship.Transform.Position.Z : ShipZ) + _blockadeInvaderDistance;
        for (float x = -edge; x <= edge + 0.0001f; x += BlockadeSpacing)
        {
            _obj = _objs[Rng.Range(0, _objs.Length - 1)];
            _environmentChoice = _obj;
            var blockade = ObjectPoolManager.Spawn(_obj, new Vector3(x, 0, z), _obj.Transform.Rotation);
            if (blockade is null) yield break;
            if (_parent is not null) blockade.Transform.SetParent(_parent.Transform, true);
            // pieces knocked out in an earlier level come back
            var t = blockade.Transform;
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(true);
            yield return SpawnGap;
        }
    }

    public IEnumerator SpawnEnemies(GameObject? _obj, GameObject[] _objs, GameObject? _parent)
    {
        Log.Info("Spawn Enemy");
        for (float z = _minEnemyInvaderDistance; z <= _maxEnemyInvaderDistance + 0.0001f; z += Spacing)
        {
            _obj = _objs[Rng.Range(0, _objs.Length - 1)];
            _enemyChoice = _obj;
            for (float x = ColumnStart; x <= ColumnEnd + 0.0001f; x += Spacing)
            {
                if (Rng.Range(0f, 1f) <= _enemyInvaderSpawnChance) continue;
                var enemy = ObjectPoolManager.Spawn(_obj, new Vector3(x, 0, z), _obj.Transform.Rotation);
                if (enemy is null) yield break;
                if (_parent is not null) enemy.Transform.SetParent(_parent.Transform, true);
                Control?.AddAlien();
                var e = enemy.GetComponent<FireworkInvadersEnemy>();
                if (e is not null) e.moveDir = new Vector3(1, e.moveDir.Y, e.moveDir.Z);
                yield return SpawnGap;
            }
        }
        // once the formation stands (its rows drawn as the seed gives them), the pools are filled for play
        WarmPools();
    }

    /// <summary>One bonus ship per run; the run that places one starts the next wait.</summary>
    public IEnumerator SpawnBonusEnemy(GameObject? _obj, GameObject[] _objs, GameObject? _parent, float _minTime, float _maxTime)
    {
        yield return new WaitForSeconds(Rng.Range(_minTime, _maxTime));
        var control = Control;
        if (control is null || !control.gameStarted || control.bonusEnemies > 0) yield break;
        _obj = _objs[Rng.Range(0, _objs.Length - 1)];
        _bonusChoice = _obj;
        var position = new Vector3(control.movementConstraints + 0.25f, 0, _maxEnemyInvaderDistance + 0.5f);
        var bonus = ObjectPoolManager.Spawn(_obj, position, _obj.Transform.Rotation);
        if (bonus is null) yield break;
        if (_parent is not null) bonus.Transform.SetParent(_parent.Transform, true);
        StartRoutine(SpawnBonusEnemy(_obj, _objs, _parent, _minTime, _maxTime));
        control.UpdateBonusEnemies();
    }
}
