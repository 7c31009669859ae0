/*
 * Builds the display screen's state machines in code and attaches them to one object. Attach gives
 * the main animator the Menu controller, which declares the parameters, then adds one animator per
 * controller from Layers and points its ParameterSource at the main one. Setting a parameter on
 * the main animator therefore drives the menu and the layers together, and a parameter that a
 * layer tests must be declared in Menu. Control also flows back once: the Lock layer writes the
 * hide-menu parameter to the main animator, which moves the menu to MenuHidden.
 */
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Animation;

namespace Lumora.Content;

/// <summary>
/// The display screen's state machine: one animator holding every parameter and playing the menu, and
/// layers (animators reading its parameters) for the parts that move on their own: the layout, the side
/// menu, the overlay dimming, the unlock panel and its prompts, the capture panels, the record indicator,
/// lock mode and the tutorial.
/// </summary>
public static class DisplayScreenAnimations
{
    /// <summary>
    /// Vertical and horizontal copies are animated as pairs, so the frame that Orientation switches
    /// on already matches the menu state.
    /// </summary>
    private const string VList = "Main/VerticalFrame/Dock/ListPanel", HList = "Main/HorizontalFrame/Dock/ListPanel";
    private const string VDock = "Main/VerticalFrame/Dock", HDock = "Main/HorizontalFrame/Dock";
    private const string VHandle = "Main/VerticalFrame/Dock/MenuHandle", HHandle = "Main/HorizontalFrame/Dock/MenuHandle";
    /// <summary>
    /// Where a fade-out or slide-out ends in SetActive(false), the same length is passed as the
    /// time of both, so the object is switched off as the motion finishes and not before it is
    /// seen.
    /// </summary>
    private const float Slide = 0.28f, Quick = 0.18f;

    public const string HorizontalOrient = "HorizontalOrient", ShowFilters = "ShowFilters", ShowGallery = "ShowGallery",
        GalleryModify = "GalleryModify", ShowRecord = "ShowRecord", LockEnabled = "LockEnabled", LockGuide = "LockGuide",
        CloseCameraStart = "CloseCameraStart", UnlockAttempt = "UnlockAttempt", OverlapUnlock = "OverlapUnlock";

    /// <summary>The main animator and its layers on the screen object; the main one is the screen's <c>_animator</c>.</summary>
    public static Animator Attach(UI ui, GameObject screen)
    {
        var main = screen.AddComponent<Animator>();
        main.Controller = Menu();
        ui._animator = main;
        foreach (var layer in Layers())
        {
            var a = screen.AddComponent<Animator>();
            // The layer controllers declare no parameters, so without this link their conditions
            // would have nothing to read.
            a.ParameterSource = main;
            a.Controller = layer;
        }
        return main;
    }

