using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Display.UI;

/// <summary>
/// The display screen's controller, on the screen's canvas: canvas scaling, the device check, the switch
/// between the vertical and the horizontal layout, the section tabs and their firework button lists, the
/// menu, the pointer position and the tutorial. The other files of this class hold selection and colours,
/// and unlocking.
/// </summary>
public sealed partial class UI : Behaviour
{
    /// <summary>One built button list.</summary>
    [DataRecord]
    public sealed class FireworkTypes
    {
        public FireWorkType _section;
        public GameObject[] _buttonList = [];
    }

    public const string TutorialStepsParameter = "TutorialSteps", MenuUpParameter = "MenuUp", HideMenuParameter = "HideMenu",
        SideMenuParameter = "SideMenuActive", TransUIParameter = "TransUI", ShowUnlockParameter = "ShowUnlock",
        NotEnoughEmbersParameter = "NotEnoughEmbers", CheckEmbersParameter = "CheckEmbers";
    public const string TutorialShownKey = "TutorialShown";
    public const string FailedToLoad = "Failed to Load";

    private static readonly Color Transparent = new(0, 0, 0, 0);

    public static UI? instance;

    /// <summary>The pointer in the screen's own layout units, relative to its centre.</summary>
    public static Vector2 _touchPosition;

    /// <summary>How many cameras the device has.</summary>
    public static Func<int> CameraCount { get; set; } = () => UIMainMenuButtons.CameraCount();

    public Animator? _animator;
    public GameObject? _tutorialBase;
    public Image? _switchCamera;
    public Image? _buttonImageAR;
    public FireWorkType _typeSelected;
    public GameObject? _currentSection;
    public GameObject? _previousSection;
    public GameObject[] _sectionList = [];
    public Color _selectedColour = Color.White;
    public Color _outlineColour = Color.White;
    public RectTransform? _fireworkMenuList;
    public RectTransform? _fireworkMenuListHorizontal;
    public GameObject? _fireworkButton;
    public List<FireworkTypes> _fireworkTypesList = new();
    public bool _isHorizontal;
    public Transform? _topBar;
    public Transform? _sideBarHorizontal;
    public Transform? _sideMenuButtons;
    public Transform? _sideMenuButtonsHorizontal;
    public GameObject[] _sideMenuButtonsList = [];
    public Transform? _rightButtonObject;
    public Transform? _rightButtonObjectHorizontal;
    public Transform? _bottomButtons;
    public Transform? _bottomButtonsHorizontal;
    public GameObject[] _bottomButtonsList = [];
    public GameObject[] _coloursSection = [];

    /// <summary>The launcher (the scene's live one when unset).</summary>
    public FireworkController? _fireworkController;
    /// <summary>The orientation control; the exit button leaves through it.</summary>
    public OrientationManager? orientation;
    public Image? _muteButton;
    public Sprite? _muteOn;
    public Sprite? _muteOff;

    /// <summary>A video recording is running.</summary>
    public static bool _isRecording;
    /// <summary>The screenshot preview image, shown while a screenshot is on screen.</summary>
    public Image? _screenshot;

    private Canvas? _canvas;

    private FireworkController? Launcher =>
        IsAlive(_fireworkController) ? _fireworkController : IsAlive(FireworkController.instance) ? FireworkController.instance : null;

    static UI() => World.Resetting += () => { _isRecording = false; _touchPosition = Vector2.Zero; _lastShotNumber = 0; UtcNow = () => DateTime.UtcNow; };

    protected override void Awake()
    {
        instance = this;
        _canvas = GetComponent<Canvas>();
        SetCanvasScaler();
    }

    protected override void Start()
    {
        _animator ??= GetComponent<Animator>();
        CheckUIState();
        StartRoutine(OnAuthoriseCameraPermission(null));
    }

    protected override void Update() => UpdateTouchPosition();

    // a window resized within the same orientation can still cross the near-square band
    protected override void OnEnable()
    {
        Screen.Resized += SetCanvasScaler;
        SubscribeCapture();
    }

    protected override void OnDisable()
    {
        Screen.Resized -= SetCanvasScaler;
        UnsubscribeCapture();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- set-up ----

    /// <summary>Near-square screens match the reference height sideways and the width upright; longer ones blend both,
    /// except sideways past the reference's own shape, where the blend made the controls outgrow the window's height.</summary>
    public void SetCanvasScaler()
    {
        var scaler = (IsAlive(_canvas) ? _canvas : GetComponent<Canvas>())?.Scaler ?? GetComponent<CanvasScaler>();
        if (scaler is null) return;
        scaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height, _isHorizontal);
    }

