/*
 * Covers the first-visit tutorial of the display screen and two layout helpers that react to text
 * size. The tutorial tests prepare preferences and embers before the screen is built, let its
 * start run for some frames, and read the step from the animator, where -1 means closed. The
 * layout tests need no screen: they put boxes on a bare canvas, run a frame so that the helper
 * works from the starting size, change a size or text, and compare positions or sizes after the
 * next frame.
 */
using System.Numerics;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

public sealed class TutorialTests : ScreenTest
{
    /// <summary>
    /// A normal first visit shows step 1 and stores 1. Earned embers skip the tutorial without
    /// storing anything, so the preference stays 0. Test mode shows step 1 whatever else is set and
    /// leaves the preference as it found it: 0 stays 0, and 1 stays 1.
    /// </summary>
    [Theory]
    // shown before, embers earned, test mode → first step, preference afterwards
    [InlineData(false, false, false, 1, 1)]
    [InlineData(true, false, false, -1, 1)]
    [InlineData(false, true, false, -1, 0)]
    [InlineData(false, false, true, 1, 0)]
    [InlineData(true, false, true, 1, 1)]
    [InlineData(false, true, true, 1, 0)]
    public void The_tutorial_shows_on_the_first_visit_only(bool shownBefore, bool earned, bool testMode, int step, int preference)
    {
        if (shownBefore) Preferences.SetInt(UI.TutorialShownKey, 1);
        if (earned)
        {
            // The stores are placed ahead of the screen here because the embers must already be
            // earned when the tutorial decides.
            Lumora.Stores.StoreObjects.PlaceAppStores();
            Frames(1);
            Store.SetEmberValue(3, true);
        }
        Ui = Lumora.Content.DisplayScreen.Build(F.Controller);
        // Has to be set between the build and the first frame, which is why this test does not use
        // BuildScreen: that would run the start at once.
        Ui.GetComponent<TutorialController>()!._testMode = testMode;
        Frames(2);
        Assert.Equal(step, Ui._animator!.GetInteger(UI.TutorialStepsParameter));
        Assert.Equal(step != -1, Ui._tutorialBase!.ActiveSelf);
        Assert.Equal(preference, Preferences.GetInt(UI.TutorialShownKey));
    }

    [Fact]
    public void Embers_earned_in_an_earlier_run_skip_the_tutorial_when_the_screen_places_the_stores_itself()
    {
        Lumora.Stores.StoreObjects.PlaceAppStores();
        Frames(1);
        Store.SetEmberValue(3, true);

        // a new run that opens the display screen first: its own build places the stores, which load the file
        StartNewRun();
        // The preference is left unset, so the skipped tutorial can only be explained by the
        // embers read back from the data directory.
        BuildScreen(tutorialSeen: false);
        Assert.Equal(3, Store._earnedEmbers);
        Assert.Equal(-1, Ui._animator!.GetInteger(UI.TutorialStepsParameter));
        Assert.False(Ui._tutorialBase!.ActiveSelf);
    }

    [Fact]
    public void Next_walks_the_steps_and_the_last_closes_the_tutorial()
    {
        BuildScreen(tutorialSeen: false);
        Frames(20);
        Assert.True(Ui.Transform.Find("Overlay/Tutorial/Card/Step1")!.GameObject.ActiveSelf);
        Press("TutorialNext");
        Frames(2);
        Assert.Equal(2, Ui._animator!.GetInteger(UI.TutorialStepsParameter));
        Assert.True(Ui.Transform.Find("Overlay/Tutorial/Card/Step2")!.GameObject.ActiveSelf);
        Assert.False(Ui.Transform.Find("Overlay/Tutorial/Card/Step1")!.GameObject.ActiveSelf);
        // Two more presses go from step 2 through step 3 to closed, three presses in all.
        Press("TutorialNext");
        Press("TutorialNext");
        Assert.Equal(-1, Ui._animator.GetInteger(UI.TutorialStepsParameter));
        Assert.False(Ui._tutorialBase!.ActiveSelf);
    }
}