    /// <summary>Every parameter of the screen, and the menu: lowered, raised, or the whole bar hidden.</summary>
    public static AnimatorController Menu()
    {
        var c = new AnimatorController("DisplayScreen");
        // The tutorial step starts at -1 because that is the value Tutorial matches to its None
        // state; steps count from 1, so 0 would match neither.
        c.AddInt(UI.TutorialStepsParameter, -1)
            .AddBool(UI.MenuUpParameter).AddBool(UI.HideMenuParameter).AddBool(UI.SideMenuParameter).AddBool(UI.TransUIParameter)
            .AddBool(ShowFilters).AddBool(ShowGallery).AddBool(GalleryModify).AddBool(ShowRecord)
            // set and reset like a trigger, read as the lock state; no transition may consume it
            .AddBool(LockEnabled)
            .AddTrigger(LockGuide).AddBool(CloseCameraStart)
            .AddBool(UI.ShowUnlockParameter).AddBool(UI.NotEnoughEmbersParameter).AddBool(UI.CheckEmbersParameter)
            .AddBool(HorizontalOrient).AddTrigger(UnlockAttempt).AddTrigger(OverlapUnlock);

        // Undoes MenuHidden as well as lowering the list: the docks fade back in and the handles
        // go off. The lists stay active until Quick has passed, so their slide and fade can be
        // seen.
        var down = c.AddState("MenuDown")
            .SetActive(VDock, true).SetActive(HDock, true).Fade(VDock, 1, Quick).Fade(HDock, 1, Quick)
            .SetActive(VHandle, false).SetActive(HHandle, false)
            .Move(VList, DisplayScreen.ListDown, Quick, Ease.InCubic).Fade(VList, 0, Quick)
            .Move(HList, DisplayScreen.ListDownH, Quick, Ease.InCubic).Fade(HList, 0, Quick)
            .SetActive(VList, false, Quick).SetActive(HList, false, Quick);
        // The lists are switched on before they move. The fade ends at 0.18 while the slide runs
        // to 0.28, so the overshoot of OutBack plays on a fully opaque list.
        var up = c.AddState("MenuUp")
            .SetActive(VList, true).SetActive(HList, true)
            .Move(VList, DisplayScreen.ListUp, Slide, Ease.OutBack).Fade(VList, 1, Quick)
            .Move(HList, DisplayScreen.ListUpH, Slide, Ease.OutBack).Fade(HList, 1, Quick);
        // The lists are switched off at once here, without the Quick delay that MenuDown uses,
        // while the docks fade.
        var hidden = c.AddState("MenuHidden")
            .Fade(VDock, 0, Quick).Fade(HDock, 0, Quick).SetActive(VList, false).SetActive(HList, false)
            .SetActive(VHandle, true).SetActive(HHandle, true);
        // Raising also needs the hide flag to be off; otherwise this transition would compete with
        // the any-state one to MenuHidden.
        down.AddTransition(up).When(UI.MenuUpParameter, true).When(UI.HideMenuParameter, false);
        up.AddTransition(down).When(UI.MenuUpParameter, false);
        c.AddAnyStateTransition(hidden).When(UI.HideMenuParameter, true);
        // The way back leads through MenuDown even if the menu was raised. With the menu-up flag
        // still true, clearing the hide flag gives MenuHidden, MenuDown, then MenuUp.
        hidden.AddTransition(down).When(UI.HideMenuParameter, false);
        return c;
    }

    /// <summary>
    /// An iterator: each controller is built when the loop in Attach reaches it, and enumerating
    /// again builds new ones.
    /// </summary>
    public static IEnumerable<AnimatorController> Layers()
    {
        yield return Orientation();
        yield return Toggle("SideMenu", UI.SideMenuParameter, ["Main/SideMenuVertical", "Main/SideMenuHorizontal"], pop: 0.85f);
        yield return Overlay();
        yield return Unlock();
        // The 1.8 duration adds no transition of its own. When it ends, ResetEmbers is called by
        // name, and the state is left only once the bool reads false.
        yield return Toggle("NotEnoughEmbers", UI.NotEnoughEmbersParameter, ["Overlay/NotEnoughEmbers"], pop: 0.6f, showFor: 1.8f, endCall: nameof(UI.ResetEmbers));
        yield return Toggle("CheckEmbers", UI.CheckEmbersParameter, ["Overlay/CheckEmbers"], pop: 0.8f);
        yield return Toggle("Filters", ShowFilters, ["Overlay/FilterPanel"]);
        yield return Gallery();
        // GalleryModify is also read by Gallery, so the edit bar appears as the gallery panel
        // steps back.
        yield return Toggle("GalleryEdit", GalleryModify, ["Main/GalleryEditBar", "Main/GalleryEditHint"], pop: 0.85f);
        yield return CameraStart();
        yield return Toggle("Record", ShowRecord, ["Main/RecordIndicator"], pop: 0.8f);
        yield return Lock();
        yield return LockFeedback();
        yield return Tutorial();
    }

    private static AnimatorController Orientation()
    {
        // Both states set both frames, so exactly one is active whichever state was entered last.
        var c = new AnimatorController("Orientation");
        var v = c.AddState("Vertical").SetActive("Main/VerticalFrame", true).SetActive("Main/HorizontalFrame", false);
        var h = c.AddState("Horizontal").SetActive("Main/VerticalFrame", false).SetActive("Main/HorizontalFrame", true);
        v.AddTransition(h).When(HorizontalOrient, true);
        h.AddTransition(v).When(HorizontalOrient, false);
        return c;
    }

