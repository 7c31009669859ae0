using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Target;

/// <summary>
/// The Target game's play screen: starts and ends games, keeps the score and the lives, shows them, and
/// drives the screen's animation states (start panel, play, end panel).
/// </summary>
public sealed class UIRoruvudeDoziduPlay : Behaviour
{
    public const string StartTrigger = "Start";
    public const string NextLevelTrigger = "NextLevel";
    public const string LevelEndTrigger = "LevelEnd";
    public const string ExitTrigger = "Exit";
    public const string ResetTrigger = "Reset";
    public const string EnemyTag = "Enemy";

    public static UIRoruvudeDoziduPlay? instance;

    public Animator? animator;
    public RoruvudeDoziduPlayer? _playerScript;
    public RoruvudeDoziduSpawner? _spawner;
    public int _score;
    public int _lives;
    public int _highScore;
    public int _startLives = 3;
    public Text? _scoreText;
    public Text? _scoreTextEnd;
    public Text? _highScoreText;
    public Text? _embersText;
    public Text? _lifeText;
    public AudioClip? _failCollect;

    /// <summary>Lives shown as pictures as well as the number (lit while the life is left).</summary>
    public Image[] _lifeIcons = [];
    /// <summary>Shown on the end panel when this game beat the stored best.</summary>
    public GameObject? _newBest;

    protected override void Awake()
    {
        instance = this;
        animator = GetComponent<Animator>();
        SetHighScore(_highScore);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnButtonClickStart() => animator?.SetTrigger(StartTrigger);

    public void OnButtonClickRetry()
    {
        animator?.SetTrigger(NextLevelTrigger);
        animator?.ResetTrigger(LevelEndTrigger);
    }

    public void OnButtonClickExit() => animator?.SetTrigger(ExitTrigger);

    /// <summary>Restarts from the pause panel: the running game is dropped without an award.</summary>
    public void OnButtonClickReset()
    {
        if (!RoruvudeDoziduPlayer._gameStarted) return;
        // the field freezes until the restart: no spawns, and run-outs cost nothing
        RoruvudeDoziduPlayer._gameStarted = false;
        _lives = 0;
        animator?.SetTrigger(ResetTrigger);
    }

    public void SetUpGame() { }

    public void StartNextLevel() { }

    /// <summary>Starts a game on a clean field.</summary>
    public void StartGame()
    {
        // the last game's targets go back to their pools
        var leftovers = GameObject.FindGameObjectsWithTag(EnemyTag);
        for (int i = 0; i < leftovers.Length; i++) ObjectPoolManager.Unspawn(leftovers[i]);
        _spawner?.WarmPools();
        _playerScript?.WarmPools();
        animator?.ResetTrigger(StartTrigger);
        animator?.ResetTrigger(NextLevelTrigger);
        animator?.ResetTrigger(ResetTrigger);
        _lives = _startLives;
        _score = 0;
        ShowScore();
        ShowLives();
        RoruvudeDoziduPlayer._gameStarted = true;
        _playerScript?.ArmFirework();
        _spawner?.StartTargets();
        EmberManager.control?.EmberDataScore(_startLives);
    }

    public void Exit() => SceneController.Load("Menu");

    public void UpdateScore(int points)
    {
        _score += points;
        ShowScore();
    }

    public void TakeLife()
    {
        if (_lives <= 0) return;
        AudioManager.instance?.PlayClip(_failCollect);
        _lives--;
        ShowLives();
        if (_lives <= 0) GameEnd();
    }

    public void SetHighScore(int score)
    {
        if (_highScoreText is not null) _highScoreText.Content = RoruvudeDoziduNumbers.Text(score);
    }

    public void GameEnd()
    {
        var progress = GamesPersistence.control;
        bool beaten = false;
        int embers;
        // the award, the progress and the game's own best are one save: a crash leaves all or none
        using (var batch = SaveBatch.Begin())
        {
            if (IsAlive(progress))
            {
                _highScore = progress!.HighestScore();
                beaten = _score > _highScore;
                if (beaten) _highScore = _score;
            }
            var ember = EmberManager.control;
            // the progress store keeps the higher of the two, so an unbeaten score leaves the best as it was
            if (IsAlive(ember)) embers = ember!.AwardAndRecord(EmberAward.ScoreTarget, _score, 0, _score);
            else
            {
                embers = 0;
                if (beaten) progress!.UpdateGame(0, _score);
            }
            RoruvudeDoziduPersistence.control?.UpdateScore(_highScore);
            batch.Commit();
        }
        if (_embersText is not null) _embersText.Content = RoruvudeDoziduNumbers.Text(embers);
        RoruvudeDoziduPlayer._gameStarted = false;
        animator?.SetTrigger(LevelEndTrigger);
        if (_scoreTextEnd is not null) _scoreTextEnd.Content = RoruvudeDoziduNumbers.Text(_score);
        _newBest?.SetActive(beaten);
        AdManager.ShowAd();
    }

    private void ShowScore()
    {
        if (_scoreText is not null) _scoreText.Content = RoruvudeDoziduNumbers.Text(_score);
    }

    private void ShowLives()
    {
        if (_lifeText is not null) _lifeText.Content = RoruvudeDoziduNumbers.Text(_lives);
        for (int i = 0; i < _lifeIcons.Length; i++)
            _lifeIcons[i].Color = i < _lives ? new Color(1f, 0.35f, 0.45f, 1f) : new Color(0.35f, 0.35f, 0.45f, 0.45f);
    }
}
