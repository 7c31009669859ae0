/*
 * Button handlers record the user's choice as parameters of the animator, and the animation they
 * start leads to LoadScene, which reads the same parameters back to pick the destination.
 * CloseInnermost reads them too, to tell which layer is open, so they are the panel's real state
 * and must be set before the animation ends. The rating prompt is shared with RateController,
 * which decides in Start whether to show it and hides it again through this class's instance. The
 * sound state lives in AudioManager; the panel only mirrors it in its icon and caption.
 */
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Device;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>
/// The main button panel of the menu: opens the display or a game behind a loading card, toggles the
/// sound, shares the app, opens the outside pages, shows the rating prompt and quits. Its screen changes
/// are played by the panel's animation state machine.
/// </summary>
public sealed class UIMainMenuButtons : UIMenu
{
    public const string ShowRate = "ShowRate", SectionsOn = "SectionsOn", GamesClicked = "GamesClicked",
        DisplayClicked = "DisplayClicked", SideMenuClicked = "SideMenuClicked", ButtonParameter = "Button";

    public static new UIMainMenuButtons? instance;

    /// <summary>How many cameras the camera service lists (on Linux: the video devices).</summary>
    public static Func<int> CameraCount { get; set; } = CountVideoDevices;

    public Animator? animator;
    public GameObject? _otherGames;
    public Text? _sectionText;
    public Image? _loadUI;
    public Image? _loadIcon;
    public Color _displayColour = Color.White;
    public Sprite? _displayIcon;
    /// <summary>
    /// Colours and images are indexed by game number, 0 to 3, the range that
    /// OnButtonClickGamesChoice lets through.
    /// </summary>
    public Color[] _gameColour = new Color[4];
    public Sprite?[] _gameImage = new Sprite?[4];
    public bool _askPermission = true;
    public string _specialGame = AppSettings.Current.specialGameId;
    public string shareSubject = "Lumora Fireworks";
    public string textToShare = "Check out lumora at: " + AppSettings.Current.shareLink;
    public Sprite? _muteIconOn, _muteIconOff;
    public Image? _muteImage;
    public Text? _muteText;

    protected override void Awake()
    {
        instance = this;
        // Without an animator the handlers skip their triggers, LoadScene does nothing and
        // CloseInnermost answers false.
        animator = GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a panel destroyed late does not
        // wipe out its successor's.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        _otherGames?.SetActive(true);
        // StartRateApp is more than a question: when it answers true it has already stored the
        // prompt as asked, so call it only when the prompt will really be shown.
        if (IsAlive(RateController.instance) && RateController.instance!.StartRateApp()) ShowRating();
        MuteButtonUpdate();
    }

    public void ShowRating() => animator?.SetTrigger(ShowRate);
    public void HideRating() => animator?.ResetTrigger(ShowRate);

    public void OnButtonClickGames()
    {
        animator?.SetTrigger(SectionsOn);
        // GamesClicked has to be set here because LoadScene opens a game only when it reads true.
        animator?.SetTrigger(GamesClicked);
        if (_sectionText is not null) _sectionText.Content = "Games";
    }

    public void OnButtonClickGamesChoice(int selected)
    {
        // Rejects numbers outside 0 to 3 before they reach the animator or index the two arrays.
        if (selected is < 0 or > 3) return;
        animator?.SetInteger(ButtonParameter, selected);
        if (_loadUI is not null) _loadUI.Color = _gameColour[selected];
        if (_loadIcon is not null) _loadIcon.Sprite = _gameImage[selected];
    }

    public void OnButtonClickDisplay()
    {
        // The display opens at once when there is no camera to ask for, when permission is held,
        // or when it was already requested. With a camera and no permission, the first press only
        // sends the request and the second opens the display, whatever the answer was.
        if (CameraCount() == 0 || Permissions.HasUserAuthorizedPermission(Permissions.Camera) || !_askPermission)
        {
            LoadDisplay();
            return;
        }
        Permissions.RequestUserPermission(Permissions.Camera);
        _askPermission = false;
    }

