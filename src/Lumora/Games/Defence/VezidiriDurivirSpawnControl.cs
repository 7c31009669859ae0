using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games.Defence;

/// <summary>The parameterless notice raised after every launch of a player's firework.</summary>
public delegate void FireworkSpawnedEvent();

/// <summary>
/// The meteor spawner with its alive count, and the launcher of the player's fireworks.
/// Meteors are counted in units: a splitting meteor counts two.
/// </summary>
public sealed class VezidiriDurivirSpawnControl : Behaviour
{
    public const float SpawnHeight = 8f, SpawnDepth = -1.37f;
    private const string SpawnRoutine = "SpawnMeteor";

    public static VezidiriDurivirSpawnControl? instance;
    public static event FireworkSpawnedEvent? eFireworkSpawnedEvent;

    // ---- meteor side ----
    public float fireWorkSpawnDelay = 2f;
    public int aliveMeteors;
    public GameObject? meteorObj;
    public GameObject? meteorHeavyObj;
    public GameObject? meteorSplitterObj;
    public int spawnPos;
    public int chanceOfHeavy = 20;
    public int chanceOfSplitter = 10;

    // ---- launching side ----
    public GameObject? fireworkObj;
    public GameObject? lockOnTarget;
    public Vector3 fireworkSpawnPosition = new(0f, -2.5f, -1.3f);
    public Vector3 targetPosition;

    // made once: each spawn starts the next wait without allocating
    private Action? _spawnStep;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static VezidiriDurivirGameControl? Game => VezidiriDurivirGameControl.instance;

    public void StartMeteorShower()
    {
        var game = Game;
        int level = IsAlive(game) ? game!.currentLevel : 1;
        if (level <= 25)
        {
            chanceOfHeavy = 2 * level;
            chanceOfSplitter = level;
        }
        aliveMeteors = 0;
        WarmPools();
        // one chain at a time: a run still waiting from the last level would double the rate
        StopRoutine(SpawnRoutine);
        SpawnMeteor();
    }

    /// <summary>One run of the spawning chain: waits the delay, spawns, and starts the next run.</summary>
    public void SpawnMeteor() => CallAfter(fireWorkSpawnDelay, _spawnStep ??= SpawnStep, SpawnRoutine);

    private void SpawnStep()
    {
        var game = Game;
        if (!IsAlive(game)) return;
        int n = game!.numberOfMeteors;
        if (n >= 2)
        {
            int a = Rng.Range(1, 99);
            spawnPos = Rng.Range(-2, 1);
            GameObject? template;
            if (a > 100 - chanceOfHeavy - chanceOfSplitter)
            {
                if (a > 100 - chanceOfSplitter)
                {
                    template = meteorSplitterObj;
                    SpawnerRun(2);
                }
                else
                {
                    template = meteorHeavyObj;
                    SpawnerRun(1);
                }
            }
            else
            {
                template = meteorObj;
                SpawnerRun(1);
            }
            CreateMeteor(template);
            SpawnMeteor();
        }
        else if (n == 1)
        {
            // the last one is a normal meteor in the column of the one before
            SpawnerRun(1);
            CreateMeteor(meteorObj);
        }
    }

    private void CreateMeteor(GameObject? template)
    {
        if (!IsAlive(template) || !IsAlive(meteorObj))
        {
            Log.Error("Meteor template missing");
            return;
        }
        ObjectPoolManager.Spawn(template!, new Vector3(spawnPos, SpawnHeight, SpawnDepth), meteorObj!.Transform.Rotation);
    }

    /// <summary>
    /// Fills the pools before a level is played: the meteors of each kind, the halves, the player's
    /// fireworks and aim markers, and every burst they leave, as many as the busiest levels have out at
    /// once, so that play hands out copies instead of making them.
    /// </summary>
    public void WarmPools()
    {
        WarmMeteor(meteorObj, 14);
        WarmMeteor(meteorHeavyObj, 10);
        WarmMeteor(meteorSplitterObj, 8);
        WarmMeteor(meteorSplitterObj?.GetComponent<VezidiriDurivirMeteor>()?.splitterChild, 16);
        // a firework flies about two seconds, fired as fast as the player clicks
        GamePools.Warm(fireworkObj, 24);
        GamePools.Warm(lockOnTarget, 16);
        if (fireworkObj?.GetComponent<VezidiriDurivirFirework>() is { } f) GamePools.Warm(f.explosionObj, 24);
        if (fireworkObj?.GetComponent<VezidiriDurivirFuse>() is { } fuse) GamePools.Warm(fuse.burstObj, 24);
        // every city of the row can fall in one level
        var cities = VezidiriDurivirSpawnCity.instance;
        if (!IsAlive(cities)) return;
        int row = Math.Max(1, cities!._cityNodeList.Count);
        foreach (var c in cities._cityList)
            if (c.GetComponent<VezidiriDurivirCity>() is { } city)
            {
                GamePools.Warm(city.explosionObj, row);
                GamePools.Warm(city.mound, row);
            }
    }

    private static void WarmMeteor(GameObject? template, int count)
    {
        GamePools.Warm(template, count);
        GamePools.Warm(template?.GetComponent<VezidiriDurivirMeteor>()?.explosionObj, count + 4);
    }

    public void SpawnerRun(int meteorValue)
    {
        aliveMeteors += meteorValue;
        if (IsAlive(Game)) Game!.numberOfMeteors -= meteorValue;
    }

    public void KillMeteor(int deduction)
    {
        aliveMeteors -= deduction;
        var game = Game;
        if (IsAlive(game) && game!.numberOfLives > 0) game.CheckWin();
    }

    public int AliveMeteorCount() => aliveMeteors;

    public void UpdateSpawnDelay(float fireWorkSpawnDelay) => this.fireWorkSpawnDelay = fireWorkSpawnDelay;

    /// <summary>Launches one firework at a screen point (pixels from the bottom-left, z the depth).</summary>
    public void SpawnFirework(Vector3 target)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        targetPosition = cam.ScreenToWorldPoint(target);
        SpawnTargetObj();
        if (!IsAlive(fireworkObj)) return;
        var copy = ObjectPoolManager.Spawn(fireworkObj, fireworkSpawnPosition, fireworkObj!.Transform.Rotation);
        if (copy is null) return;
        var firework = copy.GetComponent<VezidiriDurivirFirework>();
        firework?.SetRoruvudeDozidu(targetPosition);
        if (IsAlive(Game)) Game!.DeductNumberOfFireworks();
        eFireworkSpawnedEvent?.Invoke();
    }

    public void SpawnTargetObj()
    {
        if (!IsAlive(lockOnTarget)) return;
        ObjectPoolManager.Spawn(lockOnTarget, targetPosition, lockOnTarget!.Transform.Rotation);
    }
}
