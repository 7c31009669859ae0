/*
 * Runs the defence game one level at a time, with other components reaching it through the static
 * instance. Start loads the stored level and score, derives the counts and has the cities built,
 * but play waits for StartGame, which hands the spawn delay to the spawner. From then on the
 * spawner draws the meteor count down and calls CheckWin as meteors are settled, while lost cities
 * call DeductNumberOfLives. Win or Dead ends play and fills the end panel. StartNextLevel then
 * clears and rebuilds the scene for currentLevel, again without starting play.
 */
using Lumora.Engine;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Defence;

/// <summary>The parameterless notice raised every time a city is lost.</summary>
public delegate void LifeDeductedEvent();

/// <summary>
/// The referee of the defence game: derives each level's numbers from the level number, holds the counts
/// of fireworks, lives and meteors still to come, decides win and loss, pays embers, records progress
/// under "VezidiriDurivir" and drives the play screen.
/// </summary>
public sealed class VezidiriDurivirGameControl : Behaviour
{
    public const string GameName = GamesPersistence.VezidiriDurivir;
    public const string DebrisTag = "Debris", EnemyTag = "Enemy", LivesTag = "Lives";
    private static readonly string[] CleanTags = [DebrisTag, EnemyTag, LivesTag];

    public static VezidiriDurivirGameControl? instance;
    /// <summary>
    /// Static, so a handler stays subscribed after this component is destroyed unless it is
    /// removed.
    /// </summary>
    public static event LifeDeductedEvent? eLifeDeductedEvent;

