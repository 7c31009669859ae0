/*
 * Builds the play screen's nodes and the animation graph that moves between them. Build makes the
 * counters, the start, get-ready, end and pause panels, stores the texts that change in a
 * UIFireworkInvadersPlay component and returns that component. Graph finds panels by path from the
 * screen object and names methods of the same component to run when a state ends, so node names,
 * paths and method names must change together. A round runs from the start card through set-up,
 * get ready and play to the end panel, and from there by way of the next level back to set-up.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Games.Invaders;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

/// <summary>
/// The invaders play screen: counters along the top, the start card, the get-ready caption, the end
/// panel and the pause card, laid out for wide and tall windows, with the screen's animation graph.
/// </summary>
public static class InvadersScreen
{
    private static readonly Color Accent = MenuArt.Mint;

    /// <summary>
    /// The returned component is not complete yet: InvadersScene.Build still sets its four controls
    /// and the celebration, since those objects live outside the canvas.
    /// </summary>
    public static UIFireworkInvadersPlay Build()
    {
        var canvas = UIKit.NewCanvas("InvadersCanvas", 0);
        var root = canvas.Transform;
        var screenObj = UIKit.Stretched(root, "InvadersScreen");
        // The graph holds path strings, not nodes, so it can be attached here although the panels
        // it names are only added further down.
        screenObj.AddComponent<Animator>().Controller = Graph();
        var ui = screenObj.AddComponent<UIFireworkInvadersPlay>();
        var s = screenObj.Transform;
        var click = SoundLibrary.Shared.Get(SoundKind.Click, 0);
        // Shared by the start, reset, next and exit buttons. Each adds it before its own action,
        // so the click is asked for before the action can change the screen.
        void Clicked() => FireworkInvadersEnemy.Play(click);

        // counters
        var hud = Group(s, "Hud");
        // A pill's position is its left edge. In a wide window this one runs from 24 to 214 from
        // the left, and the score from -110 to 110 around the middle. Lives take -390 to -260 and
        // embers -244 to -108 from the right, which leaves room for the exit button at -56.
        // Changing a width means working out these gaps again.
        var level = Pill(hud.Transform, "LevelPill", new Vector2(0, 1), new Vector2(24, -52), 190, MenuArt.Icon("invaders"), Accent);
        ui.levelText = level;
        var score = Pill(hud.Transform, "ScorePill", new Vector2(0.5f, 1), new Vector2(-110, -52), 220, MenuArt.Icon("star"), MenuArt.Gold);
        ui.scoreText = score;
        score.Content = "0";
        var lives = Pill(hud.Transform, "LivesPill", new Vector2(1, 1), new Vector2(-390, -52), 130, MenuArt.Icon("social-b"), MenuArt.Pink);
        ui.playerLives = lives;
        var embers = Pill(hud.Transform, "EmberPill", new Vector2(1, 1), new Vector2(-244, -52), 136, DisplayScreenArt.Icon("ember"), MenuArt.Ember);
        // Pill returns the number's text, so its parent is the pill itself, and the ember counter
        // component goes there.
        embers.Transform.Parent!.GameObject.AddComponent<UIEmber>()._emberText = embers;
        embers.Content = "0";

        var exit = UIKit.IconButton(s, "ExitButton", MenuArt.Icon("back"), new Vector2(1, 1), new Vector2(-56, -52), 64, MenuArt.Cyan);
        ((RectTransform)exit.Transform).Pivot = new Vector2(0.5f, 0.5f);
        exit.OnClick.AddListener(Clicked);
        exit.OnClick.AddListener(ui.OnButtonClickExit);

        // start card
        var start = Group(s, "StartPanel");
        var card = UIKit.Node(start.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(620, 520));
        // Not a raycast target, so the card's background does not catch the pointer; the buttons
        // on it still do.
        UIKit.Panel(card, new Color(0.05f, 0.06f, 0.17f, 0.92f), 36, Accent.WithAlpha(0.85f), 3f).RaycastTarget = false;
        var c = card.Transform;
        UIKit.Picture(c, "Badge", MenuArt.Icon("invaders"), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(84, 84), Accent);
        Place(UIKit.Label(c, "Title", "Vavevido Rerodovi", 40, UIKit.TextBright, bold: true), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(580, 54));
        var startLevel = UIKit.Label(c, "StartLevelText", "Level 1", 28, Accent, bold: true);
        Place(startLevel, new Vector2(0.5f, 1), new Vector2(0, -188), new Vector2(580, 40));
        ui.startLevelText = startLevel;
        Place(UIKit.Label(c, "HowTo", "Hold and drag to steer the ship, tap to fire", 21, UIKit.TextDim), new Vector2(0.5f, 1), new Vector2(0, -236), new Vector2(580, 32));
        Place(UIKit.Label(c, "Keys", "Keys: \u2190 \u2192 or A D to steer, Space to fire", 19, UIKit.TextDim), new Vector2(0.5f, 1), new Vector2(0, -268), new Vector2(580, 30));
        var play = UIKit.NewButton(c, "StartButton", "Play", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 76), Accent, MenuArt.Icon("play"), 32,
            new Color(0.06f, 0.26f, 0.14f, 0.95f));
        play.OnClick.AddListener(Clicked);
        play.OnClick.AddListener(ui.OnButtonClickStart);
        var reset = UIKit.NewButton(c, "ResetButton", "Reset progress", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(260, 52), UIKit.TextDim, null, 20);
        reset.OnClick.AddListener(Clicked);
        reset.OnClick.AddListener(ui.OnButtonClickReset);
        // A child of the start panel, not of the card, because the graph reaches it as
        // "StartPanel/ResetNote" and the card's scaling should leave it alone.
        var note = UIKit.Label(start.Transform, "ResetNote", "Progress reset: back to level 1", 22, MenuArt.Gold, bold: true);
        Place(note, new Vector2(0.5f, 0.5f), new Vector2(0, -318), new Vector2(600, 40));
        // Starts hidden; the graph's Reset state shows it and hides it again after 1.8 seconds.
        note.GameObject.SetActive(false);

        // get ready
        var ready = Group(s, "Ready", active: false);
        var readyText = UIKit.Label(ready.Transform, "ReadyText", "Get ready!", 54, UIKit.TextBright, bold: true);
        Place(readyText, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(700, 80));

        // end panel
        var end = Group(s, "EndPanel", active: false);
        UIKit.Panel(UIKit.Stretched(end.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.45f), 0).RaycastTarget = false;
        var endCard = UIKit.Node(end.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(560, 420));
        UIKit.Panel(endCard, new Color(0.06f, 0.06f, 0.19f, 0.95f), 36, MenuArt.Gold.WithAlpha(0.85f), 3f);
        var e = endCard.Transform;
        // The text here is only a first value. The label is handed to the component as endType, as
        // are the score, the embers and the button's caption below.
        var endType = UIKit.Label(e, "EndType", "Level 1 complete", 38, UIKit.TextBright, bold: true);
        Place(endType, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(520, 56));
        ui.endType = endType;
        Place(UIKit.Label(e, "ScoreCaption", "Score", 22, UIKit.TextDim), new Vector2(0.5f, 1), new Vector2(-110, -128), new Vector2(200, 30));
        var levelScore = UIKit.Label(e, "LevelScore", "0", 46, MenuArt.Gold, bold: true);
        Place(levelScore, new Vector2(0.5f, 1), new Vector2(-110, -180), new Vector2(220, 60));
        ui.levelScore = levelScore;
        Place(UIKit.Label(e, "EmbersCaption", "Embers", 22, UIKit.TextDim), new Vector2(0.5f, 1), new Vector2(110, -128), new Vector2(200, 30));
        UIKit.Picture(e, "EmberIcon", DisplayScreenArt.Icon("ember"), new Vector2(0.5f, 1), new Vector2(70, -180), new Vector2(44, 44), MenuArt.Ember);
        var embersWon = UIKit.Label(e, "EmbersText", "0", 46, MenuArt.Ember, TextAnchor.MiddleLeft, bold: true);
        Place(embersWon, new Vector2(0.5f, 1), new Vector2(170, -180), new Vector2(110, 60));
        ui.embersText = embersWon;
        // Made with an empty caption and given its own label below, so the component holds that
        // text as buttonText and can change it.
        var next = UIKit.NewButton(e, "NextButton", "", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(280, 76), MenuArt.Gold, null, 32,
            new Color(0.3f, 0.2f, 0.04f, 0.95f));
        var nextCaption = UIKit.Label(next.Transform, "Caption", "Next", 32, UIKit.TextBright, bold: true);
        ui.buttonText = nextCaption;
        next.OnClick.AddListener(Clicked);
        next.OnClick.AddListener(ui.OnButtonClickNext);

        // pause card
        var paused = Group(s, "PausedCard", active: false);
        UIKit.Panel(UIKit.Stretched(paused.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.6f), 0).RaycastTarget = false;
        var pausedText = UIKit.Label(paused.Transform, "PausedText", "Paused", 54, UIKit.TextBright, bold: true);
        Place(pausedText, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 80));
        var pausedHint = UIKit.Label(paused.Transform, "PausedHint", "Click the window to play on", 24, UIKit.TextDim);
        Place(pausedHint, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(600, 40));
        // The pause component sits on the screen object, while the card it shows starts inactive.
        // The graph has no step for this card, so pausing leaves the graph's panels as they are.
        screenObj.AddComponent<FireworkInvadersPause>().pausedCard = paused;

        // Must come after the pills are made, because TallLayout looks them up by path.
        TallLayout(canvas);
        return ui;
    }

    /// <summary>A tall window: the counters in two rows, the level and score above, lives and embers below.</summary>
    private static void TallLayout(Canvas canvas)
    {
        // These paths start at the canvas and so begin with "InvadersScreen/", unlike the graph's,
        // which start at the screen object. A pill that was renamed or not yet built gives null
        // here and stops the build with an exception.
        var root = canvas.Transform;
        GameObject At(string path) => root.Find(path)!.GameObject;
        var layout = canvas.GameObject.AddComponent<MenuLayout>();
        layout._scaler = canvas.Scaler;
        // The first row keeps the level at the left and moves the score to -340, so its 220 width
        // ends at -120, clear of the exit button. The second row lies 72 lower, which leaves 12
        // between pills 60 high; lives run from 24 to 154 and embers start at 170.
        layout.TallAt(At("InvadersScreen/Hud/LevelPill"), new Vector2(0, 1), new Vector2(24, -52))
            .TallAt(At("InvadersScreen/Hud/ScorePill"), new Vector2(1, 1), new Vector2(-340, -52))
            .TallAt(At("InvadersScreen/Hud/LivesPill"), new Vector2(0, 1), new Vector2(24, -124))
            .TallAt(At("InvadersScreen/Hud/EmberPill"), new Vector2(0, 1), new Vector2(170, -124));
        layout.Apply();
    }

    /// <summary>
    /// Makes a panel that fills its parent. The CanvasGroup gives it one opacity for all it holds,
    /// so a panel fades as a whole; active: false is for panels that must not show before their
    /// moment.
    /// </summary>
    private static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = UIKit.Stretched(parent, name);
        go.AddComponent<CanvasGroup>();
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The cast needs a text that lives on a canvas, where the transform is a RectTransform; with a
    /// plain Transform it throws.
    /// </summary>
    private static void Place(Text t, Vector2 anchor, Vector2 position, Vector2 size) =>
        ((RectTransform)t.Transform).Place(anchor, position, size);

    /// <summary>A counter: a glassy pill with an icon and a number, its left edge at the position.</summary>
    private static Text Pill(Transform parent, string name, Vector2 anchor, Vector2 position, float width, Sprite icon, Color accent)
    {
        // The pivot at the left middle makes the position the left edge, so pills of different
        // widths line up by their starts.
        var pill = UIKit.Node(parent, name, anchor, position, new Vector2(width, 60), new Vector2(0, 0.5f));
        UIKit.Panel(pill, UIKit.Glass, 30, accent.WithAlpha(0.7f), 2f).RaycastTarget = false;
        // The icon is 34 wide around x = 32, so it covers 15 to 49. The text begins at 60 and ends
        // 10 before the right edge, which leaves 120 for the number in a pill of 190.
        var img = UIKit.Picture(pill.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(34, 34), accent);
        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var text = UIKit.Label(pill.Transform, "Text", "", 28, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)text.Transform).Stretch(60, 0, 10, 0);
        // Keeps a long number on one line; a second line would not fit the pill's height of 60.
        text.Wrap = false;
        return text;
    }

    /// <summary>The screen's graph: start card, set-up, get ready, play, end panel, next level, reset, exit.</summary>
    public static AnimatorController Graph()
    {
        // The trigger names come from constants of UIFireworkInvadersPlay, so the component and
        // the graph cannot drift apart in spelling.
        var g = new AnimatorController("InvadersScreen");
        g.AddTrigger(UIFireworkInvadersPlay.StartTrigger).AddTrigger(UIFireworkInvadersPlay.ResetTrigger)
            .AddTrigger(UIFireworkInvadersPlay.ExitTrigger).AddTrigger(UIFireworkInvadersPlay.NextLevelTrigger)
            .AddTrigger(UIFireworkInvadersPlay.LevelEndTrigger);

        // This state named "Ready" is the waiting start card; the panel of the same name is the
        // get-ready caption, which is hidden here.
        var idle = g.AddState("Ready")
            .SetActive("StartPanel", true).Fade("StartPanel", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("StartPanel/Card", 1, 0.35f, Ease.OutBack, from: 0.9f)
            .SetActive("EndPanel", false).SetActive("Ready", false);
        // Reached from the start card, from the reset note and from the next level, so it clears
        // both the start and the end panel. Its 0.3 seconds outlast the fades of 0.25 and 0.2, so
        // SetUpGame runs once both panels are gone.
        var setUp = g.AddState("SetUp")
            .Fade("StartPanel", 0, 0.25f).SetActive("StartPanel", false, 0.25f)
            .Fade("EndPanel", 0, 0.2f).SetActive("EndPanel", false, 0.2f)
            .SetDuration(0.3f).OnEnd(nameof(UIFireworkInvadersPlay.SetUpGame));
        // Holds the caption for 1.4 seconds and then calls StartGame; play does not begin before
        // that.
        var getReady = g.AddState("GetReady")
            .SetActive("Ready", true).Fade("Ready", 1, 0.2f, from: 0)
            .Scale("Ready/ReadyText", 1, 0.45f, Ease.OutBack, from: 0.5f)
            .SetDuration(1.4f).OnEnd(nameof(UIFireworkInvadersPlay.StartGame));
        // Has no duration and no end call: it lasts until the level-end or the exit trigger.
        var playing = g.AddState("Playing")
            .Fade("Ready", 0, 0.3f).SetActive("Ready", false, 0.3f);
        // Hides the caption as well, in case a level ends within the 0.3 seconds that Playing
        // needs to do so.
        var levelEnd = g.AddState("LevelEnd")
            .SetActive("EndPanel", true).Fade("EndPanel", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("EndPanel/Card", 1, 0.4f, Ease.OutBack, from: 0.7f)
            .SetActive("Ready", false);
        var nextLevel = g.AddState("NextLevel")
            .Fade("EndPanel", 0, 0.25f).SetActive("EndPanel", false, 0.25f)
            .SetDuration(0.25f).OnEnd(nameof(UIFireworkInvadersPlay.StartNextLevel));
        // The note fades in over 0.2 seconds, starts to fade at 1.4 and is switched off at 1.8,
        // just when the fade is done. ResetReset is called at the end of the state.
        var reset = g.AddState("Reset")
            .SetActive("StartPanel/ResetNote", true).Fade("StartPanel/ResetNote", 1, 0.2f, from: 0)
            .Fade("StartPanel/ResetNote", 0, 0.4f, delay: 1.4f).SetActive("StartPanel/ResetNote", false, 1.8f)
            .OnEnd(nameof(UIFireworkInvadersPlay.ResetReset));
        var exit = g.AddState("Exit").SetDuration(0.15f).OnEnd(nameof(UIFireworkInvadersPlay.Exit));
        g.DefaultState = idle;

        idle.AddTransition(setUp).WhenTrigger(UIFireworkInvadersPlay.StartTrigger);
        idle.AddTransition(reset).WhenTrigger(UIFireworkInvadersPlay.ResetTrigger);
        // Start works while the note still shows, so the player need not wait for it. Without a
        // press, the next transition returns to the start card.
        reset.AddTransition(setUp).WhenTrigger(UIFireworkInvadersPlay.StartTrigger);
        reset.AddTransition(idle).AfterExitTime();
        setUp.AddTransition(getReady).AfterExitTime();
        getReady.AddTransition(playing).AfterExitTime();
        playing.AddTransition(levelEnd).WhenTrigger(UIFireworkInvadersPlay.LevelEndTrigger);
        levelEnd.AddTransition(nextLevel).WhenTrigger(UIFireworkInvadersPlay.NextLevelTrigger);
        // Goes back through SetUp, not straight to GetReady, so SetUpGame runs for each level
        // after StartNextLevel.
        nextLevel.AddTransition(setUp).AfterExitTime();
        // Leaves from any state, so the exit trigger needs no transition of its own in each; the
        // short state then calls Exit.
        g.AddAnyStateTransition(exit).WhenTrigger(UIFireworkInvadersPlay.ExitTrigger);
        return g;
    }
}
