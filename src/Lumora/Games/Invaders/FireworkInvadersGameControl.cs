using System.Globalization;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Invaders;

/// <summary>
/// The referee of the invaders game: level, score and lives, the level's enemy speed and firing rate,
/// win and loss, embers and progress, and the play screen's end panel.
/// </summary>
public sealed class FireworkInvadersGameControl : Behaviour
{
    public const string GameName = GamesPersistence.AlienInvaders;
    public const string LivesTag = "Lives";
    public const string EnemyTag = "Enemy";
    public const float BaseEnemySpeed = 0.5f;
    public const int StartingLives = 3;

    public static FireworkInvadersGameControl? instance;

    /// <summary>Half-width of the field: the ship stops and the enemies turn here.</summary>
    public float movementConstraints = 1.5f;
    public float enemyMoveForwardDistance = 0.5f;
    public float enemyMovementSpeed = BaseEnemySpeed;
    public bool gameStarted;
    public int score;
    public int totalScore;
    public int lives = StartingLives;
    public int aliensAlive;
    public int currentLevel = 1;
    public int bonusEnemies;
    public float enemyShootAmount = 40f;

    /// <summary>The ship's row: an enemy that gets past it has landed.</summary>
    public float invasionLine = -1.25f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        GamesPersistence.control?.SetGameName(GameName);
        ResetData();
    }

    public void ResetData()
    {
        LevelData();
        ScoreData();
        EmberManager.control?.EmberData(lives, currentLevel);
    }

    public void LevelData() => currentLevel = GamesPersistence.control?.HighestLevel() ?? 1;

    public void ScoreData() => totalScore = GamesPersistence.control?.HighestScore() ?? 0;

    public float GetEnemyMovementSpeed() => enemyMovementSpeed + currentLevel / 25;

    /// <summary>The firing strength per enemy; an empty formation gives infinity.</summary>
    public float GetEnemyShootAmount() => (enemyShootAmount + 4f * currentLevel) / aliensAlive;

    public void UpdateScore(int points)
    {
        score = score + points + 2 * currentLevel - 2;
        Screen()?.UpdateScoreText(score);
    }

    public void TakeLife(int takeLife)
    {
        lives -= takeLife;
        Screen()?.UpdateLifeRemainingText();
    }

    /// <summary>The end-of-level test: an empty formation wins before a lost ship loses.</summary>
    public void IsGameOver()
    {
        if (aliensAlive <= 0) Win();
        else if (lives <= 0) Dead();
    }

    public void Win()
    {
        gameStarted = false;
        totalScore += score;
        // the award and the progress are one save: a crash leaves both or neither
        var embers = EmberManager.control;
        int awarded = embers is not null ? embers.AwardAndRecord(EmberAward.Score, score, currentLevel + 1, totalScore) : 0;
        if (embers is null) GamesPersistence.control?.UpdateGame(currentLevel + 1, totalScore);
        var screen = Screen();
        screen?.SetTrigger(UIFireworkInvadersPlay.LevelEndTrigger);
        screen?.LevelEndUpdate(totalScore, score, "Level " + currentLevel.ToString(CultureInfo.InvariantCulture) + " complete", "Next", awarded);
        currentLevel++;
        AdManager.ShowAd();
    }

    public void Dead()
    {
        score = 0;
        gameStarted = false;
        var screen = Screen();
        screen?.SetTrigger(UIFireworkInvadersPlay.LevelEndTrigger);
        screen?.LevelEndUpdate(totalScore, 0, "Game Over", "Retry", 0);
        AdManager.ShowAd();
    }

    public void StartNextLevel()
    {
        Screen()?.NextLevelUpdate(currentLevel);
        enemyMovementSpeed = BaseEnemySpeed;
    }

    /// <summary>Clears the last attempt: score and lives back, the ship, the blockades and the formation retired.</summary>
    public void CleanScene()
    {
        score = 0;
        lives = StartingLives;
        aliensAlive = 0;
        Screen()?.UpdateScoreText(0);
        // the lives are back to full too: the counter must not show the last attempt's
        Screen()?.UpdateLifeRemainingText();
        foreach (var go in GameObject.FindGameObjectsWithTag(LivesTag)) ObjectPoolManager.Unspawn(go);
        foreach (var go in GameObject.FindGameObjectsWithTag(EnemyTag)) ObjectPoolManager.Unspawn(go);
    }

    public void UpdateMovementSpeed(float addToSpeed) => enemyMovementSpeed *= addToSpeed;

    /// <summary>An enemy got past the ship's row: the invasion has landed and the level is lost, as if
    /// it had rammed the ship (otherwise it could never be shot and the level would never end).</summary>
    public void Invaded()
    {
        if (!gameStarted) return;
        var ship = FindObjectOfType<FireworkInvadersFriendly>();
        if (lives > 0) TakeLife(lives);
        if (IsAlive(ship)) ship!.Destroyed();
        IsGameOver();
    }

    public void StartGame() => gameStarted = true;
    public void AddAlien() => aliensAlive++;

    public void KillAlien()
    {
        aliensAlive--;
        IsGameOver();
    }

    public void UpdateBonusEnemies() => bonusEnemies++;
    public void KillBonusEnemies() => bonusEnemies--;

    public void ResetStats()
    {
        lives = StartingLives;
        aliensAlive = 0;
    }

    public float GetMovementConstraint() => movementConstraints;
    public bool GetGameState() => gameStarted;
    public float GetEnemyMoveForwardDistance() => enemyMoveForwardDistance;
    public int GetBonusEnemies() => bonusEnemies;
    public int GetScore() => score;
    public int GetLives() => lives;
    public int GetLevel() => currentLevel;

    private static UIFireworkInvadersPlay? Screen() =>
        IsAlive(UIFireworkInvadersPlay.instance) ? UIFireworkInvadersPlay.instance : null;
}
