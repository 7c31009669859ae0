using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Tower;

/// <summary>
/// The Tower play screen: money, lives, the level list with padlocks and trophies, the end panel, and
/// the buttons and animation events that drive a game.
/// </summary>
public sealed class UIFireworkTowerPlay : Behaviour
{
    public const string LevelsTrigger = "Levels";
    public const string StartTrigger = "Start";
    public const string NextLevelTrigger = "NextLevel";
    public const string LevelEndTrigger = "LevelEnd";
    public const string WonTrigger = "Won";
    public const string LostTrigger = "Lost";
    public const string ResetTrigger = "Reset";
    public const string ExitTrigger = "Exit";

    /// <summary>One level button: its number label, padlock and trophy.</summary>
    public sealed class FireworkTowerButtons
    {
        public Text? buttonText;
        public GameObject? padlock;
        public GameObject? trophy;
    }

    public static UIFireworkTowerPlay? instance;

    public Text? emberScore;
    public Text? levelScore;
    public Text? moneyText;
    public Text? livesText;
    public RectTransform? highlight;
    public int selectedLevel;
    public List<FireworkTowerButtons> _FireworkTowerButtons = new();

    /// <summary>Whether the reset button also clears the stored progress of this game.</summary>
    public bool resetClearsProgress = true;

    public Animator? Animator => GetComponent<Animator>();

    /// <summary>The money counter's texts, made once ("$0", "$25", ...).</summary>
    private static readonly NumberTexts MoneyTexts = new("$");

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (IsAlive(FireworkTowerLevelController.instance)) FireworkTowerLevelController.instance!.SetUpLevel(selectedLevel);
        ShowSelectableLevels();
        MoveHighlight(selectedLevel);
    }

    public void SetMoneyText(int amount)
    {
        if (moneyText is not null) moneyText.Content = MoneyTexts[amount];
    }

    public void SetLivesText(int n)
    {
        if (livesText is not null) livesText.Content = NumberTexts.Text(n);
    }

    public void UpdateLifeRemainingText(int n) => SetLivesText(n);

    public void LevelEndUpdate(int embers, int score)
    {
        if (IsAlive(FireworkTowerBuildManager.instance)) FireworkTowerBuildManager.instance!.HideSelect();
        if (emberScore is not null) emberScore.Content = NumberTexts.Text(embers);
        if (levelScore is not null) levelScore.Content = NumberTexts.Text(score);
    }

    public void ShowSelectableLevels()
    {
        if (IsAlive(FireworkTowerLevelController.instance)) FireworkTowerLevelController.instance!.LevelData();
        int locked = FireworkTowerLevelController.lockedLevels;
        foreach (var b in _FireworkTowerButtons)
        {
            if (b.buttonText is null || !int.TryParse(b.buttonText.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                Log.Error("A Tower level button's label is not a level number");
                continue;
            }
            if (n > locked)
            {
                b.padlock?.SetActive(true);
                b.buttonText.GameObject.SetActive(false);
                b.trophy?.SetActive(false);
            }
            else
            {
                b.padlock?.SetActive(false);
                b.buttonText.GameObject.SetActive(true);
                if (n < locked) b.trophy?.SetActive(true);
            }
        }
    }

    public void LevelButtonClicked(int level)
    {
        if (level >= FireworkTowerLevelController.lockedLevels) return;
        MoveHighlight(level);
        if (IsAlive(FireworkTowerLevelController.instance)) FireworkTowerLevelController.instance!.SetUpLevel(level);
    }

    private void MoveHighlight(int level)
    {
        if (highlight is null || level < 0 || level >= _FireworkTowerButtons.Count) return;
        var pad = _FireworkTowerButtons[level].padlock;
        if (pad?.Transform.Parent is { } button)
        {
            highlight.SetParent(button, false);
            highlight.SetAsFirstSibling();
        }
    }

    public void OnButtonClickStart() => Animator?.SetTrigger(StartTrigger);

    public void OnButtonClickLevels()
    {
        var a = Animator;
        a?.ResetTrigger(StartTrigger);
        a?.SetTrigger(LevelsTrigger);
        var gm = FireworkTowerGameManager.instance;
        if (IsAlive(gm))
        {
            gm!.gameStarted = false;
            gm.CleanScene();
        }
    }

    public void SetUpGame()
    {
        ShowSelectableLevels();
        var level = FireworkTowerLevelController.instance;
        if (!IsAlive(level)) return;
        int next = FireworkTowerLevelController.currentLevel + 1;
        // after the last level the list stays on it: there is no level to move on to
        if (next >= level!._FireworkTowerLevel.Count) next = FireworkTowerLevelController.currentLevel;
        level.SetUpLevel(next);
        MoveHighlight(next);
    }

    public void OnButtonClickNext()
    {
        var a = Animator;
        a?.SetTrigger(NextLevelTrigger);
        a?.ResetTrigger(LevelEndTrigger);
    }

    /// <summary>Clears the last end's triggers, then starts a game: a level won at its first check (no
    /// waves) raises "Won" inside the start, and clearing after would leave its end panel stuck.</summary>
    public void StartGame()
    {
        var a = Animator;
        a?.ResetTrigger(NextLevelTrigger);
        a?.ResetTrigger(WonTrigger);
        a?.ResetTrigger(LostTrigger);
        if (IsAlive(FireworkTowerGameManager.instance)) FireworkTowerGameManager.instance!.StartGame();
    }

    public void OnButtonClickReset() => Animator?.SetTrigger(ResetTrigger);

    /// <summary>The reset's work: the game's stored progress cleared, the list locked again and the score
    /// carried from level to level started afresh (it would otherwise be stored with the next win).</summary>
    public void ClearProgress()
    {
        if (!resetClearsProgress) return;
        var store = GamesPersistence.control;
        if (IsAlive(store))
        {
            store!.SetGameName(GamesPersistence.TowerDefence);
            store.ResetData();
        }
        var gm = FireworkTowerGameManager.instance;
        if (IsAlive(gm)) gm!.score = gm.totalScore = 0;
        FireworkTowerLevelController.currentLevel = 0;
        // the list leaves the newest level's trophy as it was: after a reset no level is passed
        foreach (var b in _FireworkTowerButtons) b.trophy?.SetActive(false);
        ShowSelectableLevels();
        LevelButtonClicked(0);
    }

    public void ResetMenu()
    {
        var a = Animator;
        a?.ResetTrigger(ResetTrigger);
        a?.ResetTrigger(LevelsTrigger);
    }

    public void ResetReset() => Animator?.ResetTrigger(ResetTrigger);

    public void OnButtonClickExit() => Animator?.SetTrigger(ExitTrigger);

    public void Exit() => SceneController.Load("Menu");

    public void StartNextLevel() { }
}
