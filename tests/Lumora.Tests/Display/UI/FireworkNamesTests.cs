/*
 * Checks the words a player sees for a firework: its readable name, the hover tip, the unlock
 * panel's heading and the snake hint. Apart from the plain name conversion, the tests build the
 * screen and press a tab first, because a section's buttons do not exist before that. The pointer
 * is moved through raw mouse input and a world step, and the texts are then read from HoverTip,
 * Toast, Ui or the log.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Tests.Display.Core;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

/// <summary>Players can read what each button is: names on hover and in the unlock panel, a hint for the
/// snake section, and a list that builds whatever breaks one of its entries.</summary>
public class FireworkNamesTests : ScreenTest
{
    /// <summary>
    /// The rows cover a break before a capital, a small "of" between words, and a break before a
    /// digit.
    /// </summary>
    [Theory]
    [InlineData("Peony", "Peony")]
    [InlineData("MultiBreak", "Multi Break")]
    [InlineData("FlagUnitedKingdom", "Flag United Kingdom")]
    [InlineData("RingOfRings", "Ring of Rings")]
    [InlineData("Letter7", "Letter 7")]
    public void Template_names_read_as_words(string template, string shown) => Assert.Equal(shown, FireworkNames.Of(template));

    [Fact]
    public void The_mouse_over_a_firework_button_names_it_and_a_locked_one_its_cost()
    {
        BuildScreen();
        Press("TabFireworks");
        // the list slides in
        Frames(60);
        var peony = ButtonOf(Peony)!;
        var comet = ButtonOf(Comet)!;
        Hover(peony);
        Assert.Equal("Peony", HoverTip.Current);
        Hover(comet);
        Assert.Equal("Comet (locked: 5 embers)", HoverTip.Current);
        // A point off the buttons: the tip must be cleared and not keep the last name shown.
        MoveMouse(new Vector2(640, 400));
        Assert.Null(HoverTip.Current);
    }

    [Fact]
    public void The_unlock_panel_is_headed_with_the_firework_s_name()
    {
        BuildScreen();
        Press("TabFireworks");
        ButtonOf(Comet)!.OnButtonClick();
        Frames(1);
        Assert.True(Param(UI.ShowUnlockParameter));
        Assert.Equal("Comet", Ui._unlockTitle!.Content);
    }

    [Fact]
    public void Picking_a_snake_firework_says_drag_to_draw()
    {
        BuildScreen();
        Press("TabSnake");
        // Picks the snake firework directly, without a pointer, so the hint comes from the choice
        // itself and not from hovering.
        ButtonOf(Others[FireWorkType.Snake])!.OnButtonClick();
        Assert.Equal(UIFireworkSelectButton.DragToDraw, Toast.Current);
    }

    [Fact]
    public void Any_failure_of_one_entry_is_logged_as_failed_to_load_and_the_section_still_builds()
    {
        // an entry whose data breaks the button's set-up in an unforeseen way
        var broken = Free(DisplayFixture.Firework("Broken", null));
        // The component is present but its list is null, so this entry gets past a check for the
        // component and breaks later in the set-up.
        broken.GetComponent<FireworkObjectManager>()!._blasts = null!;
        // Puts the broken entry first, so the valid one gets its button only if building goes on
        // after the failure.
        F.Controller._fireworkTypesList[1]._firework = [broken, Others[FireWorkType.Letters]];
        BuildScreen();
        Press("TabLetters");
        Assert.Contains(UI.FailedToLoad, Logs.Errors);
        var list = Ui._fireworkTypesList.Single(r => r._section == FireWorkType.Letters)._buttonList;
        Assert.Single(list);
    }

    private static void Hover(UIFireworkSelectButton button) => MoveMouse(((RectTransform)button.Transform).ScreenRect.Center);

    private static void MoveMouse(Vector2 screen)
    {
        // The mouse is measured from the top of the window and ScreenRect from the bottom, so y is
        // flipped: 100 up in a 720 high window becomes 620.
        var raw = new RawInput { MousePixel = new Vector2(screen.X, Screen.Height - screen.Y) };
        Input.Update(raw);
        World.Step(1f / 60f);
    }
}
