using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Stores;

namespace Lumora.Games.Tower;

/// <summary>
/// The Tower game's levels: sets one up (money, lives, scenery, ground colour), counts down and spawns
/// its waves path by path through the pools, places turrets on nodes, and tells the game manager when
/// the last wave has spawned and no enemy is left. Owns the money and lives counters.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the data model names a field and an operation (or two fields) alike")]
public sealed class FireworkTowerLevelController : Behaviour
{
    public const string EnemyTag = "Enemy";
    public const string PlayerTag = "Player";
    public const string OnSpawnNotice = "OnSpawn";

    /// <summary>One level as the scene authors it.</summary>
    public sealed class FireworkTowerLevel
    {
        public string name = "";
        public GameObject? levelScene;
        public GameObject? nodes;
        public Color terrainColour = Color.White;
        public int playerLives;
        public int playerMoney;
        public int scoreEarned;
        public GameObject[] enemyPath = [];
        public List<WaveList> _WaveList = new();
    }

    /// <summary>One wave: entry p says what spawns on path p.</summary>
    public sealed class WaveList
    {
        public List<PathList> _PathList = new();
    }

    /// <summary>One path in one wave: groups spawned in order.</summary>
    public sealed class PathList
    {
        public List<EnemyList> _EnemyList = new();
    }

    /// <summary>One group: how many of which enemy template.</summary>
    public sealed class EnemyList
    {
        public int enemyType;
        public int enemyNumber;
    }

    public static FireworkTowerLevelController? instance;
    public static int money;
    public static int lives;
    public static int lockedLevels = 1;
    public static int currentLevel;

    static FireworkTowerLevelController() => World.Resetting += static () =>
    {
        // a new run of the program
        money = lives = currentLevel = 0;
        lockedLevels = 1;
    };

    public List<FireworkTowerLevel> _FireworkTowerLevel = new();
    public Text? waveNumber;
    public float timeBetweenWaves = 10f;
    public float countDown = 5f;
    public GameObject? ground;
    public GameObject[] enemies = [];
    public GameObject? healthBar;
    public Transform? spawnedEnemies;
    public Transform? healthbar;
    public Transform? friendly;

    public int currentWave;
    public int totalWaves;
    public bool startWave = true;
    public int wavesRunning;

