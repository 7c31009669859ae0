using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Invaders;

/// <summary>
/// The invaders screen: level caption, score and lives, the start, reset, exit and next buttons and the
/// end panel. Buttons set the screen's animation triggers; the animations call back to set up a level,
/// start play and step to the next level.
/// </summary>
public sealed class UIFireworkInvadersPlay : Behaviour
{
    public const string StartTrigger = "Start";
    public const string ResetTrigger = "Reset";
    public const string ExitTrigger = "Exit";
    public const string NextLevelTrigger = "NextLevel";
    public const string LevelEndTrigger = "LevelEnd";

    public static UIFireworkInvadersPlay? instance;

    public Text? levelText;
    public Text? scoreText;
    public Text? playerLives;
    public Text? endType;
    public Text? levelScore;
    public Text? embersText;
    public Text? buttonText;
    /// <summary>The start panel's caption: the level the start button will play.</summary>
    public Text? startLevelText;
    public int currentLevel = 1;

    public FireworkInvadersSwipeControl? swipeControl;
    public FireworkInvadersMouseControl? mouseControl;
    public FireworkInvadersTouchControl? touchControl;
    public FireworkInvadersKeyControl? keyControl;
    /// <summary>The fireworks of a won level.</summary>
    public FireworkInvadersCelebration? celebration;

    private Animator? _animator;
    // numbers on show, so an unchanged counter makes no new string
    private int _shownScore = int.MinValue, _shownLives = int.MinValue, _shownStartLevel = int.MinValue;

    protected override void Awake()
    {
        instance = this;
        _animator = GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        NextLevelUpdate(currentLevel);
        UpdateLifeRemainingText();
    }

    protected override void Update()
    {
        // the start panel names the level the store will play (it may change with the reset button)
        var control = FireworkInvadersGameControl.instance;
        if (startLevelText is not null && IsAlive(control) && control!.currentLevel != _shownStartLevel)
        {
            _shownStartLevel = control.currentLevel;
            startLevelText.Content = "Level " + Number(_shownStartLevel);
        }
    }

    public void SetTrigger(string trigger) => _animator?.SetTrigger(trigger);

    // ---- buttons ----

    public void OnButtonClickStart()
    {
        Log.Info("Start");
        SetTrigger(StartTrigger);
    }

    public void OnButtonClickReset()
    {
        SetTrigger(ResetTrigger);
        GamesPersistence.control?.ResetData();
        if (IsAlive(FireworkInvadersGameControl.instance)) FireworkInvadersGameControl.instance!.ResetData();
    }

    public void OnButtonClickExit() => SetTrigger(ExitTrigger);

    public void OnButtonClickNext()
    {
        SetTrigger(NextLevelTrigger);
        _animator?.ResetTrigger(LevelEndTrigger);
    }

    // ---- called by the animations ----

    public void SetUpGame()
    {
        var control = FireworkInvadersGameControl.instance;
        if (IsAlive(control)) control!.CleanScene();
        if (IsAlive(FireworkInvadersSpawnControl.instance)) FireworkInvadersSpawnControl.instance!.ConfigureSpawns();
        if (levelText is not null && IsAlive(control)) levelText.Content = "Level " + Number(control!.currentLevel);
    }

    public void StartGame()
    {
        if (IsAlive(FireworkInvadersGameControl.instance)) FireworkInvadersGameControl.instance!.gameStarted = true;
        SetUpControl();
    }

    public void SetUpControl()
    {
        swipeControl?.GameStart();
        mouseControl?.GameStart();
        touchControl?.GameStart();
        keyControl?.GameStart();
    }

    public void StartNextLevel()
    {
        if (IsAlive(FireworkInvadersGameControl.instance)) FireworkInvadersGameControl.instance!.StartNextLevel();
        UpdateLifeRemainingText();
        _animator?.ResetTrigger(NextLevelTrigger);
    }

    public void ResetReset() => _animator?.ResetTrigger(ResetTrigger);

    public void Exit() => SceneController.Load("Menu");

    // ---- called by the game ----

    public void NextLevelUpdate(int level)
    {
        currentLevel = level;
        if (levelText is not null) levelText.Content = "Level " + Number(level);
    }

    public void LevelEndUpdate(int totalScore, int levelScoreValue, string endTypeText, string buttonTextValue, int embers)
    {
        if (embersText is not null) embersText.Content = Number(embers);
        if (levelScore is not null) levelScore.Content = Number(levelScoreValue);
        if (endType is not null) endType.Content = endTypeText;
        if (buttonText is not null) buttonText.Content = buttonTextValue;
        // only a won level has embers or a score to celebrate
        if (levelScoreValue > 0 || embers > 0) celebration?.Celebrate();
    }

    public void UpdateScoreText(int score)
    {
        if (scoreText is null || score == _shownScore) return;
        _shownScore = score;
        scoreText.Content = Number(score);
    }

    public void UpdateLifeRemainingText()
    {
        var control = FireworkInvadersGameControl.instance;
        if (playerLives is null || !IsAlive(control) || control!.lives == _shownLives) return;
        _shownLives = control.lives;
        playerLives.Content = Number(_shownLives);
    }

    private static string Number(int n) => NumberTexts.Text(n);
}