    /// <summary>
    /// Starts the loading card in the display's colours; the scene itself changes only when
    /// LoadScene is called.
    /// </summary>
    public void LoadDisplay()
    {
        animator?.SetTrigger(DisplayClicked);
        if (_loadUI is not null) _loadUI.Color = _displayColour;
        if (_loadIcon is not null) _loadIcon.Sprite = _displayIcon;
    }

    /// <summary>The loading card's animation ended: open its destination.</summary>
    public void LoadScene()
    {
        if (animator is null) return;
        if (animator.GetBool(DisplayClicked)) SceneController.Load("Display");
        if (animator.GetBool(GamesClicked))
        {
            var scene = animator.GetInteger(ButtonParameter) switch
            {
                0 => "GameVezidiriDurivir",
                1 => "GameFireworkInvaders",
                2 => "GameRoruvudeDozidu",
                3 => "GameFireworkTower",
                _ => null,
            };
            // A Button value outside 0 to 3 maps to null, and the menu then stays where it is.
            if (scene is not null) SceneController.Load(scene);
        }
    }

    public void OnButtonClickSideMenu() => animator?.SetTrigger(SideMenuClicked);

    /// <summary>
    /// Leaves DisplayClicked and Button alone, so it closes the side menu and game cards but does
    /// not cancel a load that has begun.
    /// </summary>
    public new void OnButtonClickReturn()
    {
        animator?.ResetTrigger(SectionsOn);
        animator?.ResetTrigger(GamesClicked);
        animator?.ResetTrigger(SideMenuClicked);
    }

    /// <summary>The back key's step in the menu: the rating prompt answers "later", the side menu and the
    /// game cards close, a loading card keeps the key. Answers whether something was open.</summary>
    public bool CloseInnermost()
    {
        if (animator is null) return false;
        // The order matters: the prompt is answered first, then a loading card blocks the key, and
        // only then do the menus close.
        if (animator.GetBool(ShowRate))
        {
            // RateLater stores the postponed answer and hides the prompt itself; the plain
            // HideRating only covers a missing controller.
            if (IsAlive(RateController.instance)) RateController.instance!.RateLater();
            else HideRating();
            return true;
        }
        // A Button value of 0 or more means a game was chosen. Answering true without closing
        // anything uses up the key while the card is loading.
        if (animator.GetBool(DisplayClicked) || animator.GetInteger(ButtonParameter) >= 0) return true;
        if (animator.GetBool(SideMenuClicked) || animator.GetBool(SectionsOn) || animator.GetBool(GamesClicked))
        {
            OnButtonClickReturn();
            return true;
        }
        return false;
    }

    public void MuteButtonClick()
    {
        AudioManager.mute = !AudioManager.mute;
        // Changing the flag alone does not reach the player; SetMute applies it.
        if (IsAlive(AudioManager.instance)) AudioManager.instance!.SetMute();
        MuteButtonUpdate();
    }

    public void MuteButtonUpdate()
    {
        bool muted = AudioManager.mute;
        // The "on" icon stands for muting being on, so it goes with the caption "Sound Off".
        if (_muteImage is not null) _muteImage.Sprite = muted ? _muteIconOn : _muteIconOff;
        if (_muteText is not null) _muteText.Content = muted ? "Sound Off" : "Sound On";
    }

    public void OnButtonClickShareApp() => ShareSheet.ShareText(shareSubject, textToShare);

    public void OnOtherGamesClick() => Links.Open(AppSettings.Current.otherGamesUrl);

    /// <summary>
    /// The identifier is escaped because it becomes part of a URL: "a b" would be sent as "a%20b".
    /// </summary>
    public void OnSpecialGameClick() => Links.Open(AppSettings.Current.storeDetailsUrl + Uri.EscapeDataString(_specialGame));

    public void OnButtonClickPrivacy() => Links.Open(AppSettings.Current.privacyUrl);
    public void OnButtonClickFacebook() => Links.Open(AppSettings.Current.facebookUrl);
    public void OnButtonClickTwitter() => Links.Open(AppSettings.Current.twitterUrl);

    public void ExitApplication() => Application.Quit();

    /// <summary>The cameras this run offers (the --camera choice, or the system's webcams).</summary>
    public static int CountVideoDevices() => Lumora.Engine.Device.CameraSystem.Devices.Count;
}