    private string[] _waveTexts = [];

    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds SpawnGap = new(0.4f);
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    protected override void Awake()
    {
        instance = this;
        LevelData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static bool GameRunning => IsAlive(FireworkTowerGameManager.instance) && FireworkTowerGameManager.instance!.gameStarted;

    private FireworkTowerLevel? Level(int n) => n >= 0 && n < _FireworkTowerLevel.Count ? _FireworkTowerLevel[n] : null;

    public FireworkTowerLevel? CurrentLevelData => Level(currentLevel);

    public void SetUpLevel(int selectedLevel)
    {
        var level = Level(selectedLevel);
        if (level is null)
        {
            Log.Error($"Tower level {selectedLevel} does not exist");
            return;
        }
        currentWave = 0;
        currentLevel = selectedLevel;
        totalWaves = level._WaveList.Count;
        money = level.playerMoney;
        lives = level.playerLives;
        var play = UIFireworkTowerPlay.instance;
        if (IsAlive(play))
        {
            play!.SetMoneyText(money);
            play.UpdateLifeRemainingText(lives);
        }
        if (IsAlive(ground) && ground!.GetComponent<MeshRenderer>() is { } r) r.Color = level.terrainColour;
        _waveTexts = new string[totalWaves];
        for (int w = 0; w < totalWaves; w++) _waveTexts[w] = (w + 1) + " / " + totalWaves;
        WarmPools(level);
        foreach (var l in _FireworkTowerLevel) l.levelScene?.SetActive(false);
        level.levelScene?.SetActive(true);
        if (IsAlive(EmberManager.control)) EmberManager.control!.EmberDataScore(currentLevel * lives + 1);
    }

    public void StartNextWave()
    {
        wavesRunning = 0;
        startWave = true;
        countDown = timeBetweenWaves;
        if (currentWave < totalWaves)
        {
            if (waveNumber is not null) waveNumber.Content = currentWave < _waveTexts.Length ? _waveTexts[currentWave] : (currentWave + 1) + " / " + totalWaves;
            WaveStart();
        }
        else StartRoutine(EnemiesRemaining(), nameof(EnemiesRemaining));
    }

    /// <summary>The wave in hand: shows the countdowns, spawns every path's groups when the count reaches 0,
    /// and once they have all spawned moves on to the next wave.</summary>
    public Routine WaveStart() => Launch(FreeBody(_waveBodies) ?? Keep(_waveBodies, new WaveRun(this)), 0, nameof(WaveStart));

    /// <summary>The groups of the current wave on one path, one enemy every 0.4 s.</summary>
    public Routine SpawnWave(int pathNo) => Launch(FreeBody(_spawnBodies) ?? Keep(_spawnBodies, new SpawnRun(this)), pathNo, nameof(SpawnWave));

    private Routine Launch(RoutineBody body, int arg, string name)
    {
        // taken from the first step on: the step can start the next wave, which must take another body
        body.Starting = true;
        body.Run = StartRoutine(body.Begin(arg), name);
        body.Starting = false;
        return body.Run;
    }

    private static RoutineBody Keep(List<RoutineBody> bodies, RoutineBody body)
    {
        bodies.Add(body);
        return body;
    }

    // the wave routines' bodies are objects kept and started again: an iterator method makes one per wave
    private readonly List<RoutineBody> _waveBodies = new(2);
    private readonly List<RoutineBody> _spawnBodies = new(4);

    private static RoutineBody? FreeBody(List<RoutineBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].Starting && bodies[i].Run.IsDone) return bodies[i];
        return null;
    }

    /// <summary>A routine body that can be started again once its last run has ended.</summary>
    private abstract class RoutineBody : IEnumerator
    {
        protected int Step;
        /// <summary>The run the body is in; the body is free once that has ended (or was stopped).</summary>
        public Routine Run;
        public bool Starting;
        public object? Current { get; protected set; }

        public RoutineBody Begin(int arg)
        {
            Step = 0;
            Current = null;
            Start(arg);
            return this;
        }

        protected abstract void Start(int arg);
        protected abstract bool Next();

        public bool MoveNext()
        {
            Current = null;
            return Next();
        }

        public void Reset() => Step = 0;
    }

    private sealed class WaveRun(FireworkTowerLevelController c) : RoutineBody
    {
        private FireworkTowerLevel? _level;
        private WaveList? _wave;

        protected override void Start(int arg)
        {
            _level = c.CurrentLevelData;
            _wave = _level is not null && c.currentWave < _level._WaveList.Count ? _level._WaveList[c.currentWave] : null;
        }

        protected override bool Next()
        {
            var level = _level;
            var wave = _wave;
            if (level is null || wave is null) return false;
            if (Step == 0)
            {
                Step = 1;
                for (int p = 0; p < wave._PathList.Count; p++)
                {
                    if (wave._PathList[p]._EnemyList.Count == 0) c.DisableText(p);
                    else c.EnableText(p);
                }
            }
            if (!GameRunning) return false;
            if (c.startWave && c.countDown <= 0)
            {
                for (int p = 0; p < wave._PathList.Count; p++)
                {
                    if (wave._PathList[p]._EnemyList.Count == 0) continue;
                    c.wavesRunning++;
                    c.SpawnWave(p);
                }
                c.startWave = false;
            }
            c.countDown = MathF.Max(0f, c.countDown - 1f);
            string shown = NumberTexts.Text((int)MathF.Round(c.countDown, MidpointRounding.AwayFromZero));
            foreach (var path in level.enemyPath)
                path?.GetComponent<FireworkTowerWaypoints>()?.UpdateCountDownText(shown);
            if (c.wavesRunning > 0 || c.startWave)
            {
                Current = OneSecond;
                return true;
            }
            if (c.currentWave < c.totalWaves) c.currentWave++;
            // the next wave runs in a body of its own: this one ends here
            _level = null;
            _wave = null;
            c.StartNextWave();
            return false;
        }
    }

    private sealed class SpawnRun(FireworkTowerLevelController c) : RoutineBody
    {
        private List<EnemyList>? _groups;
        private int _path, _group, _made;

        protected override void Start(int arg)
        {
            _path = arg;
            _group = _made = 0;
            var level = c.CurrentLevelData;
            _groups = GameRunning && level is not null && c.currentWave < level._WaveList.Count
                ? level._WaveList[c.currentWave]._PathList[arg]._EnemyList
                : null;
        }

        protected override bool Next()
        {
            var groups = _groups;
            if (groups is null) return false;
            if (Step == 2)
            {
                // the gap after the last enemy has passed
                _groups = null;
                c.wavesRunning--;
                return false;
            }
            while (_group < groups.Count)
            {
                if (_made == 0) c.DisableText(_path);
                if (_made < groups[_group].enemyNumber)
                {
                    c.SpawnEnemy(groups[_group].enemyType, _path);
                    _made++;
                    Current = SpawnGap;
                    return true;
                }
                _group++;
                _made = 0;
            }
            Step = 2;
            Current = SpawnGap;
            return true;
        }
    }

    public void SpawnEnemy(int enemyType, int pathNo)
    {
        var level = CurrentLevelData;
        if (level is null || pathNo < 0 || pathNo >= level.enemyPath.Length || enemyType < 0 || enemyType >= enemies.Length)
        {
            Log.Error($"Tower wave asks for enemy {enemyType} on path {pathNo}, which the level does not have");
            return;
        }
        var path = level.enemyPath[pathNo].GetComponent<FireworkTowerWaypoints>();
        if (path is null || path.wayPoints.Length == 0) return;
        var first = path.wayPoints[0];
        var enemy = ObjectPoolManager.Spawn(enemies[enemyType], first.Position, first.Rotation);
        if (enemy is null) return;
        if (spawnedEnemies is not null) enemy.Transform.SetParent(spawnedEnemies);
        enemy.SendNotice(OnSpawnNotice);
        var bar = ObjectPoolManager.Spawn(healthBar, Transform.Position, Quaternion.Identity);
        if (bar is null) return;
        if (healthbar is not null) bar.Transform.SetParent(healthbar);
        bar.SendNotice(OnSpawnNotice);
        var e = enemy.GetComponent<FireworkTowerEnemy>();
        if (e is null) return;
        e.SetWayPoints(path);
        e.SetHealthBar(bar.GetComponent<FireworkTowerHealth>());
    }

    public FireworkTowerTurret? SpawnTurret(FireworkTowerNode node, GameObject? template)
    {
        var go = ObjectPoolManager.Spawn(template, node.GetBuildPosition(), Quaternion.Identity);
        if (go is null) return null;
        if (friendly is not null) go.Transform.SetParent(friendly);
        go.SendNotice(OnSpawnNotice);
        var turret = go.GetComponent<FireworkTowerTurret>();
        node.turret = turret;
        var bar = ObjectPoolManager.Spawn(healthBar, Transform.Position, Quaternion.Identity);
        if (bar is not null)
        {
            if (healthbar is not null) bar.Transform.SetParent(healthbar);
            bar.SendNotice(OnSpawnNotice);
            turret?.SetHealthBar(bar.GetComponent<FireworkTowerHealth>());
        }
        return turret;
    }

    /// <summary>
    /// Fills the pools for a level before it is played: its enemies (as many of each kind as its busiest
    /// wave sends, and its health bars), and for every turret the shop sells and its upgrades, the turret,
    /// its shots, their bursts and markers, so that play hands out copies instead of making them.
    /// </summary>
    public void WarmPools(FireworkTowerLevel level)
    {
        int nodes = level.nodes is null ? 0 : level.nodes.Transform.ChildCount;
        int most = 0;
        for (int type = 0; type < enemies.Length; type++)
        {
            int n = 0;
            foreach (var wave in level._WaveList)
            {
                int inWave = 0;
                foreach (var path in wave._PathList)
                    foreach (var g in path._EnemyList)
                        if (g.enemyType == type) inWave += g.enemyNumber;
                n = Math.Max(n, inWave);
            }
            // enemies walk a while: some of a wave are still out when the next begins
            n = Math.Min(n + n / 2, 60);
            most += n;
            WarmEnemy(enemies[type], n);
        }
        GamePools.Warm(healthBar, most + nodes);
        var shop = FireworkTowerShop.instance;
        if (!IsAlive(shop)) return;
        WarmTurret(shop!.seekerTurret?.prefab, nodes);
        WarmTurret(shop.flamerTurret?.prefab, nodes);
        WarmTurret(shop.boomerTurret?.prefab, nodes);
        WarmTurret(shop.slowTurret?.prefab, nodes);
    }

    private static void WarmEnemy(GameObject? template, int count)
    {
        var e = template?.GetComponent<FireworkTowerEnemy>();
        if (e is null || count <= 0) return;
        GamePools.Warm(template, count);
        GamePools.Warm(e.explosionObject, Math.Min(count, 20));
        GamePools.Warm(e.baseExplosion, Math.Min(count, 6));
        if (e.isTank) WarmShot(e.bulletObject, Math.Max(4, count * e.fireNodes.Length * Math.Max(1, e.numberOfShots)));
    }

    private static void WarmTurret(GameObject? template, int nodes)
    {
        // a kind on up to eight nodes, and a few of each of its upgrades
        int count = Math.Clamp(nodes, 1, 8);
        for (int depth = 0; template is not null && depth < 4; depth++)
        {
            var t = template.GetComponent<FireworkTowerTurret>();
            if (t is null) return;
            GamePools.Warm(template, count);
            GamePools.Warm(t.explosionObject, 2);
            GamePools.Warm(t.sellObject, 2);
            if (!t.useFlames) WarmShot(t.bulletObject, Math.Min(count * Math.Max(1, t.fireNodes.Length * t.numberOfShots), 32));
            template = t.upgradeTurret;
            count = 3;
        }
    }

    private static void WarmShot(GameObject? template, int count)
    {
        var p = template?.GetComponent<FireworkTowerProjectile>();
        if (p is null) return;
        GamePools.Warm(template, count);
        // a burst outlasts the flight of its shot
        GamePools.Warm(p.impactEffect, Math.Max(12, count * 2));
        if (!p.seeker) GamePools.Warm(p.targetPosition, count);
    }

    public void EnableNodes() => CurrentLevelData?.nodes?.SetActive(true);
    public void DisableNodes() => CurrentLevelData?.nodes?.SetActive(false);

    public void LevelData()
    {
        if (IsAlive(GamesPersistence.control)) lockedLevels = GamesPersistence.control!.HighestLevel();
    }

    public int GetLevelScore() => CurrentLevelData?.scoreEarned ?? 0;

    /// <summary>No enemy is left in play (the enemies in play are known: no walk over the scene).</summary>
    public static bool CheckNoEnemies()
    {
        foreach (var e in FireworkTowerEnemy.Live)
            if (e.GameObject.ActiveInHierarchy && e.CompareTag(EnemyTag)) return false;
        return true;
    }

    public void EnableText(int pathNo) => PathAt(pathNo)?.EnableText();
    public void DisableText(int pathNo) => PathAt(pathNo)?.DisableText();

    private FireworkTowerWaypoints? PathAt(int pathNo)
    {
        var level = CurrentLevelData;
        if (level is null || pathNo < 0 || pathNo >= level.enemyPath.Length) return null;
        return level.enemyPath[pathNo]?.GetComponent<FireworkTowerWaypoints>();
    }

    public IEnumerator EnemiesRemaining()
    {
        while (true)
        {
            if (!GameRunning) yield break;
            if (CheckNoEnemies()) FireworkTowerGameManager.instance!.Win();
            yield return HalfSecond;
        }
    }
}