    public int currentLevel = 1;
    public int levelScore;
    public int totalScore;
    public float meteorFallingSpeed = 1.3f;
    public float meteorSpawnDelay = 2f;
    public int defaultMeteors = 6;
    public int defaultFireworks = 9;
    public bool gameStart;
    public int numberOfFireworks;
    public int numberOfLives = 4;
    /// <summary>
    /// Units not yet spawned: the spawner moves them into its aliveMeteors, two at once for a
    /// splitting meteor.
    /// </summary>
    public int numberOfMeteors = 15;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer control may already have taken over instance, so the field is cleared only by
        // its current holder.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (IsAlive(GamesPersistence.control)) GamesPersistence.control!.SetGameName(GameName);
        ResetData();
        if (IsAlive(VezidiriDurivirSpawnCity.instance)) VezidiriDurivirSpawnCity.instance!.CreateCity();
    }

    public void ResetData()
    {
        // Goes first because it sets the lives and level that EmberData is given below.
        LevelData();
        ScoreData();
        if (IsAlive(EmberManager.control)) EmberManager.control!.EmberData(numberOfLives, currentLevel);
    }

    public void LevelData()
    {
        currentLevel = IsAlive(GamesPersistence.control) ? GamesPersistence.control!.HighestLevel() : 1;
        SetPlayerLevel();
    }

    public void ScoreData() => totalScore = IsAlive(GamesPersistence.control) ? GamesPersistence.control!.HighestScore() : 0;

    public void SetPlayerLevel()
    {
        numberOfFireworks = FireworksFor(currentLevel, defaultFireworks);
        numberOfLives = 4;
        numberOfMeteors = MeteorsFor(currentLevel, defaultMeteors);
        meteorFallingSpeed = SpeedFor(currentLevel);
    }

    // the level numbers, in single precision where a float is involved, truncated towards zero
    public static int FireworksFor(int level, int defaultFireworks = 9) => defaultFireworks + 3 * level;

    public static int MeteorsFor(int level, int defaultMeteors = 6)
    {
        // Level 3 gives 5.4, cut to 5, so 11 meteors with the default of 6.
        float extra = level * 1.8f;
        return defaultMeteors + (int)extra;
    }

    public static float SpeedFor(int level)
    {
        float tenth = level / 10f;
        return tenth + 1.2f;
    }

    public static float SpawnDelayFor(int level)
    {
        // Level 1 gives 1.4 / 1.15, about 1.22; level 10 gives 1.4 / 2.05, about 0.68, so meteors
        // come faster as levels rise.
        float tenth = level / 10f;
        float divisor = tenth + 1.05f;
        return 1.4f / divisor;
    }

    public static int ScoreFor(int level, int lives)
    {
        // The product is a whole number, the quotient is not: level 1 with 4 lives gives 66.67 +
        // 200, cut to 266.
        float byLevel = (level * 100) / 1.5f;
        float sum = byLevel + (lives * 50);
        return (int)sum;
    }

    public void StartGame()
    {
        gameStart = true;
        meteorSpawnDelay = SpawnDelayFor(currentLevel);
        var spawner = VezidiriDurivirSpawnControl.instance;
        if (!IsAlive(spawner)) return;
        // Set before the shower starts, because StartMeteorShower queues its first wait with this
        // delay at once.
        spawner!.fireWorkSpawnDelay = meteorSpawnDelay;
        spawner.StartMeteorShower();
    }

    public void DeductNumberOfLives()
    {
        numberOfLives -= 1;
        eLifeDeductedEvent?.Invoke();
        // again for every further city lost at or below zero: the end step repeats
        if (numberOfLives <= 0) Dead();
    }

    public void CheckWin()
    {
        // Spawning moves units from one count to the other, so the level is cleared only when both
        // reach zero.
        var spawner = VezidiriDurivirSpawnControl.instance;
        int alive = IsAlive(spawner) ? spawner!.aliveMeteors : 0;
        if (numberOfMeteors <= 0 && alive <= 0) Win();
    }

    public void Win()
    {
        levelScore = ScoreFor(currentLevel, numberOfLives);
        totalScore += levelScore;
        // the award and the progress are one save: a crash leaves both or neither
        int awarded = 0;
        // currentLevel is still the level just won, so the save takes one more; the field itself
        // rises only after the panel text is built.
        if (IsAlive(EmberManager.control)) awarded = EmberManager.control!.AwardAndRecord(EmberAward.Score, levelScore, currentLevel + 1, totalScore);
        else if (IsAlive(GamesPersistence.control)) GamesPersistence.control!.UpdateGame(currentLevel + 1, totalScore);
        gameStart = false;
        numberOfMeteors = 0;
        var screen = UIVezidiriDurivirPlay.instance;
        if (IsAlive(screen)) screen!.SetTrigger(UIVezidiriDurivirPlay.LevelEndTrigger);
        if (IsAlive(screen)) screen!.LevelEndUpdate(totalScore, levelScore, "Level " + currentLevel + " complete", "Next", awarded);
        currentLevel += 1;
        AdManager.ShowAd();
    }

    public void Dead()
    {
        // Zero marks a loss for the celebration, so it must be set before the trigger opens the
        // panel. Level and total stay as they are, so a retry replays the same level.
        levelScore = 0;
        gameStart = false;
        // Also ends the spawning chain: a step still waiting finds nothing left to spawn.
        numberOfMeteors = 0;
        var screen = UIVezidiriDurivirPlay.instance;
        if (IsAlive(screen))
        {
            screen!.SetTrigger(UIVezidiriDurivirPlay.LevelEndTrigger);
            screen.LevelEndUpdate(totalScore, 0, "Game Over", "Retry", 0);
        }
        AdManager.ShowAd();
    }

    public void StartNextLevel()
    {
        Log.Info("pre-clean start");
        // Cleaning comes before CreateCity, or new objects with these tags would be removed as
        // well.
        CleanScene();
        SetPlayerLevel();
        if (IsAlive(EmberManager.control)) EmberManager.control!.EmberData(4, currentLevel);
        if (IsAlive(VezidiriDurivirSpawnCity.instance)) VezidiriDurivirSpawnCity.instance!.CreateCity();
        if (IsAlive(UIVezidiriDurivirPlay.instance)) UIVezidiriDurivirPlay.instance!.NextLevelUpdate(currentLevel);
        Log.Info("starting next level");
    }

    public void CleanScene()
    {
        for (int t = 0; t < CleanTags.Length; t++)
        {
            var found = GameObject.FindGameObjectsWithTag(CleanTags[t]);
            foreach (var go in found)
            {
                Log.Info("Destroying " + t + " " + go.Name + " of " + found.Length);
                // pooled copies go back to their pools; anything else is destroyed
                Display.Core.ObjectPoolManager.Unspawn(go);
            }
        }
    }

    public int GetNumberOfFireworks() => numberOfFireworks;
    public int GetNumberOfLives() => numberOfLives;
    public int GetLevel() => currentLevel;
    public int GetNumberOfMeteors() => numberOfMeteors;
    /// <summary>
    /// Changes nothing: meteors read the speed here when they are armed, so a new value reaches
    /// only those armed later.
    /// </summary>
    public float SetMeteorFallingSpeed() => meteorFallingSpeed;
    public void DeductNumberOfFireworks() => numberOfFireworks -= 1;
    public void IncreaseNumberOfMeteors() => numberOfMeteors += 1;
    public void DeductNumberOfMeteors(int deduction) => numberOfMeteors -= deduction;
}
