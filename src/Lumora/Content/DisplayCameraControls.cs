/*
 * Builds the camera side of the display in code and hangs the results on the fields of a UI and a
 * PhoneCamera, which later behaviour reads. BuildRig has to run first, because the PhoneCamera it
 * returns is the input to HideSceneryBehindPicture and Build. Build finds the gyro control and
 * filter manager again by walking that rig, then adds its controls under the side menu, the main
 * transform and the overlay's FilterPanel and GalleryPanel, all of which must already exist. Click
 * handlers mostly lead to methods of UI, so the work here is layout and wiring that runs once at
 * setup.
 */
using System.Numerics;
using Lumora.Cameras;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The display's camera rig (the gyroscope-steered rig holding the scene camera, the camera picture and
/// the launch node), the picture filters, and the screen's camera controls: the side-menu buttons for the
/// camera, filters, gallery, AR and lock mode, the switch button, the filter and gallery panels, the gallery
/// edit bar, the slide-to-unlock handle and the picture browser.
/// </summary>
public static class DisplayCameraControls
{
    public const string BackgroundCanvasName = "CameraBackground";
    private const float FilterListMargin = 24;

    /// <summary>Every filter in button order; the first is the plain picture.</summary>
    public static List<FilterType> Filters() =>
    [
        Profile("Normal", new PostProcessProfile()),
        Profile("Vivid", new PostProcessProfile { Saturation = 0.45f, Contrast = 0.15f, Bloom = 0.25f }),
        Profile("Warm", new PostProcessProfile { Temperature = 0.8f, Tint = 0.1f, Exposure = 0.1f }),
        Profile("Cold", new PostProcessProfile { Temperature = -0.8f, Saturation = -0.1f }),
        Profile("Vintage", new PostProcessProfile { Saturation = -0.35f, Temperature = 0.5f, Contrast = -0.1f, Vignette = 0.7f, Grain = 0.5f }),
        Profile("Glow", new PostProcessProfile { Bloom = 1f, Exposure = 0.15f }),
        Profile("Film", new PostProcessProfile { Grain = 0.8f, Vignette = 0.5f, Contrast = 0.2f }),
        Material("Mono", PostEffect.Mono),
        Material("Sepia", PostEffect.Sepia),
        Material("Night Vision", PostEffect.NightVision),
        Material("Thermal", PostEffect.Thermal),
        Material("Pixel", PostEffect.Pixelate),
        Material("Sketch", PostEffect.Sketch),
    ];

    /// <summary>
    /// The name goes on both the profile and the filter. The filter's copy is what its button hands
    /// to the manager on a click, so names in the list need to be distinct.
    /// </summary>
    private static FilterType Profile(string name, PostProcessProfile p)
    {
        p.Name = name;
        return new FilterType { _filterName = name, _filterProfile = p };
    }

    /// <summary>
    /// Counterpart of Profile: it sets a material and leaves the profile field alone, so each
    /// filter built here has one of the two assigned.
    /// </summary>
    private static FilterType Material(string name, PostEffect effect) =>
        new() { _filterName = name, _filterMaterial = new PostMaterial { Name = name, Effect = effect } };