public sealed class LayoutFittingTests : AppTest
{
    /// <summary>
    /// Makes a box 40 high at offset zero; tests that need another position set it afterwards.
    /// </summary>
    private static RectTransform Box(string name, float width, Transform? parent = null)
    {
        var go = RectTransform.NewObject(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 40));
        return rt;
    }

    /// <summary>
    /// The label grows by 40, and both listed boxes move left by half of that: -100 becomes -120
    /// and 100 becomes 80. The Y of 7 shows that only X is touched.
    /// </summary>
    [Fact]
    public void A_text_growing_from_100_to_140_moves_the_neighbours_20_left_and_back()
    {
        var canvas = Canvas.Create("c", new Vector2(800, 600));
        var label = Box("Label", 100, canvas.Transform);
        var left = Box("Left", 50, canvas.Transform);
        var right = Box("Right", 50, canvas.Transform);
        left.AnchoredPosition = new Vector2(-100, 0);
        right.AnchoredPosition = new Vector2(100, 7);
        var shift = label.GameObject.AddComponent<ShiftUIWhenExpanded>();
        shift.layoutBoxList = [left, right];
        Frames(1);

        label.SizeDelta = new Vector2(140, 40);
        Frames(1);
        Assert.Equal(new Vector2(-120, 0), left.AnchoredPosition);
        Assert.Equal(new Vector2(80, 7), right.AnchoredPosition);
        // Further frames at the same width must not add the shift again.
        Frames(3);
        Assert.Equal(new Vector2(-120, 0), left.AnchoredPosition);

        // Shrinking to 100 has to restore the exact starting positions, so the shift works in both
        // directions without drift.
        label.SizeDelta = new Vector2(100, 40);
        Frames(1);
        Assert.Equal(new Vector2(-100, 0), left.AnchoredPosition);
        Assert.Equal(new Vector2(100, 7), right.AnchoredPosition);
    }

    [Fact]
    public void Shifting_follows_the_text_width_when_there_is_a_text()
    {
        var canvas = Canvas.Create("c", new Vector2(800, 600));
        var label = Box("Label", 300, canvas.Transform);
        var text = label.GameObject.AddComponent<Text>();
        text.Content = "ab";
        text.FontSize = 20;
        var other = Box("Other", 50, canvas.Transform);
        label.GameObject.AddComponent<ShiftUIWhenExpanded>().layoutBoxList = [other];
        Frames(1);
        float w0 = text.PreferredWidth;
        text.Content = "abcdefgh";
        Frames(1);
        // The label stays 300 wide, so a shift taken from the box would be 0. The longer text
        // makes the difference negative, which moves the other box left from its start at 0.
        Assert.Equal((w0 - text.PreferredWidth) * 0.5f, other.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_box_fits_its_text_plus_the_margin_and_is_left_alone_while_the_text_stays()
    {
        var canvas = Canvas.Create("c", new Vector2(800, 600));
        var box = Box("Box", 10, canvas.Transform);
        var textObj = RectTransform.NewObject("Text", box);
        var text = textObj.AddComponent<Text>();
        text.Content = "Hello";
        text.FontSize = 24;
        text.Wrap = false;
        var fit = box.GameObject.AddComponent<AccommodateTextExpanded>();
        fit.textToAcommodate = text;
        Frames(1);
        // The margin is 5 in total on each axis, not 5 on each side.
        Assert.Equal(text.PreferredWidth + 5, box.SizeDelta.X, 3);
        Assert.Equal(text.PreferredHeight + 5, box.SizeDelta.Y, 3);

        // A size set by hand survives while the text is the same, so the box is refitted on a
        // change and not on every frame.
        box.SizeDelta = new Vector2(300, 80);
        Frames(2);
        Assert.Equal(new Vector2(300, 80), box.SizeDelta);

        text.Content = "Hello there";
        Frames(1);
        Assert.Equal(text.PreferredWidth + 5, box.SizeDelta.X, 3);
    }
}
