/*
 * Loads the registered display scene for each test and checks its buttons, texts, animators and
 * ember balance as a player would meet them. The constructor marks the tutorial as shown before
 * the load, then runs three frames so the screen's start-up work is done. Tests press named
 * controls through EventSystem or feed in a touch, run frames to let the screen react, and read
 * the result from the UI and FireworkController singletons or from objects found by name.
 */
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Device;
using Lumora.Engine.UI;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

/// <summary>The authored display scene with its real catalogue.</summary>
public sealed class DisplayScreenSceneTests : AppTest
{
    /// <summary>
    /// Animator parameters that must both exist on the screen's animator and appear in at least one
    /// transition condition. A name added here without such a transition fails the state machine
    /// test.
    /// </summary>
    private static readonly string[] TableParameters =
    [
        "TutorialSteps", "MenuUp", "HideMenu", "SideMenuActive", "TransUI", "ShowFilters", "ShowGallery", "GalleryModify",
        "ShowRecord", "LockEnabled", "LockGuide", "CloseCameraStart", "ShowUnlock", "NotEnoughEmbers", "CheckEmbers",
        "HorizontalOrient", "UnlockAttempt", "OverlapUnlock",
    ];

    public DisplayScreenSceneTests()
    {
        Screen.SetSize(1280, 720);
        // Must be set before the scene loads, so that the screen already finds the tutorial marked
        // as shown when it starts.
        Preferences.SetInt(UI.TutorialShownKey, 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(3);
    }

    private static UI Ui => UI.instance ?? throw new InvalidOperationException("no display screen");

    [Fact]
    public void Every_section_of_the_catalogue_builds_its_buttons_with_their_own_icons()
    {
        // A section's buttons are built when its tab is pressed, so each tab is pressed before the
        // records are counted.
        foreach (var tab in Ui._sectionList)
        {
            Assert.True(EventSystem.PressByName(tab.Name), tab.Name);
            Frames(1);
        }
        Assert.DoesNotContain(UI.FailedToLoad, Logs.Errors);
        var sections = FireworkController.instance!.GetFireworkTypes();
        Assert.Equal(sections.Length, Ui._fireworkTypesList.Count);
        foreach (var record in Ui._fireworkTypesList)
        {
            // Adds up every catalogue section of this type. An entry dropped while building would
            // leave the button list shorter than this sum.
            int templates = sections.Where(s => s._type == record._section).Sum(s => s._firework.Length);
            Assert.Equal(templates, record._buttonList.Length);
            foreach (var b in record._buttonList)
            {
                var button = b.GetComponent<UIFireworkSelectButton>()!;
                Assert.NotNull(button._image!.Sprite);
                // A button without an icon of its own shows the shared fallback sprite, which
                // would pass the null check, so the two are compared by reference.
                Assert.NotSame(UIFireworkSelectButton.FallbackIcon, button._image.Sprite);
            }
        }
    }

    [Fact]
    public void The_state_machine_tests_every_parameter_of_the_screen()
    {
        var animators = Ui.GameObject.GetComponents<Animator>();
        foreach (var name in TableParameters) Assert.True(Ui._animator!.HasParameter(name), name);
        var tested = new HashSet<string>();
        foreach (var a in animators)
        {
            var c = a.Controller!;
            // Conditions are gathered from the any-state transitions and from each state's own,
            // over all the animators, since a parameter may be used in just one of them.
            foreach (var t in c.AnyStateTransitions) foreach (var k in t.ConditionList) tested.Add(k.Parameter);
            foreach (var s in c.States)
                foreach (var t in s.TransitionList)
                    foreach (var k in t.ConditionList) tested.Add(k.Parameter);
        }
        // What is left after Except are the listed names that no transition condition reads.
        // Setting one of those would change nothing on the screen.
        Assert.Empty(TableParameters.Except(tested));
        // The animators after the first take their parameters from Ui._animator, so a value set
        // there reaches them too.
        Assert.All(animators.Skip(1), a => Assert.Same(Ui._animator, a.ParameterSource));
    }

    [Fact]
    public void A_tap_on_the_sky_over_no_control_launches_the_selected_firework()
    {
        Assert.True(EventSystem.PressByName("TabFireworks"));
        Frames(1);
        Assert.True(EventSystem.PressByName("FireworkFRWK002"));
        Frames(1);
        var container = FireworkController.instance!._fireworkObjs!.Transform;
        int before = container.ChildCount;
        // On the 1280 by 720 screen this is the point (704, 504).
        var sky = new System.Numerics.Vector2(Screen.Width * 0.55f, Screen.Height * 0.7f);
        // Guards the test's own premise: if a control were moved to this point, the tap would
        // rightly launch nothing, and the failure should say so here.
        Assert.False(EventSystem.IsPointerOverControl(sky));
        Input.SetTouchesForTest(new Touch { Position = sky, Phase = TouchPhase.Began });
        Frames(1);
        // An empty touch list lifts the finger, so the touch does not carry on into later frames.
        Input.SetTouchesForTest();
        Frames(1);
        Assert.True(container.ChildCount > before);
    }

    [Fact]
    public void Every_text_of_the_screen_fits_its_box()
    {
        // the unlock panel with a three-digit cost and balance, the widest values it normally shows
        Assert.True(EventSystem.PressByName("TabFireworks"));
        Frames(1);
        Ui._fireworkCost!.Content = "250";
        Ui._embersAvailable!.Content = "999";
        var overflowing = new List<string>();
        // Inactive objects are included so that the texts of closed panels are measured as well.
        foreach (var text in Ui.GetComponentsInChildren<Text>(includeInactive: true))
        {
            // Best-fit texts choose their own size, empty ones have nothing to measure, and
            // without a RectTransform there is no box to compare with.
            if (text.BestFit || text.Content.Length == 0 || text.Transform is not RectTransform rt) continue;
            var box = rt.Size;
            // Unwrapped text is measured by width and wrapped text by height, as wrapping turns
            // extra length into extra lines. Half a unit is allowed for rounding.
            if (!text.Wrap && text.PreferredWidth > box.X + 0.5f)
                overflowing.Add($"{text.GameObject.Name} \"{text.Content}\" {text.PreferredWidth:0} wide in {box.X:0}");
            else if (text.Wrap && text.PreferredHeight > box.Y + 0.5f)
                overflowing.Add($"{text.GameObject.Name} \"{text.Content}\" {text.PreferredHeight:0} high in {box.Y:0}");
        }
        Assert.Empty(overflowing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9_999)]
    [InlineData(1_234_567)]
    public void The_ember_pill_holds_its_whole_balance(int embers)
    {
        var store = Lumora.Stores.EffectsButtonsPersistence.control!;
        // The store is given a change and not a total, hence the subtraction: with 250 embers held
        // and 9,999 wanted, 9,749 is passed.
        store.SetEmberValue(embers - Lumora.Stores.EffectsButtonsPersistence._avilableEmbers, true);
        Frames(40);
        var pill = ((RectTransform)GameObject.Find("EmberPill")!.Transform).ScreenRect;
        var label = GameObject.Find("EmberText")!.GetComponent<Text>()!;
        var labelBox = (RectTransform)label.Transform;
        Assert.Equal(embers.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Content);
        // Box and text are compared in the label's own units. The checks between controls below
        // use ScreenRect, so that different parents share one scale.
        Assert.True(labelBox.Rect.Width >= label.PreferredWidth, $"label {label.PreferredWidth:0} wide in a box of {labelBox.Rect.Width:0}");
        Assert.True(labelBox.ScreenRect.XMax <= pill.XMax && labelBox.ScreenRect.XMin >= pill.XMin);
        // The longest balance must not push the pill's right edge into the side menu button.
        Assert.True(pill.XMax < ((RectTransform)GameObject.Find("SideMenuButton")!.Transform).ScreenRect.XMin);
    }
}