    /// <summary>Puts the camera in a rig turned up by the pitch, with the picture behind it and the launch node.</summary>
    public static PhoneCamera BuildRig(Engine.Camera cam, float pitch, float groundHeight)
    {
        var rig = new GameObject("CameraRig");
        // The sign is flipped so that a larger pitch looks further up: a pitch of 20 becomes a
        // turn of -20 about X.
        rig.Transform.Rotation = MathX.FromEuler(-pitch, 0, 0);
        // The local pose is cleared after the parent is set, since local values count from the
        // parent. From then on the camera's place and direction come from the rig alone.
        cam.Transform.SetParent(rig.Transform, false);
        cam.Transform.LocalRotation = Quaternion.Identity;
        cam.Transform.LocalPosition = Vector3.Zero;
        // This must sit on the rig object: Build reaches it by searching upwards from the
        // PhoneCamera, which is a child of the same rig.
        rig.AddComponent<GyroControl>();

        var phoneObj = new GameObject("PhoneCamera", rig.Transform);
        var phone = phoneObj.AddComponent<PhoneCamera>();
        var node = new GameObject("LaunchNode", rig.Transform);
        // rockets rise from the ground in front of the view, and the node turns with the rig in AR
        node.Transform.Position = new Vector3(0, groundHeight, 15);
        phone._launchNode = node.Transform;

        // The canvas is drawn through the scene camera, and its order of -100 places it behind
        // canvases with a higher order.
        var canvas = Canvas.Create(BackgroundCanvasName, UIKit.Reference, 0.5f);
        canvas.RenderCamera = cam;
        canvas.SortOrder = -100;
        var pic = RectTransform.NewObject("Background", canvas.Transform);
        var rt = (RectTransform)pic.Transform;
        // Both X anchors are 0.5 and the Y anchors run from 0 to 1. The width in SizeDelta is
        // therefore a real width, while the 0 for height means exactly as tall as the canvas.
        rt.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        rt.SizeDelta = new Vector2(UIKit.Reference.X, 0);
        var image = pic.AddComponent<RawImage>();
        // Fully transparent at first, so nothing covers the scene until a picture is shown. With
        // raycasts off, the image takes no pointer hits of its own.
        image.Color = new Color(0, 0, 0, 0);
        image.RaycastTarget = false;
        var fit = pic.AddComponent<AspectRatioFitter>();
        // Width follows height times ratio: at a ratio of 1.5, a height of 600 gives a width of
        // 900. The reference shape is only the starting ratio, and PhoneCamera receives the fitter
        // below along with the image.
        fit.AspectMode = AspectMode.HeightControlsWidth;
        fit.AspectRatio = UIKit.Reference.X / UIKit.Reference.Y;
        phone.background = image;
        phone.fit = fit;
        var move = pic.AddComponent<UILoadImage>();
        move._phoneCamera = phone;

        // The manager lives on the camera's object, not the phone's. Its camera, shader and filter
        // list are assigned before SetFilter is called, so that call finds them in place; keep it
        // last.
        var filters = cam.GameObject.AddComponent<CameraFilterManager>();
        filters._ppManager = cam;
        filters._cameraShader = cam.GameObject.AddComponent<CameraShader>();
        filters._filterTypeList = Filters();
        filters.SetFilter();
        return phone;
    }

    /// <summary>The sky and landscape give way to the camera or gallery picture.</summary>
    public static void HideSceneryBehindPicture(PhoneCamera phone, params GameObject[] scenery)
    {
        // The component sits on the phone camera's object and not on the scenery, so it does not
        // depend on any scenery object being active.
        var hider = phone.GameObject.AddComponent<BackdropScenery>();
        hider._phoneCamera = phone;
        hider._scenery = scenery;
    }

    /// <summary>The camera controls of the display screen; called once its side menu and overlay exist.</summary>
    public static void Build(UI ui, PhoneCamera phone, Transform main, Transform overlay)
    {
        ui._phoneCamera = phone;
        // Searches upwards, because the PhoneCamera is a child of the object that carries the gyro
        // control. The result is null for a phone camera outside such a rig, and the AR button
        // then starts with its enable face.
        ui._gyroControl = phone.GetComponentInParent<GyroControl>();
        // Stays null when the phone camera has no background; the rotate buttons of the edit bar
        // check for that and do nothing.
        ui._uiLoadImage = phone.background?.GetComponent<UILoadImage>();
        // The manager is on the scene camera, a sibling of the phone camera, so the search goes up
        // to the rig and then down. On null the filter panel still gets built, but its buttons
        // have no effect.
        var filterManager = phone.GetComponentInParent<GyroControl>()?.GetComponentInChildren<CameraFilterManager>();

        BuildSideButtons(ui);
        BuildSwitchButton(ui);
        BuildFilterPanel(ui, phone, filterManager, overlay.Find("FilterPanel")!);
        var loader = BuildGalleryPanel(ui, phone, overlay.Find("GalleryPanel")!);
        BuildGalleryEditBar(ui, main);
        BuildLockSlider(ui, main);
        // The picker is made last and joined to the loader here. The choose button was wired
        // earlier, which is fine because its handler runs only on a click.
        loader.imagePicker = BuildPicker();
    }