    public static float MatchFor(float width, float height, bool horizontal)
    {
        float aspect = height <= 0 ? 0 : width / height;
        if (aspect > 0.65f && aspect < 1.6f) return horizontal ? 1f : 0f;
        var r = UIKit.Reference;
        // wider than the reference sideways: its full height (a 21:9 monitor's side bar ran off the bottom)
        if (horizontal && width * r.Y > height * r.X) return 1f;
        return 0.5f;
    }

    /// <summary>Hides what the device cannot use and shows the sound state.</summary>
    public void CheckUIState()
    {
        if (!GyroSupported && IsAlive(_buttonImageAR)) _buttonImageAR!.GameObject.SetActive(false);
        SetARSprite();
        if (CameraCount() <= 1 && IsAlive(_switchCamera)) _switchCamera!.GameObject.SetActive(false);
        SetMuteSprite();
    }

    public void SetMuteSprite()
    {
        if (!IsAlive(_muteButton)) return;
        _muteButton!.Sprite = SoundSwitch.IsMuted() ? _muteOff : _muteOn;
    }

    public void OnButtonDownMute()
    {
        SoundSwitch.SetMuted(!SoundSwitch.IsMuted());
        SetMuteSprite();
    }

    /// <summary>Leaves the screen through the orientation control; during a recording it only stops it.</summary>
    public void OnButtonDownExit()
    {
        if (_isRecording)
        {
            StopRecording();
            return;
        }
        if (IsAlive(orientation)) orientation!.ExitScene();
    }

    public bool CheckScreenshotVisible() => IsAlive(_screenshot) && _screenshot!.GameObject.ActiveInHierarchy;

    // ---- layout ----

    /// <summary>Moves the tabs, colour buttons, side-menu and bottom-bar buttons into the layout's containers.</summary>
    public void SetHorizontal(bool isHorizontal)
    {
        _isHorizontal = isHorizontal;
        var switchButton = IsAlive(_switchCamera) ? _switchCamera!.Transform : null;
        if (isHorizontal)
        {
            MoveUnder(switchButton, _rightButtonObjectHorizontal);
            for (int i = 0; i < _sectionList.Length; i++)
                if (MoveUnder(Tr(_sectionList[i]), _sideBarHorizontal)) _sectionList[i].Transform.SetAsFirstSibling();
            for (int i = 0; i < _coloursSection.Length; i++)
                Tr(_coloursSection[i])?.SetAsFirstSibling();
            for (int i = 0; i < _sideMenuButtonsList.Length; i++)
                if (MoveUnder(Tr(_sideMenuButtonsList[i]), _sideMenuButtonsHorizontal)) _sideMenuButtonsList[i].Transform.SetAsLastSibling();
            for (int i = 0; i < _bottomButtonsList.Length; i++)
                if (MoveUnder(Tr(_bottomButtonsList[i]), _bottomButtonsHorizontal)) _bottomButtonsList[i].Transform.SetAsFirstSibling();
        }
        else
        {
            MoveUnder(switchButton, _rightButtonObject);
            for (int i = _sectionList.Length - 1; i >= 0; i--)
                if (MoveUnder(Tr(_sectionList[i]), _topBar)) _sectionList[i].Transform.SetAsFirstSibling();
            for (int i = 0; i < _coloursSection.Length; i++)
                Tr(_coloursSection[i])?.SetAsLastSibling();
            for (int i = _sideMenuButtonsList.Length - 1; i >= 0; i--)
                if (MoveUnder(Tr(_sideMenuButtonsList[i]), _sideMenuButtons)) _sideMenuButtonsList[i].Transform.SetAsFirstSibling();
            for (int i = _bottomButtonsList.Length - 1; i >= 0; i--)
                if (MoveUnder(Tr(_bottomButtonsList[i]), _bottomButtons)) _bottomButtonsList[i].Transform.SetAsFirstSibling();
        }
        SetFireworkListParent();
        SetCanvasScaler();
        // the camera picture is fitted again for the new shape
        if (IsAlive(_phoneCamera)) _phoneCamera!.SetRatioFalse();
    }

    private static Transform? Tr(GameObject? go) => IsAlive(go) ? go!.Transform : null;

    /// <summary>Re-parents keeping the local layout values; false when either end is missing.</summary>
    private static bool MoveUnder(Transform? t, Transform? parent)
    {
        if (t is null || !IsAlive(parent)) return false;
        t.SetParent(parent, false);
        return true;
    }

    // ---- sections ----