    /// <summary>Objects shown (faded in, popped from a smaller scale) while a bool holds and hidden after; a
    /// shown state may end by itself and call an operation of the screen.</summary>
    private static AnimatorController Toggle(string name, string parameter, string[] paths, float pop = 1f, float showFor = 0, string? endCall = null)
    {
        var c = new AnimatorController(name);
        var off = c.AddState("Hidden");
        var on = c.AddState("Shown");
        foreach (var p in paths)
        {
            // The object must stay active during the fade, so it is switched off only at Quick.
            off.Fade(p, 0, Quick).SetActive(p, false, Quick);
            on.SetActive(p, true).Fade(p, 1, Quick, from: 0);
            // A pop of 1 means no scale track. Filters passes none and only fades, while 0.6 makes
            // the embers notice grow from 60 percent with a slight overshoot.
            if (pop != 1f) on.Scale(p, 1f, Slide, Ease.OutBack, from: pop);
        }
        // Zero leaves the state without a set duration, so it lasts as long as the bool holds.
        if (showFor > 0) on.SetDuration(showFor);
        if (endCall is not null) on.OnEnd(endCall);
        off.AddTransition(on).When(parameter, true);
        on.AddTransition(off).When(parameter, false);
        return c;
    }

    /// <summary>An open overlay panel fades the screen's other controls away.</summary>
    private static AnimatorController Overlay()
    {
        var c = new AnimatorController("Overlay");
        // Main is switched on before its fade-in starts. The panels sit under Overlay and not
        // under Main, so dimming Main leaves them visible.
        var clear = c.AddState("Clear").SetActive("Main", true).Fade("Main", 1, Quick);
        var dim = c.AddState("Dimmed").Fade("Main", 0, Quick).SetActive("Main", false, Quick);
        clear.AddTransition(dim).When(UI.TransUIParameter, true);
        dim.AddTransition(clear).When(UI.TransUIParameter, false);
        return c;
    }

    private static AnimatorController Unlock()
    {
        const string panel = "Overlay/UnlockPanel";
        var c = new AnimatorController("Unlock");
        // The panel slides instead of fading, and is switched off at 0.18, just as it reaches its
        // hidden position.
        var off = c.AddState("Hidden").Move(panel, DisplayScreen.UnlockHidden, Quick, Ease.InCubic).SetActive(panel, false, Quick);
        var on = c.AddState("Shown").SetActive(panel, true).Move(panel, DisplayScreen.UnlockShown, 0.38f, Ease.OutBack);
        off.AddTransition(on).When(UI.ShowUnlockParameter, true);
        on.AddTransition(off).When(UI.ShowUnlockParameter, false);
        return c;
    }

    private static AnimatorController Gallery()
    {
        const string panel = "Overlay/GalleryPanel";
        var c = new AnimatorController("Gallery");
        var off = c.AddState("Hidden").Fade(panel, 0, Quick).SetActive(panel, false, Quick);
        // No start value is given for the fade, unlike in Toggle, because this state is also
        // entered from Modify, where the panel stands at 0.35.
        var on = c.AddState("Shown").SetActive(panel, true).Fade(panel, 1, Quick);
        // while a picture is moved the panel's controls step back
        var modify = c.AddState("Modify").SetActive(panel, true).Fade(panel, 0.35f, Quick);
        off.AddTransition(on).When(ShowGallery, true);
        on.AddTransition(modify).When(GalleryModify, true);
        modify.AddTransition(on).When(GalleryModify, false);
        // Closing works from any state, so a gallery closed while a picture is being moved goes
        // straight from Modify to Hidden.
        c.AddAnyStateTransition(off).When(ShowGallery, false);
        return c;
    }

    private static AnimatorController CameraStart()
    {
        const string prompt = "Overlay/CameraStartPrompt";
        var c = new AnimatorController("CameraStart");
        var open = c.AddState("Open");
        var closed = c.AddState("Closed").Fade(prompt, 0, Quick).SetActive(prompt, false, Quick);
        // This bool reads the other way round from those in Toggle: true hides the prompt, and
        // false, its starting value, belongs to Open.
        open.AddTransition(closed).When(CloseCameraStart, true);
        closed.AddTransition(open).When(CloseCameraStart, false);
        return c;
    }