    /// <summary>
    /// Needs ui._sideMenuButtons and a non-null button list. The buttons share one anchor and a
    /// zero offset, so their places along the menu are not decided here.
    /// </summary>
    private static void BuildSideButtons(UI ui)
    {
        var side = ui._sideMenuButtons!;
        var cyan = DisplayScreen.Cyan;
        var camera = UIKit.IconButton(side, "CameraButton", CameraArt.Icon("camera"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, cyan);
        camera.OnClick.AddListener(ui.OnButtonDownEnableDisableCamera);
        var filter = UIKit.IconButton(side, "FilterButton", CameraArt.Icon("filters"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, MenuArt.Violet);
        filter.OnClick.AddListener(ui.OnButtonDownShowFilters);
        var gallery = UIKit.IconButton(side, "GalleryButton", CameraArt.Icon("gallery"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, MenuArt.Mint);
        gallery.OnClick.AddListener(ui.OnButtonDownShowGallery);
        // the AR button is one picture that changes with the mode, so hiding it hides the whole button
        var arObj = UIKit.Node(side, "ARButton", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(DisplayScreen.RoundButton, DisplayScreen.RoundButton));
        var arImage = arObj.AddComponent<Image>();
        var ar = arObj.AddComponent<Button>();
        ar.HighlightedColor = new Color(1.15f, 1.15f, 1.2f, 1f);
        ar.OnClick.AddListener(ui.OnButtonDownAR);
        // UI receives the Image and both faces, so a change of mode only has to swap the sprite on
        // this one object.
        ui._buttonImageAR = arImage;
        ui._enableAR = CameraArt.Face("ar", DisplayScreen.Gold);
        ui._cancelAR = CameraArt.Face("ar-off", DisplayScreen.Gold);
        // The face shows what a press will do: with AR already on it is the cancel face. The
        // pattern is also false for a null gyro control, which gives the enable face.
        arImage.Sprite = ui._gyroControl is { arEnabled: true } ? ui._cancelAR : ui._enableAR;
        var lockButton = UIKit.IconButton(side, "LockButton", DisplayScreenArt.Icon("lock"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, DisplayScreen.Gold);
        lockButton.OnClick.AddListener(ui.OnButtonDownLockMode);
        // New buttons go after those already listed, and a new list replaces the old one, so a
        // reference taken earlier does not see them. DisplayCaptureControls later puts its own
        // buttons in front, which shifts these positions.
        ui._sideMenuButtonsList = [.. ui._sideMenuButtonsList, camera.GameObject, filter.GameObject, gallery.GameObject, ar.GameObject, lockButton.GameObject];
        // the side menus grow to hold every button in either layout
        int n = ui._sideMenuButtonsList.Length;
        // One gap fewer than buttons: 8 buttons need 8 button sizes plus 7 × 14 = 98 of gaps. The
        // vertical menu takes this as its height.
        float length = n * DisplayScreen.RoundButton + (n - 1) * 14;
        ((RectTransform)side).SizeDelta = new Vector2(DisplayScreen.RoundButton, length);
        // The horizontal menu holds the same buttons in a row, so width and height change places.
        // It is skipped when absent.
        if (ui._sideMenuButtonsHorizontal is RectTransform h) h.SizeDelta = new Vector2(length, DisplayScreen.RoundButton);
    }

    /// <summary>
    /// This button has a holder of its own outside the side menu, so it is not in the button list
    /// and adds nothing to the menu's length.
    /// </summary>
    private static void BuildSwitchButton(UI ui)
    {
        var b = UIKit.IconButton(ui._rightButtonObject!, "SwitchCameraButton", CameraArt.Icon("switch"), new Vector2(0.5f, 0.5f), Vector2.Zero, DisplayScreen.RoundButton, DisplayScreen.Cyan);
        b.OnClick.AddListener(ui.OnButtonDownSwitchCamera);
        ui._switchCamera = b.GameObject.GetComponent<Image>();
    }

    private static void BuildFilterPanel(UI ui, PhoneCamera phone, CameraFilterManager? manager, Transform panel)
    {
        // The position and size given here are replaced just below; content, the row inside the
        // scrolling list, is where the filter cells go.
        var list = DisplayScreen.ListPanel(panel, "FilterList", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1180, 230), new Vector2(0.5f, 0), horizontalScroll: true, out var content);
        // as wide as the window allows, whatever its shape; the row scrolls inside it
        var listRect = (RectTransform)list.Transform;
        listRect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        // The anchors span the parent's width, so a negative size is an inset: -2 × 24 = -48,
        // which makes a list 1232 wide in a parent of 1280, with 24 free on each side.
        listRect.SizeDelta = new Vector2(-2 * FilterListMargin, 230);
        listRect.AnchoredPosition = new Vector2(0, 40);
        var title = UIKit.Label(list.Transform, "Title", "Filters", 24, UIKit.TextBright, TextAnchor.UpperLeft, bold: true);
        ((RectTransform)title.Transform).Stretch(24, 0, 24, -34);
        // Using the manager's own list keeps the buttons matched to the filters it can apply. The
        // fresh list is a fallback that fills the panel when there is no manager.
        var filters = manager?._filterTypeList ?? Filters();
        var thumbs = new List<RawImage>();
        var panels = new List<RectTransform>();
        foreach (var f in filters)
        {
            // Declared inside the loop so that each click handler captures its own name; a
            // variable shared by all cells would make each button pick the last filter.
            string name = f._filterName;
            // Spaces are dropped for the object name only: "Night Vision" becomes
            // "FilterNightVision", while the click still passes the name with its space.
            var cell = RectTransform.NewObject("Filter" + name.Replace(" ", "", StringComparison.Ordinal), content);
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(150, 190);
            UIKit.Panel(cell, DisplayScreen.Idle, 16, new Color(1, 1, 1, 0.15f), 1.5f);
            var button = cell.AddComponent<Button>();
            button.OnClick.AddListener(() => manager?.OnButtonClickFilter(name));
            // the frame is centred in its room, so a picture scaled down to fit stays in the middle
            var frame = UIKit.Node(cell.Transform, "Frame", new Vector2(0.5f, 1), new Vector2(0, -10 - 125 / 2f), new Vector2(125, 125), new Vector2(0.5f, 0.5f));
            // Clips the thumbnail to the frame, so a picture larger than the frame does not spill
            // over the cell.
            frame.AddComponent<RectMask2D>();
            var fit = cell.AddComponent<FilterFrameFit>();
            fit.frame = (RectTransform)frame.Transform;
            // The room is 134 of the cell's 150 width, leaving 8 on each side. The frame's centre
            // is 72.5 below the top, so a height of 125 runs from 10 to 135 and leaves 55 of the
            // 190 for the caption.
            fit.room = new Vector2(134, 125);
            var thumb = RectTransform.NewObject("Thumbnail", frame.Transform).AddComponent<RawImage>();
            ((RectTransform)thumb.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(125, 125));
            // The picture must not take the pointer, so that a press on it counts for the cell's
            // button.
            thumb.RaycastTarget = false;
            var preview = thumb.GameObject.AddComponent<FilterThumbnail>();
            preview.filter = f;
            preview.image = thumb;
            thumbs.Add(thumb);
            panels.Add((RectTransform)frame.Transform);
            var caption = UIKit.Label(cell.Transform, "Name", name, 20, UIKit.TextBright, TextAnchor.LowerCenter, bold: true);
            ((RectTransform)caption.Transform).Stretch(4, 10, 4, 0);
            caption.Wrap = false;
        }
        // Both arrays are filled in the same pass, so entry i of each belongs to filter i, and the
        // count comes from the same list: 13 with the built-in filters. The panels are the masked
        // frames, not the whole cells.
        phone.filters = [.. thumbs];
        phone.filterPanels = [.. panels];
        phone.filterCount = thumbs.Count;
        // With its pivot moved to the lower right corner, the button stands 10 above the list's
        // top edge and 10 in from the right, so it covers no filter cell.
        var close = UIKit.IconButton(list.Transform, "HideFiltersButton", MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-10, 10), 56, DisplayScreen.Cyan);
        ((RectTransform)close.Transform).Pivot = new Vector2(1, 0);
        close.OnClick.AddListener(ui.OnButtonDownHideFilters);
    }

    /// <summary>
    /// Returns the loader so that Build can give it the picker, which does not exist yet at this
    /// point.
    /// </summary>
    private static GalleryImageLoader BuildGalleryPanel(UI ui, PhoneCamera phone, Transform panel)
    {
        var card = UIKit.Node(panel, "GalleryCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 380));
        UIKit.Panel(card, DisplayScreen.GlassDeep, 30, MenuArt.Mint.WithAlpha(0.8f), 2f);
        var title = UIKit.Label(card.Transform, "Title", "Picture background", 30, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Stretch(20, 300, 20, 20);
        // on the screen itself: it loads pictures (dropped ones too) while its panel is closed
        var loader = ui.GameObject.AddComponent<GalleryImageLoader>();
        // The loader gets the same image the PhoneCamera holds, so camera and gallery pictures
        // share one surface behind the scene.
        loader.imageRenderer = phone.background;
        loader._ui = ui;
        loader._phoneCamera = phone;
        // The three buttons step down by 76, from -120 to -196 to -272: 64 of button and a gap of
        // 12.
        var choose = UIKit.NewButton(card.Transform, "ChooseImageButton", "Choose a picture", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(400, 64), MenuArt.Mint, CameraArt.Icon("folder"));
        choose.OnClick.AddListener(loader.OnPressShowPicker);
        var edit = UIKit.NewButton(card.Transform, "EditImageButton", "Move and turn it", new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(400, 64), DisplayScreen.Cyan, CameraArt.Icon("rotate-left"));
        edit.OnClick.AddListener(() =>
        {
            // Without a gallery picture there is nothing to move, so the click is ignored and the
            // panel stays open. Otherwise the panel is closed before editing starts, so the card
            // does not lie over the picture being dragged.
            if (!phone.GetGalleryBool()) return;
            ui.OnButtonDownHideGallery();
            ui.ModifyGalleryUI(true);
        });
        var back = UIKit.NewButton(card.Transform, "CancelImageButton", "Back to the camera", new Vector2(0.5f, 1), new Vector2(0, -272), new Vector2(400, 64), DisplayScreen.Gold, CameraArt.Icon("camera"));
        // The edit bar's cancel button uses this same handler, so both ways back to the camera
        // behave alike.
        back.OnClick.AddListener(ui.CancelLoadImage);
        var close = UIKit.IconButton(card.Transform, "HideGalleryButton", MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-14, -14), 56, DisplayScreen.Cyan);
        ((RectTransform)close.Transform).Pivot = new Vector2(1, 1);
        close.OnClick.AddListener(ui.OnButtonDownHideGallery);
        return loader;
    }

    /// <summary>While a picture is being moved: turn it, finish, or go back to the camera.</summary>
    private static void BuildGalleryEditBar(UI ui, Transform main)
    {
        // low in the middle, above the colour button and clear of the side menu
        var bar = UIKit.Node(main, "GalleryEditBar", new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(440, 84), new Vector2(0.5f, 0));
        UIKit.Panel(bar, DisplayScreen.GlassDeep, 42, MenuArt.Mint.WithAlpha(0.7f), 2f);
        bar.AddComponent<CanvasGroup>();
        UIKit.Stack<HorizontalLayoutGroup>(bar, 18, TextAnchor.MiddleCenter);
        var left = UIKit.IconButton(bar.Transform, "EditRotateLeft", CameraArt.Icon("rotate-left"), new Vector2(0.5f, 0.5f), Vector2.Zero, 68, MenuArt.Mint);
        // The field is read at click time, so a picture component assigned after the build is
        // still found, and null is ignored. Left and right turn by 90 and -90, so one press undoes
        // the other.
        left.OnClick.AddListener(() => ui._uiLoadImage?.Rotate(90));
        var right = UIKit.IconButton(bar.Transform, "EditRotateRight", CameraArt.Icon("rotate-right"), new Vector2(0.5f, 0.5f), Vector2.Zero, 68, MenuArt.Mint);
        right.OnClick.AddListener(() => ui._uiLoadImage?.Rotate(-90));
        var done = UIKit.IconButton(bar.Transform, "EditDoneButton", CameraArt.Icon("done"), new Vector2(0.5f, 0.5f), Vector2.Zero, 68, DisplayScreen.Gold);
        // Done only leaves the editing mode, while cancel calls the handler that gives up the
        // picture.
        done.OnClick.AddListener(() => ui.ModifyGalleryUI(false));
        var cancel = UIKit.IconButton(bar.Transform, "EditCancelButton", MenuArt.Icon("close"), new Vector2(0.5f, 0.5f), Vector2.Zero, 68, DisplayScreen.Cyan);
        cancel.OnClick.AddListener(ui.CancelLoadImage);
        // The bar stands on 124 and is 84 tall, so it ends at 208; the hint starts at 216, 8 above
        // it.
        var hint = UIKit.Node(main, "GalleryEditHint", new Vector2(0.5f, 0), new Vector2(0, 216), new Vector2(600, 30), new Vector2(0.5f, 0));
        hint.AddComponent<CanvasGroup>();
        UIKit.Label(hint.Transform, "Text", "Drag to move it; the wheel or the right button scales it", 20, UIKit.TextDim);
        // The hint is a sibling of the bar, not a child, so hiding or showing one leaves the other
        // as it was. Both start hidden.
        hint.SetActive(false);
        bar.SetActive(false);
    }

    /// <summary>Lock mode's slide-to-unlock: drag the handle onto the open padlock.</summary>
    private static void BuildLockSlider(UI ui, Transform main)
    {
        // The root fills its parent, and the track, spot and handle are placed from its centre.
        // The track runs from -60 to 280 across, the handle starts at -20 and the spot is at 240,
        // so the drag covers 260 to the right.
        var slider = UIKit.Stretched(main, "LockSlider");
        var track = UIKit.Node(slider.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(110, -280), new Vector2(340, 84));
        UIKit.Panel(track, DisplayScreen.GlassDeep, 42, DisplayScreen.Gold.WithAlpha(0.6f), 2f).RaycastTarget = false;
        var label = UIKit.Label(track.Transform, "Text", "Slide to unlock", 22, UIKit.TextDim);
        ((RectTransform)label.Transform).Stretch(70, 0, 70, 0);
        var spot = UIKit.Node(slider.Transform, "UnlockSpot", new Vector2(0.5f, 0.5f), new Vector2(240, -280), new Vector2(68, 68));
        UIKit.Picture(spot.Transform, "Icon", DisplayScreenArt.Icon("unlock"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), DisplayScreen.Gold);
        var handle = UIKit.Node(slider.Transform, "LockCancel", new Vector2(0.5f, 0.5f), new Vector2(-20, -280), new Vector2(72, 72));
        UIKit.Panel(handle, DisplayScreen.Gold.WithAlpha(0.95f), 36);
        UIKit.Picture(handle.Transform, "Icon", DisplayScreenArt.Icon("lock"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36), new Color(0.2f, 0.12f, 0.02f, 1));
        var cancel = handle.AddComponent<CameraLockCancel>();
        cancel._exitLockDrag = (RectTransform)spot.Transform;
        // The spot and the handle are both children of the slider, so the two points share one
        // space. Home is (-20, -280, 0), taken from the layout above, so moving the handle there
        // moves home with it.
        cancel._unlockSpot = spot.Transform.LocalPosition;
        cancel._home = new Vector3(((RectTransform)handle.Transform).AnchoredPosition, 0);
        // Read once, here, so ui._animator has to be assigned before Build runs.
        cancel._animator = ui._animator;
        slider.SetActive(false);
    }

    /// <summary>Across the top of its parent between the insets, the given height below the top inset.</summary>
    private static void HangFromTop(RectTransform rt, float left, float right, float top, float height)
    {
        // Insets become a size and a shift of the centre. With left 30 and right 90 in a card 1040
        // wide, the size is 1040 - 120 = 920 and the centre moves by -30, so the strip runs from
        // 30 to 950. The pivot on the top edge lets -top set the upper edge directly.
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
    }

    /// <summary>The picture browser, on a canvas of its own over the screen.</summary>
    private static GalleryPicker BuildPicker()
    {
        var canvas = UIKit.NewCanvas("GalleryPickerCanvas", 30000);
        // The picker sits on the canvas object while only PickerRoot is switched off, so the
        // component stays active with the browser closed.
        var picker = canvas.GameObject.AddComponent<GalleryPicker>();
        var root = UIKit.Stretched(canvas.Transform, "PickerRoot");
        // Dims the whole screen and, as an image that takes pointer hits, keeps clicks outside the
        // card from reaching the controls beneath.
        root.AddComponent<Image>().Color = new Color(0, 0, 0.02f, 0.6f);
        var card = UIKit.Node(root.Transform, "PickerCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 640));
        UIKit.Panel(card, DisplayScreen.GlassDeep, 30, MenuArt.Mint.WithAlpha(0.8f), 2f);
        // a tall or square window narrows the card; everything in it hangs from its edges
        var fit = card.AddComponent<FitInsideWindow>();
        (fit.canvas, fit.size) = (canvas, new Vector2(1040, 640));
        picker._title = UIKit.Label(card.Transform, "Title", "Select Image", 30, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        HangFromTop((RectTransform)picker._title.Transform, 30, 90, 14, 50);
        var pathBox = UIKit.Node(card.Transform, "PathBox", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(840, 52));
        // Replaces the position and size given just above. The right inset of 224 leaves the end
        // of the row free for the Open button.
        HangFromTop((RectTransform)pathBox.Transform, 30, 224, 96, 52);
        UIKit.Panel(pathBox, DisplayScreen.Idle, 14, new Color(1, 1, 1, 0.2f), 1.5f);
        picker._pathText = UIKit.Label(pathBox.Transform, "PathText", "", 20, UIKit.TextBright, TextAnchor.MiddleLeft);
        ((RectTransform)picker._pathText.Transform).Stretch(16, 0, 16, 0);
        picker._pathText.Wrap = false;
        var open = UIKit.NewButton(card.Transform, "PickerOpenButton", "Open", new Vector2(1, 1), new Vector2(-80, -96), new Vector2(130, 52), MenuArt.Mint, fontSize: 22);
        open.OnClick.AddListener(picker.OpenTyped);
        // The size passed here is only a start, since the list is then stretched to the card. Its
        // top inset of 170 clears the path box, which ends at 96 + 52 = 148.
        var list = DisplayScreen.ListPanel(card.Transform, "PictureList", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(980, 440), new Vector2(0.5f, 0), horizontalScroll: false, out var content);
        ((RectTransform)list.Transform).Stretch(30, 30, 30, 170);
        // the list's column becomes a grid of thumbnails, as many across as the card has room for
        var column = content.GameObject.GetComponent<VerticalLayoutGroup>();
        // Two layout groups on one object would both try to place the same children, so the column
        // goes before the grid is added.
        if (column is not null) Engine.EngineObject.Destroy(column);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(170, 150);
        grid.Spacing = new Vector2(14, 14);
        // Flexible lets the width decide the number of columns: 980 holds five, since 5 × 170 + 4
        // × 14 = 906, while six would need 1090.
        grid.Constraint = GridConstraint.Flexible;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        picker._grid = content;
        picker._emptyText = UIKit.Label(list.Transform, "Empty", "", 22, UIKit.TextDim);
        var cancel = UIKit.IconButton(card.Transform, "PickerCancelButton", MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-14, -14), 56, DisplayScreen.Cyan);
        ((RectTransform)cancel.Transform).Pivot = new Vector2(1, 1);
        cancel.OnClick.AddListener(picker.Close);
        picker._root = root;
        root.SetActive(false);
        return picker;
    }
}