    /// <summary>A section tab was pressed: opens its list, or closes the menu when it was the open one.</summary>
    public void OnButtonDownSelectType(GameObject tab)
    {
        _previousSection = _currentSection;
        _currentSection = tab;
        if (IsAlive(_previousSection)) SetOutline(_previousSection!, Transparent);
        ResetSections();
        if (ReferenceEquals(tab, _previousSection) && GetBool(MenuUpParameter))
        {
            ResetMenu();
            return;
        }
        MenuUp();
        var image = tab.GetComponent<Image>();
        if (image is not null) image.Color = _selectedColour;
        SetOutline(tab, _outlineColour);
        var section = tab.GetComponent<UISections>();
        _typeSelected = section is not null ? section.GetFireworkType() : _typeSelected;
        FireworkController._uiType = _typeSelected;
        PopulateFireworkList();
    }

    private static void SetOutline(GameObject tab, Color colour)
    {
        var outline = tab.GetComponent<Outline>();
        if (outline is not null) outline.EffectColor = colour;
    }

    /// <summary>Every tab back to a white tint.</summary>
    public void ResetSections()
    {
        for (int i = 0; i < _sectionList.Length; i++)
        {
            if (!IsAlive(_sectionList[i])) continue;
            var image = _sectionList[i].GetComponent<Image>();
            if (image is not null) image.Color = Color.White;
        }
    }

    public void PopulateFireworkList()
    {
        if (!ReferenceEquals(_previousSection, _currentSection)) ClearFireworkList();
        if (!SetFireworkListParent()) PopulateType();
    }

    /// <summary>Shows the built list of the selected section in the layout's container; false when it is not built yet.</summary>
    public bool SetFireworkListParent()
    {
        FireworkTypes? record = null;
        for (int i = 0; i < _fireworkTypesList.Count; i++)
            if (_fireworkTypesList[i]._section == _typeSelected) { record = _fireworkTypesList[i]; break; }
        if (record is null) return false;
        var container = _isHorizontal ? _fireworkMenuListHorizontal : _fireworkMenuList;
        bool show = _currentSection is not null;
        for (int i = 0; i < record._buttonList.Length; i++)
        {
            var b = record._buttonList[i];
            if (!IsAlive(b)) continue;
            if (IsAlive(container) && !ReferenceEquals(b.Transform.Parent, container)) b.Transform.SetParent(container, false);
            b.SetActive(show);
        }
        // a newly shown list starts at its beginning
        if (show && IsAlive(container)) container!.AnchoredPosition = Vector2.Zero;
        return true;
    }

    public void ClearFireworkList()
    {
        for (int i = 0; i < _fireworkTypesList.Count; i++)
        {
            var list = _fireworkTypesList[i]._buttonList;
            for (int j = 0; j < list.Length; j++)
                if (IsAlive(list[j])) list[j].SetActive(false);
        }
    }

    /// <summary>Builds the selected section's buttons, once for the life of the screen, with their lock states
    /// from the unlock store.</summary>
    public void PopulateType()
    {
        var launcher = Launcher;
        if (launcher is null || !IsAlive(_fireworkButton)) return;
        var sections = launcher.GetFireworkTypes();
        var unlocked = UnlockedCodes();
        var container = _isHorizontal ? _fireworkMenuListHorizontal : _fireworkMenuList;
        var built = new List<GameObject>();
        for (int s = 0; s < sections.Length; s++)
        {
            if (sections[s]._type != _typeSelected) continue;
            var templates = sections[s]._firework;
            for (int k = 0; k < templates.Length; k++)
            {
                GameObject? made = null;
                try
                {
                    var template = templates[k];
                    var firework = IsAlive(template) ? template.GetComponent<FireworkObjectManager>() : null;
                    if (firework is null) throw new InvalidOperationException("not a firework template");
                    made = IsAlive(container) ? Instantiate(_fireworkButton!, container!) : Instantiate(_fireworkButton!);
                    var button = made.GetComponent<UIFireworkSelectButton>()
                        ?? throw new InvalidOperationException("the button template has no firework button");
                    button.SetMyFirework(template);
                    bool isUnlocked = false;
                    for (int u = 0; u < unlocked.Count && !isUnlocked; u++) isUnlocked = firework.CheckLocked(unlocked[u]);
                    firework._isLocked = !isUnlocked;
                    button.CheckState();
                    made.Name = "Firework" + firework.GetRef();
                    made.SetActive(false);
                    built.Add(made);
                }
                catch (Exception e)
                {
                    // whatever breaks one entry, the rest of the section still gets its buttons
                    Log.Error(FailedToLoad);
                    Log.Info("Firework entry " + k + " of " + _typeSelected + ": " + e.Message);
                    if (made is not null) DestroyImmediate(made);
                }
            }
        }
        _fireworkTypesList.Add(new FireworkTypes { _section = _typeSelected, _buttonList = built.ToArray() });
        PopulateFireworkList();
    }