    /// <summary>Lock mode shows its badge and hides the menu bar; the guide shows briefly after it starts.</summary>
    private static AnimatorController Lock()
    {
        const string badge = "Main/LockBadge", guide = "Main/LockGuide";
        var c = new AnimatorController("Lock");
        const string slider = "Main/LockSlider";
        var off = c.AddState("Off").SetActive(badge, false).SetActive(slider, false)
            .At(0, a => SetOnSource(a, UI.HideMenuParameter, false, onlyIfLeavingLock: true));
        // Entering On sets the hide-menu flag on the main animator, whose any-state transition
        // then takes the menu to MenuHidden.
        var on = c.AddState("On").SetActive(badge, true).SetActive(slider, true).Scale(badge, 1f, Slide, Ease.OutBack, from: 0.5f)
            .At(0, a => SetOnSource(a, UI.HideMenuParameter, true, onlyIfLeavingLock: false));
        off.AddTransition(on).When(LockEnabled, true);
        on.AddTransition(off).When(LockEnabled, false);

        // the guide shows for a moment over either state and returns to it
        var shown = c.AddState("Guide").SetActive(badge, true).SetActive(slider, true).SetActive(guide, true).Fade(guide, 1, Quick, from: 0)
            .Fade(guide, 0, 0.3f, delay: 1.6f).SetActive(guide, false, 1.9f);
        // Guide can interrupt either state. It fades in by 0.18, starts to fade out at 1.6 and,
        // 0.3 later, is switched off at 1.9.
        c.AddAnyStateTransition(shown).WhenTrigger(LockGuide);
        // The two exits test opposite values, so exactly one applies when the guide ends.
        // Returning to On runs its tracks again: the badge pops and the hide-menu flag is set once
        // more.
        shown.AddTransition(on).When(LockEnabled, true).AfterExitTime();
        shown.AddTransition(off).When(LockEnabled, false).AfterExitTime();
        return c;
    }

    /// <summary>
    /// Writes to the animator that owns the parameters, or to the layer itself if it has no source.
    /// With onlyIfLeavingLock the write happens only if the flag is currently true, so entering Off
    /// with the flag already false does nothing.
    /// </summary>
    private static void SetOnSource(Animator layer, string parameter, bool value, bool onlyIfLeavingLock)
    {
        var source = layer.ParameterSource ?? layer;
        // the screen starts in "Off": only a real change of lock mode brings the bar back
        if (onlyIfLeavingLock && !source.GetBool(parameter)) return;
        source.SetBool(parameter, value);
    }

    /// <summary>The lock badge jumps when the lock-cancel control is dragged toward or onto its spot.</summary>
    private static AnimatorController LockFeedback()
    {
        const string badge = "Main/LockBadge";
        var c = new AnimatorController("LockFeedback");
        var idle = c.AddState("Idle");
        var attempt = c.AddState("Attempt").Scale(badge, 1f, Slide, Ease.OutBack, from: 1.3f);
        var overlap = c.AddState("Overlap").Scale(badge, 1f, 0.4f, Ease.OutBack, from: 1.6f);
        // ToSelf lets a new trigger restart a jump that is still playing. Both jumps end at scale
        // 1, so the badge is back at normal size when Idle, which has no tracks, takes over.
        c.AddAnyStateTransition(attempt).WhenTrigger(UnlockAttempt).ToSelf();
        c.AddAnyStateTransition(overlap).WhenTrigger(OverlapUnlock).ToSelf();
        attempt.AddTransition(idle).AfterExitTime();
        overlap.AddTransition(idle).AfterExitTime();
        return c;
    }

    private static AnimatorController Tutorial()
    {
        var c = new AnimatorController("Tutorial");
        var none = c.AddState("None");
        int steps = DisplayScreen.TutorialSteps.Length;
        // States are numbered from 1 to the array's length, to match the parameter and the child
        // names Step1, Step2 and so on.
        for (int n = 1; n <= steps; n++)
        {
            var s = c.AddState("Step" + n).Fade("Overlay/Tutorial/Card", 1, Quick, from: 0).Scale("Overlay/Tutorial/Card", 1f, Slide, Ease.OutBack, from: 0.9f);
            // Each state sets all the step children, so it doesn't matter which step came before.
            // For n = 2 only Step2 is switched on, even when jumping back from a later step.
            for (int k = 1; k <= steps; k++) s.SetActive("Overlay/Tutorial/Card/Step" + k, k == n);
            c.AddAnyStateTransition(s).WhenEquals(UI.TutorialStepsParameter, n);
        }
        // Only -1 leads to None; 0 or a number above the step count matches no transition and
        // leaves the current state in place.
        c.AddAnyStateTransition(none).WhenEquals(UI.TutorialStepsParameter, -1);
        return c;
    }
}
