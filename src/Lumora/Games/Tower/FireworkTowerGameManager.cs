/*
 * Runs a game from start to end around the gameStarted flag, which enemies check before they move
 * or aim. StartGame clears the field, sets up the current level and starts a wave; SubtractLives
 * ends the game through Dead when the lives run out, and Win ends it with an award. Lives, money
 * and level numbers are static on the level controller, while the scores are kept here. Both
 * endings lower the flag, set the screen's triggers and fill the end panel.
 */
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Tower;

/// <summary>The referee: starts a game on the chosen level, keeps the score, takes lives and declares the
/// level won or lost, storing progress and paying embers.</summary>
public sealed class FireworkTowerGameManager : Behaviour
{
    public const string EndTitleLost = "Game Over";
    public const string EndButtonLost = "Retry";
    public const string EndTitleWon = "Level Complete";
    public const string EndButtonWon = "Levels";

    public static FireworkTowerGameManager? instance;

    public int score;
    /// <summary>
    /// Sum of the scores of the games won under this manager; a lost game adds nothing.
    /// </summary>
    public int totalScore;
    public bool gameStarted;
    public Text? endText;
    public Text? buttonText;

    protected override void Awake()
    {
        instance = this;
        if (IsAlive(GamesPersistence.control)) GamesPersistence.control!.SetGameName(GamesPersistence.TowerDefence);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (IsAlive(UIFireworkTowerPlay.instance)) UIFireworkTowerPlay.instance!.UpdateLifeRemainingText(FireworkTowerLevelController.lives);
    }

    private static FireworkTowerLevelController? Level => FireworkTowerLevelController.instance;
    private static UIFireworkTowerPlay? Play => UIFireworkTowerPlay.instance;

    public void StartGame()
    {
        var shop = IsAlive(FireworkTowerShop.instance) ? FireworkTowerShop.instance : null;
        // Read before CleanScene, which sets the shop's turretSelected to null;
        // KeepChoiceFromBanner receives the choice once the level is set up.
        var picked = shop is { pickedBeforeStart: true } ? shop.turretSelected : null;
        var pickedButton = shop?.currentImage;
        CleanScene();
        if (IsAlive(Level)) Level!.SetUpLevel(FireworkTowerLevelController.currentLevel);
        // Raised before the wave starts, because enemies stand still while it is false.
        gameStarted = true;
        if (IsAlive(Level)) Level!.StartNextWave();
        if (shop is not null)
        {
            shop.UpdateTurretButtons();
            shop.KeepChoiceFromBanner(picked, pickedButton);
        }
        if (IsAlive(EmberManager.control))
            EmberManager.control!.EmberDataScore(FireworkTowerLevelController.currentLevel * FireworkTowerLevelController.lives + 1);
    }

    public void SubtractLives(int n)
    {
        FireworkTowerLevelController.lives -= n;
        // Lives stop at 0: with 1 left, a loss of 2 gives -1, which becomes 0 before Dead runs and
        // the text is updated.
        if (FireworkTowerLevelController.lives <= 0)
        {
            FireworkTowerLevelController.lives = 0;
            Dead();
        }
        if (IsAlive(Play)) Play!.UpdateLifeRemainingText(FireworkTowerLevelController.lives);
    }

    public void UpdateScore(int points) => score += points;

    public void CleanScene()
    {
        // Die hands an enemy back to its pool and its OnDisable takes it out of Live, so the loop
        // walks a copy. Calling Die directly, not ShotDown or EndPath, pays no reward and costs no
        // life.
        foreach (var e in FireworkTowerEnemy.Live.ToArray())
            if (e.GameObject.ActiveInHierarchy && e.CompareTag(FireworkTowerLevelController.EnemyTag)) e.Die();
        foreach (var t in FireworkTowerTurret.Live.ToArray())
            if (t.GameObject.ActiveInHierarchy && t.CompareTag(FireworkTowerLevelController.PlayerTag)) t.Die();
        // Inactive nodes are included, or one could keep its reference to a turret of the last
        // game.
        foreach (var node in FindObjectsOfType<FireworkTowerNode>(includeInactive: true)) node.turret = null;
        // shots and markers of the last game go too
        foreach (var p in FindObjectsOfType<FireworkTowerProjectile>()) ObjectPoolManager.Unspawn(p.GameObject);
        if (IsAlive(FireworkTowerBuildManager.instance))
        {
            FireworkTowerBuildManager.instance!.HideSelect();
            FireworkTowerBuildManager.instance.HideNodes();
            FireworkTowerBuildManager.instance.turretToBuild = null;
        }
        if (IsAlive(FireworkTowerShop.instance)) FireworkTowerShop.instance!.turretSelected = null;
    }

    public bool GetGameState() => gameStarted;

    public void Dead()
    {
        score = 0;
        // Enemies still on the path freeze from here and stay until the next StartGame clears
        // them.
        gameStarted = false;
        var anim = Play?.Animator;
        anim?.ResetTrigger(UIFireworkTowerPlay.NextLevelTrigger);
        anim?.SetTrigger(UIFireworkTowerPlay.LostTrigger);
        anim?.SetTrigger(UIFireworkTowerPlay.LevelEndTrigger);
        if (endText is not null) endText.Content = EndTitleLost;
        if (buttonText is not null) buttonText.Content = EndButtonLost;
        if (IsAlive(Play)) Play!.LevelEndUpdate(0, 0);
        AdManager.ShowAd();
    }

    public void Win()
    {
        // A second call, or one after a loss, stops here, so a game pays out once.
        if (!gameStarted) return;
        score += IsAlive(Level) ? Level!.GetLevelScore() : 0;
        gameStarted = false;
        totalScore += score;
        int embers;
        // the award and a newly opened level are one save: a crash leaves both or neither
        using (SaveBatch.Begin())
        {
            embers = IsAlive(EmberManager.control) ? EmberManager.control!.CalculateEmberAwardScore(score) : 0;
            // Only a win on the level just below lockedLevels moves it: at 3, winning level 2
            // makes it 4 and passes on the total, while winning level 1 leaves it at 3 and skips
            // UpdateGame.
            if (FireworkTowerLevelController.lockedLevels == FireworkTowerLevelController.currentLevel + 1)
            {
                FireworkTowerLevelController.lockedLevels++;
                if (IsAlive(GamesPersistence.control)) GamesPersistence.control!.UpdateGame(FireworkTowerLevelController.lockedLevels, totalScore);
            }
        }
        var anim = Play?.Animator;
        anim?.ResetTrigger(UIFireworkTowerPlay.NextLevelTrigger);
        anim?.SetTrigger(UIFireworkTowerPlay.WonTrigger);
        anim?.SetTrigger(UIFireworkTowerPlay.LevelEndTrigger);
        if (endText is not null) endText.Content = EndTitleWon;
        if (buttonText is not null) buttonText.Content = EndButtonWon;
        if (IsAlive(Play)) Play!.LevelEndUpdate(embers, score);
        AdManager.ShowAd();
    }
}