    /// <summary>The stored unlock entries unscrambled; an entry that cannot be read is logged and left out,
    /// so one damaged entry does not hide the whole section.</summary>
    private static List<string> UnlockedCodes()
    {
        var codes = new List<string>();
        var store = EffectsButtonsPersistence.control;
        if (!IsAlive(store)) return codes;
        var entries = store!.GetUnlockedButtons();
        for (int i = 0; i < entries.Length; i++)
        {
            try { codes.Add(QuickCrypto(entries[i], false)); }
            catch (ArgumentException) { Log.Error(FailedToLoad); }
        }
        return codes;
    }

    // ---- menu ----

    public void MenuUp()
    {
        if (!GetBool(MenuUpParameter)) SetBool(MenuUpParameter, true);
        HideColours();
    }

    public void MenuDown()
    {
        HideColours();
        SetBool(MenuUpParameter, false);
    }

    /// <summary>Closes the menu: no current tab, no highlight, no list shown.</summary>
    public void ResetMenu()
    {
        ResetSections();
        if (IsAlive(_currentSection)) SetOutline(_currentSection!, Transparent);
        ClearFireworkList();
        _currentSection = null;
        MenuDown();
    }

    /// <summary>Closes the menu if it is raised; the back key leaves the screen only when this answers false.</summary>
    public bool CheckMenuState()
    {
        if (!GetBool(MenuUpParameter)) return false;
        ResetMenu();
        return true;
    }

    public void CloseMenu() => CheckMenuState();

    /// <summary>The back key's first step: closes the innermost open panel above the firework menu (the
    /// tutorial, which covers the screen, the screenshot preview, the ember prompt, the unlock panel, the
    /// colour swatches, the side buttons). Answers whether one was open.</summary>
    public bool CloseInnermostPanel()
    {
        if (IsAlive(_tutorialBase) && _tutorialBase!.ActiveSelf)
        {
            SetTutorial(-1);
            return true;
        }
        if (CheckScreenshotVisible())
        {
            OnButtonDownRemoveScreenshot();
            return true;
        }
        if (CloseCameraPanels()) return true;
        if (GetBool(CheckEmbersParameter))
        {
            OnButtonDownCheckEmbers(false);
            return true;
        }
        if (GetBool(ShowUnlockParameter))
        {
            ResetEmbers();
            OnButtonDownHideUnlock();
            return true;
        }
        for (int i = 0; i < _colours.Length; i++)
        {
            if (!IsAlive(_colours[i]) || !_colours[i].ActiveSelf) continue;
            HideColours();
            return true;
        }
        if (GetBool(SideMenuParameter))
        {
            SetBool(SideMenuParameter, false);
            return true;
        }
        return false;
    }

    public void OnButtonDownHideMenu()
    {
        if (!GetBool(HideMenuParameter) || GetBool(MenuUpParameter)) MenuDown();
        else SetBool(HideMenuParameter, false);
        HideColours();
    }

    public void OnButtonDownSideMenu() => SetBool(SideMenuParameter, !GetBool(SideMenuParameter));

    // ---- pointer and tutorial ----

    private void UpdateTouchPosition()
    {
        if (Transform is not RectTransform rt) return;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, pointer, out var local)) _touchPosition = local;
    }

    /// <summary>Shows a tutorial step; −1 hides the tutorial.</summary>
    public void SetTutorial(int step)
    {
        if (IsAlive(_animator)) _animator!.SetInteger(TutorialStepsParameter, step);
        if (IsAlive(_tutorialBase)) _tutorialBase!.SetActive(step != -1);
    }

    /// <summary>The next tutorial step, or the end of the tutorial after the last.</summary>
    public void OnButtonDownTutorialNext(int lastStep)
    {
        int step = IsAlive(_animator) ? _animator!.GetInteger(TutorialStepsParameter) : -1;
        SetTutorial(step < 0 || step >= lastStep ? -1 : step + 1);
    }

    // ---- state machine ----

    private bool GetBool(string name) => IsAlive(_animator) && _animator!.GetBool(name);

    private void SetBool(string name, bool value)
    {
        if (IsAlive(_animator)) _animator!.SetBool(name, value);
    }
}
