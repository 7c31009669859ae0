/*
 * Assembles the defence game's screen in code and drives it with a state graph. Build creates the
 * canvas, hands each panel builder the root and the play component, and lets the builders store
 * the texts they make in that component's fields. Button clicks go to methods of the play
 * component or the pauser, while Graph decides which panel shows in each state and calls methods
 * by name at set moments. The graph finds panels by paths such as "EndPanel/Card", so node names
 * in the builders and paths in Graph must change together.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Defence;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

/// <summary>
/// The defence game's screen over the field: the exit button, the level caption and the counters along
/// the top edge, the start card, the "get ready" banner, the end panel and the pause panel, with the
/// animation graph that starts, resets, ends and leaves the game. Everything is anchored to the edges
/// or the centre, so it reads the same upright and sideways.
/// </summary>
public static class DefenceScreen
{
    public const string CanvasName = "DefenceCanvas";
    /// <summary>
    /// These strings are the state names passed to AddState. Leaving holds the text "Exit", so
    /// refer to it through the constant.
    /// </summary>
    public const string Ready = "Ready", Intro = "Intro", Playing = "Playing", LevelEnd = "LevelEnd", NextLevel = "NextLevel", Reset = "Reset", Leaving = "Exit";

    private static readonly Color Card = new(0.06f, 0.06f, 0.17f, 0.9f);
    private static Lumora.Engine.Audio.SoundLibrary FireworkKitSounds => Fireworks.FireworkKit.Sounds;

    /// <summary>Builds the screen and answers its exit button, which the back key performs.</summary>
    public static Button Build(GameObject celebrationBurst)
    {
        var canvas = UIKit.NewCanvas(CanvasName, 5);
        var root = canvas.GameObject;
        var rootT = root.Transform;
        var play = root.AddComponent<UIVezidiriDurivirPlay>();
        var animator = root.AddComponent<Animator>();
        // The graph's trigger names are constants of this component, and it needs the animator to
        // raise them. Both sit on the root, together with the celebration component whose method
        // the graph also names.
        play.animator = animator;

        var hud = UIKit.Stretched(rootT, "Hud");
        // One CanvasGroup over the whole Hud lets the Leaving state fade the exit button, caption
        // and counters with a single alpha.
        hud.AddComponent<CanvasGroup>();
        var exit = UIKit.IconButton(hud.Transform, "ExitButton", MenuArt.Icon("back"), new Vector2(0, 1), new Vector2(24, -24), 72, MenuArt.Cyan);
        exit.OnClick.AddListener(play.OnButtonClickExit);

        var caption = UIKit.Node(hud.Transform, "LevelCaption", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(240, 58));
        // The caption lies over the sky the player clicks to launch, so its panel must not catch
        // the pointer. The radius 29 is half the height of 58, which rounds the ends fully.
        UIKit.Panel(caption, UIKit.Glass, 29, MenuArt.Ember.WithAlpha(0.7f), 2f).RaycastTarget = false;
        play.levelText = UIKit.Label(caption.Transform, "LevelText", "Level 1", 30, UIKit.TextBright, bold: true);

        var pause = UIKit.NewButton(hud.Transform, "PauseButton", "Pause", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(136, 56), MenuArt.Gold, null, 22);
        // Offsets are stepped down the right edge: the pause button takes 24 to 80, so this
        // counter starts at 92 and ends at 146, and the next starts at 156. Changing one height
        // means moving everything under it.
        play.fireworksRemainingText = Counter(hud.Transform, "FireworksCounter", DisplayScreenArt.Icon("launch"), MenuArt.Gold, -92);
        play.playerLives = Counter(hud.Transform, "LivesCounter", MenuArt.Icon("defence"), MenuArt.Pink, -156);

        BuildStartCard(rootT, play);
        BuildBanner(rootT);
        BuildEndPanel(rootT, play);
        var pausePanel = BuildPausePanel(rootT, out var resume);

        // Added only after the pause panel exists, because it needs the panel; that is also why
        // BuildPausePanel hands its button back instead of wiring it itself.
        var pauser = root.AddComponent<VezidiriDurivirPause>();
        pauser.panel = pausePanel;
        pause.OnClick.AddListener(() =>
        {
            // The game control is looked up at each click, not captured while building, so a
            // missing or destroyed game is handled here. Without a live game whose gameStart is
            // set, the click does not pause, which covers a press before play has begun.
            var game = VezidiriDurivirGameControl.instance;
            if (EngineObject.IsAlive(game) && game!.gameStart) pauser.Pause();
        });
        resume.OnClick.AddListener(pauser.Resume);
        // leaving runs its fade on the game clock: never leave from a stopped one
        exit.OnClick.AddListener(pauser.Resume);

        var cheer = root.AddComponent<VezidiriDurivirCelebration>();
        cheer.burstObj = celebrationBurst;
        cheer.bangs = [FireworkKitSounds.Get(Lumora.Engine.Audio.SoundKind.BangFar, 0), FireworkKitSounds.Get(Lumora.Engine.Audio.SoundKind.BangNear, 2), FireworkKitSounds.Get(Lumora.Engine.Audio.SoundKind.BangFar, 1)];
        // Asks for BangFar at index 2, which none of the three bangs above uses, so losing has its
        // own request.
        cheer.lostSound = FireworkKitSounds.Get(Lumora.Engine.Audio.SoundKind.BangFar, 2);

        // every button answers with a click
        var click = FireworkKitSounds.Get(Lumora.Engine.Audio.SoundKind.Click, 0);
        void Clicked()
        {
            // Looked up per click for the same reason as the game control: with no live audio
            // manager the button still works, only silently.
            var player = AudioManager.instance;
            if (EngineObject.IsAlive(player)) player!.PlayClip(click);
        }
        // Must come after every builder, since a button created later would get no click sound.
        // Inactive objects have to be included because the end and pause panels are already
        // switched off here, and their Next and Resume buttons would otherwise be skipped.
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true)) b.OnClick.AddListener(Clicked);

        // Assigned last, when every node the graph's paths refer to has been built.
        animator.Controller = Graph();
        return exit;
    }

    /// <summary>A pill with an icon and a number, under the pause button at the top right.</summary>
    private static Text Counter(Transform parent, string name, Sprite icon, Color accent, float y)
    {
        var pill = UIKit.Node(parent, name, new Vector2(1, 1), new Vector2(-24, y), new Vector2(136, 54));
        UIKit.Panel(pill, UIKit.Glass, 27, accent.WithAlpha(0.7f), 2f).RaycastTarget = false;
        UIKit.Picture(pill.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(34, 34), accent);
        var text = UIKit.Label(pill.Transform, "Count", "0", 28, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)text.Transform).Stretch(58, 0, 10, 0);
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// Makes a full-size layer for the graph to drive: the CanvasGroup is what its Fade steps act
    /// on, and the active flag sets how the layer looks before the first state runs. Only the start
    /// card begins active, matching the default state Ready.
    /// </summary>
    private static GameObject Group(Transform parent, string name, bool active)
    {
        var go = UIKit.Stretched(parent, name);
        go.AddComponent<CanvasGroup>();
        go.SetActive(active);
        return go;
    }

    private static void BuildStartCard(Transform root, UIVezidiriDurivirPlay play)
    {
        var group = Group(root, "StartCard", true);
        var card = UIKit.Node(group.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(600, 430));
        UIKit.Panel(card, Card, 36, MenuArt.Ember.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        UIKit.Picture(c, "Icon", MenuArt.Icon("defence"), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(76, 76), MenuArt.Ember);
        // Stretch takes insets as left, bottom, right, top. In the card's height of 430 the title
        // fills 104 to 160 from the top, the blurb 166 to 260 and the hint 264 to 300, so a longer
        // text needs its neighbours' insets moved as well.
        var title = UIKit.Label(c, "Title", "Vezidiri Durivir", 40, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Stretch(20, 270, 20, 104);
        var blurb = UIKit.Label(c, "Blurb", "Meteors are falling on the cities. Click the sky to launch a firework at them: it bursts on the first meteor it touches.", 21, UIKit.TextDim);
        ((RectTransform)blurb.Transform).Stretch(44, 170, 44, 166);
        var hint = UIKit.Label(c, "Hint", "Heavy meteors take three hits; green ones break in two.", 19, MenuArt.Gold);
        ((RectTransform)hint.Transform).Stretch(30, 130, 30, 264);
        var start = UIKit.NewButton(c, "StartButton", "Start", new Vector2(0.5f, 0), new Vector2(-100, 66), new Vector2(220, 70), MenuArt.Gold, MenuArt.Icon("play"), 28,
            new Color(0.35f, 0.22f, 0.05f, 0.95f));
        start.OnClick.AddListener(play.OnButtonClickStart);
        var reset = UIKit.NewButton(c, "ResetButton", "Reset", new Vector2(0.5f, 0), new Vector2(140, 66), new Vector2(200, 62), MenuArt.Cyan, MenuArt.Icon("close"), 22);
        reset.OnClick.AddListener(play.OnButtonClickReset);
    }

    private static void BuildBanner(Transform root)
    {
        var group = Group(root, "Banner", false);
        var text = UIKit.Label(group.Transform, "BannerText", "Get ready!", 46, MenuArt.Gold, bold: true);
        ((RectTransform)text.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 80));
        var sub = UIKit.Label(group.Transform, "BannerHint", "Click the sky to launch", 24, UIKit.TextDim);
        ((RectTransform)sub.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(600, 40));
    }

    private static void BuildEndPanel(Transform root, UIVezidiriDurivirPlay play)
    {
        var group = Group(root, "EndPanel", false);
        UIKit.Panel(UIKit.Stretched(group.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.55f), 0);
        var card = UIKit.Node(group.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(520, 380));
        UIKit.Panel(card, Card, 36, MenuArt.Gold.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        play.endType = UIKit.Label(c, "EndType", "Level 1 complete", 36, UIKit.TextBright, bold: true);
        ((RectTransform)play.endType.Transform).Stretch(20, 290, 20, 30);
        // Rows are placed from the card's bottom edge, 60 apart for a height of 50, which leaves a
        // gap of 10.
        Row(c, "Score", "Score", MenuArt.Icon("star"), MenuArt.Gold, 200, out play.levelScore);
        Row(c, "Embers", "Embers", DisplayScreenArt.Icon("ember"), MenuArt.Ember, 140, out play.embersAwarded);
        var next = UIKit.NewButton(c, "NextButton", "Next", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(240, 72), MenuArt.Gold, MenuArt.Icon("play"), 28,
            new Color(0.35f, 0.22f, 0.05f, 0.95f));
        next.OnClick.AddListener(play.OnButtonClickNext);
        // Relies on NewButton naming its text child "Caption"; if that name changes, this line
        // fails while the screen is being built. Keeping the text lets the play component reword
        // the button.
        play.buttonText = next.Transform.Find("Caption")!.GameObject.GetComponent<Text>();
    }

    /// <summary>
    /// The name forms both node names, so "Score" gives "ScoreRow" and "ScoreValue". In the width
    /// of 360 the label spans 58 to 210 and the value 150 to 350; they share 60 units and stay
    /// apart only because one is aligned left and the other right, so long texts can meet.
    /// </summary>
    private static void Row(Transform card, string name, string label, Sprite icon, Color accent, float y, out Text? value)
    {
        var row = UIKit.Node(card, name + "Row", new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(360, 50));
        UIKit.Picture(row.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(38, 38), accent);
        var l = UIKit.Label(row.Transform, "Label", label, 26, UIKit.TextDim, TextAnchor.MiddleLeft);
        ((RectTransform)l.Transform).Stretch(58, 0, 150, 0);
        value = UIKit.Label(row.Transform, name + "Value", "0", 30, UIKit.TextBright, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)value.Transform).Stretch(150, 0, 10, 0);
    }

    private static GameObject BuildPausePanel(Transform root, out Button resume)
    {
        // Uses Stretched directly, not Group, because no state of the graph fades or switches this
        // panel; the pauser receives it instead.
        var group = UIKit.Stretched(root, "PausePanel");
        UIKit.Panel(UIKit.Stretched(group.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.6f), 0);
        var title = UIKit.Label(group.Transform, "PausedText", "Paused", 52, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(500, 80));
        resume = UIKit.NewButton(group.Transform, "ResumeButton", "Resume", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(240, 72), MenuArt.Gold, MenuArt.Icon("play"), 28);
        group.SetActive(false);
        return group;
    }

    /// <summary>The screen's graph: the start card until "Start", a short banner that ends in
    /// <c>StartGame</c>, play until "LevelEnd", the end panel until "NextLevel", whose banner first calls
    /// <c>StartNextLevel</c> and ends in <c>StartGame</c>; "Reset" calls <c>ResetReset</c> and shows the
    /// start card again; "Exit" fades out and calls <c>Exit</c>.</summary>
    public static AnimatorController Graph()
    {
        var g = new AnimatorController("UIVezidiriDurivirPlay");
        g.AddTrigger(UIVezidiriDurivirPlay.StartTrigger).AddTrigger(UIVezidiriDurivirPlay.ResetTrigger).AddTrigger(UIVezidiriDurivirPlay.ExitTrigger)
            .AddTrigger(UIVezidiriDurivirPlay.NextLevelTrigger).AddTrigger(UIVezidiriDurivirPlay.LevelEndTrigger);

        // Reached at the start and after every reset, so it sets all three layers itself: Intro
        // has left the start card transparent and inactive, and both must be undone.
        var ready = g.AddState(Ready)
            .SetActive("StartCard", true).Fade("StartCard", 1, 0.3f, Ease.OutQuad)
            .Scale("StartCard/Card", 1, 0.35f, Ease.OutBack, from: 0.9f)
            .SetActive("EndPanel", false).SetActive("Banner", false);
        // a city lost after the level ended may have raised "LevelEnd" again: it must not end the next level
        var intro = g.AddState(Intro)
            .At(0, a => a.ResetTrigger(UIVezidiriDurivirPlay.LevelEndTrigger))
            .Fade("StartCard", 0, 0.25f).SetActive("StartCard", false, 0.25f)
            .SetActive("Banner", true).Fade("Banner", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("Hud/LevelCaption", 1, 0.6f, Ease.OutBack, from: 1.35f)
            .SetDuration(1.3f)
            .OnEnd(nameof(UIVezidiriDurivirPlay.StartGame));
        // No duration and no end call: play lasts until "LevelEnd" is raised. The banner is
        // switched off at 0.3, when its fade is done, and its alpha is left at 0 for the next
        // time.
        var playing = g.AddState(Playing)
            .Fade("Banner", 0, 0.3f).SetActive("Banner", false, 0.3f);
        // Waits for a trigger, with two ways out: "NextLevel" goes on and "Reset" returns to the
        // start card.
        var end = g.AddState(LevelEnd)
            .At(0, nameof(VezidiriDurivirCelebration.Celebrate))
            .SetActive("EndPanel", true).Fade("EndPanel", 1, 0.35f, Ease.OutQuad, from: 0)
            .Scale("EndPanel/Card", 1, 0.45f, Ease.OutBack, from: 0.8f);
        // StartNextLevel runs at 0 so the level is set up well before StartGame at the end. The
        // banner begins 0.2 late while the end panel fades, and 1.5 minus 0.2 leaves it the same
        // 1.3 seconds it has in Intro.
        var next = g.AddState(NextLevel)
            .At(0, nameof(UIVezidiriDurivirPlay.StartNextLevel))
            .At(0, a => a.ResetTrigger(UIVezidiriDurivirPlay.LevelEndTrigger))
            .Fade("EndPanel", 0, 0.25f).SetActive("EndPanel", false, 0.25f)
            .SetActive("Banner", true).Fade("Banner", 1, 0.3f, Ease.OutQuad, from: 0, delay: 0.2f)
            .Scale("Hud/LevelCaption", 1, 0.6f, Ease.OutBack, from: 1.35f, delay: 0.2f)
            .SetDuration(1.5f)
            .OnEnd(nameof(UIVezidiriDurivirPlay.StartGame));
        // Can be entered from Ready or LevelEnd. Coming from LevelEnd the start card is still
        // inactive, and it appears only when Ready follows after 0.3 seconds.
        var reset = g.AddState(Reset)
            .At(0, a => a.ResetTrigger(UIVezidiriDurivirPlay.LevelEndTrigger))
            .At(0.05f, nameof(UIVezidiriDurivirPlay.ResetReset))
            .SetActive("EndPanel", false)
            .Scale("StartCard/Card", 1, 0.3f, Ease.OutBack, from: 0.92f)
            .SetDuration(0.3f);
        // The state lasts 0.35, slightly longer than the 0.3 fades, so they finish before Exit is
        // called. It has no transition onward.
        var leaving = g.AddState(Leaving)
            .Fade("Hud", 0, 0.3f).Fade("StartCard", 0, 0.3f).Fade("EndPanel", 0, 0.3f)
            .SetDuration(0.35f)
            .OnEnd(nameof(UIVezidiriDurivirPlay.Exit));

        ready.AddTransition(intro).WhenTrigger(UIVezidiriDurivirPlay.StartTrigger);
        ready.AddTransition(reset).WhenTrigger(UIVezidiriDurivirPlay.ResetTrigger);
        // Intro and NextLevel move on by time alone, so Playing is entered once their length has
        // run and StartGame is due.
        intro.AddTransition(playing).AfterExitTime();
        playing.AddTransition(end).WhenTrigger(UIVezidiriDurivirPlay.LevelEndTrigger);
        end.AddTransition(next).WhenTrigger(UIVezidiriDurivirPlay.NextLevelTrigger);
        end.AddTransition(reset).WhenTrigger(UIVezidiriDurivirPlay.ResetTrigger);
        next.AddTransition(playing).AfterExitTime();
        reset.AddTransition(ready).AfterExitTime();
        // Leaving hangs on any state, so the exit button also works in the middle of a banner or
        // on the end panel.
        g.AddAnyStateTransition(leaving).WhenTrigger(UIVezidiriDurivirPlay.ExitTrigger);
        g.DefaultState = ready;
        return g;
    }
}
