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
            if (waveNumber is not null) waveNumber.Content = (currentWave + 1) + " / " + totalWaves;
            StartRoutine(WaveStart(), nameof(WaveStart));
        }
        else StartRoutine(EnemiesRemaining(), nameof(EnemiesRemaining));
    }

    public IEnumerator WaveStart()
    {
        var level = CurrentLevelData;
        if (level is null || currentWave >= level._WaveList.Count) yield break;
        var wave = level._WaveList[currentWave];
        for (int p = 0; p < wave._PathList.Count; p++)
        {
            if (wave._PathList[p]._EnemyList.Count == 0) DisableText(p);
            else EnableText(p);
        }
        while (true)
        {
            if (!GameRunning) yield break;
            if (startWave && countDown <= 0)
            {
                for (int p = 0; p < wave._PathList.Count; p++)
                {
                    if (wave._PathList[p]._EnemyList.Count == 0) continue;
                    wavesRunning++;
                    StartRoutine(SpawnWave(p));
                }
                startWave = false;
            }
            countDown = MathF.Max(0f, countDown - 1f);
            string shown = countDown.ToString("0");
            foreach (var path in level.enemyPath)
                path?.GetComponent<FireworkTowerWaypoints>()?.UpdateCountDownText(shown);
            if (wavesRunning > 0 || startWave)
            {
                yield return OneSecond;
                continue;
            }
            if (currentWave < totalWaves) currentWave++;
            StartNextWave();
            yield break;
        }
    }

    public IEnumerator SpawnWave(int pathNo)
    {
        if (!GameRunning) yield break;
        var level = CurrentLevelData;
        if (level is null || currentWave >= level._WaveList.Count) yield break;
        var groups = level._WaveList[currentWave]._PathList[pathNo]._EnemyList;
        for (int g = 0; g < groups.Count; g++)
        {
            DisableText(pathNo);
            for (int i = 0; i < groups[g].enemyNumber; i++)
            {
                SpawnEnemy(groups[g].enemyType, pathNo);
                yield return SpawnGap;
            }
        }
        yield return SpawnGap;
        wavesRunning--;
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

    public void EnableNodes() => CurrentLevelData?.nodes?.SetActive(true);
    public void DisableNodes() => CurrentLevelData?.nodes?.SetActive(false);

    public void LevelData()
    {
        if (IsAlive(GamesPersistence.control)) lockedLevels = GamesPersistence.control!.HighestLevel();
    }

    public int GetLevelScore() => CurrentLevelData?.scoreEarned ?? 0;

    public static bool CheckNoEnemies() => GameObject.FindWithTag(EnemyTag) is null;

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
