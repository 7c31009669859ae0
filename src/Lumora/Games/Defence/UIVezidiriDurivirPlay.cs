/*
 * Connects the defence game's state to its on-screen texts and its animation graph. Button
 * handlers mostly just set a trigger; the game itself starts or advances later, when a transition
 * ends and calls back, so play waits for the animation. The fireworks and lives counters are
 * pulled from the live game control whenever one of its two static events fires, and again at each
 * level start. Where no game, animator or text is present, the step concerned is skipped.
 */
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Defence;

/// <summary>
/// The defence game's screen: the level caption, the fireworks and lives counters, the start, reset, exit
/// and next buttons and the end panel. Buttons set the triggers of the screen's animation graph, whose
/// transitions call back <see cref="StartGame"/>, <see cref="StartNextLevel"/>, <see cref="ResetReset"/>
/// and <see cref="Exit"/> when they end.
/// </summary>
public sealed class UIVezidiriDurivirPlay : Behaviour
{
    public const string StartTrigger = "Start", ResetTrigger = "Reset", ExitTrigger = "Exit",
        NextLevelTrigger = "NextLevel", LevelEndTrigger = "LevelEnd";

    public static UIVezidiriDurivirPlay? instance;

    public Text? levelText;
    public Text? fireworksRemainingText;
    public Text? playerLives;
    public Text? endType;
    public Text? levelScore;
    public Text? embersAwarded;
    public Text? buttonText;
    public int currentLevel = 1;
    /// <summary>The screen's animation graph.</summary>
    public Animator? animator;

    // made once: subscribing on every enable then allocates nothing
    private FireworkSpawnedEvent? _onFirework;
    private LifeDeductedEvent? _onLife;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer screen may already have put itself here in its Awake, so an old one clears the
        // slot only while it still holds it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        // The delegate is created on the first enable and kept, so OnDisable removes the very one
        // that was added. The events are static and would otherwise go on holding and calling a
        // disabled screen.
        VezidiriDurivirSpawnControl.eFireworkSpawnedEvent += _onFirework ??= UpdateFireworksRemainingText;
        VezidiriDurivirGameControl.eLifeDeductedEvent += _onLife ??= UpdateLifeRemainingText;
    }

    protected override void OnDisable()
    {
        VezidiriDurivirSpawnControl.eFireworkSpawnedEvent -= _onFirework;
        VezidiriDurivirGameControl.eLifeDeductedEvent -= _onLife;
    }

    protected override void Start()
    {
        SetText(levelText, "Level " + currentLevel);
        // The events report only later changes, so both counters are filled once here.
        UpdateFireworksRemainingText();
        UpdateLifeRemainingText();
    }

    private static VezidiriDurivirGameControl? Game => VezidiriDurivirGameControl.instance;

    public void SetTrigger(string trigger)
    {
        if (IsAlive(animator)) animator!.SetTrigger(trigger);
    }

    public void ClearTrigger(string trigger)
    {
        if (IsAlive(animator)) animator!.ResetTrigger(trigger);
    }

    // ---- buttons ----

    public void OnButtonClickStart()
    {
        SetTrigger(StartTrigger);
        // Takes the level from the game, not from this screen's own field, which starts at 1.
        if (IsAlive(Game)) SetText(levelText, "Level " + Game!.currentLevel);
    }

    public void OnButtonClickReset()
    {
        SetTrigger(ResetTrigger);
        if (IsAlive(GamesPersistence.control)) GamesPersistence.control!.ResetData();
        if (IsAlive(Game)) Game!.ResetData();
    }

    public void OnButtonClickExit() => SetTrigger(ExitTrigger);

    public void OnButtonClickNext()
    {
        SetTrigger(NextLevelTrigger);
        // Drops a level-end trigger still pending, so it cannot fire after the move to the next
        // level.
        ClearTrigger(LevelEndTrigger);
    }

    // ---- called by the animations as their transitions end ----

    public void StartGame()
    {
        if (IsAlive(Game)) Game!.StartGame();
    }

    public void StartNextLevel()
    {
        if (IsAlive(Game)) Game!.StartNextLevel();
        // Read after the game has begun the level, so that the counters show its new values.
        UpdateFireworksRemainingText();
        UpdateLifeRemainingText();
        ClearTrigger(NextLevelTrigger);
    }

    public void ResetReset()
    {
        ClearTrigger(ResetTrigger);
        // A reset shares the next-level path: with the levels' data already reset by the button,
        // this starts play and refreshes the counters.
        StartNextLevel();
    }

    public void Exit()
    {
        var scenes = SceneController.instance;
        if (IsAlive(scenes)) scenes!.LoadScene("Menu");
    }

    public void SetUpGame() { }

    // ---- called by the game ----

    public void NextLevelUpdate(int currentLevel)
    {
        // The parameter hides the field of the same name, so "this." is needed to store it; 3
        // gives "Level 3".
        this.currentLevel = currentLevel;
        SetText(levelText, "Level " + currentLevel);
    }

    public void LevelEndUpdate(int totalScore, int levelScore, string endType, string buttonText, int embersAwarded)
    {
        SetText(this.embersAwarded, NumberTexts.Text(embersAwarded));
        SetText(this.levelScore, NumberTexts.Text(levelScore));
        SetText(this.endType, endType);
        SetText(this.buttonText, buttonText);
    }

    public void UpdateFireworksRemainingText()
    {
        if (IsAlive(Game)) SetText(fireworksRemainingText, NumberTexts.Text(Game!.numberOfFireworks));
    }

    public void UpdateLifeRemainingText()
    {
        if (IsAlive(Game)) SetText(playerLives, NumberTexts.Text(Game!.numberOfLives));
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
