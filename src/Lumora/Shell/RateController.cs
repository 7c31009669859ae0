using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Shell;

/// <summary>
/// Decides when the menu asks for a store rating and remembers the answer in the preferences
/// "TimesLaunched" (menu loads) and "Rated" (0 may ask, −1 asked or postponed this visit, 1 done).
/// </summary>
public sealed class RateController : Behaviour
{
    public const string TimesLaunchedKey = "TimesLaunched";
    public const string RatedKey = "Rated";
    /// <summary>The menu load on which the prompt first appears.</summary>
    public const int LaunchesBeforePrompt = 7;

    public static RateController? instance;

    /// <summary>Raised when the prompt is to be shown.</summary>
    public static event Action? Rating;

    public int launchCount;
    public bool _enableRating = true;
    public bool _paidApp;
    public string _AndroidPaidURL = AppSettings.Current.paidReviewUrl;
    public string _AndroidFreeURL = AppSettings.Current.reviewUrl;
    public bool _ratingDisplayed;

    protected override void Awake()
    {
        instance = this;
        int n = Preferences.GetInt(TimesLaunchedKey);
        launchCount = n + 1;
        Preferences.SetInt(TimesLaunchedKey, n + 1);
        if (Preferences.GetInt(RatedKey) == -1) Preferences.SetInt(RatedKey, 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>True when the prompt is to be shown now (and marks it as asked for this visit).</summary>
    public bool StartRateApp()
    {
        if (launchCount < LaunchesBeforePrompt || _ratingDisplayed || !_enableRating || Preferences.GetInt(RatedKey) != 0) return false;
        Rating?.Invoke();
        Preferences.SetInt(RatedKey, -1);
        return true;
    }

    public void RateNow()
    {
        Preferences.SetInt(RatedKey, 1);
        OpenStorePage();
        HidePrompt();
    }

    public void RateLater()
    {
        Preferences.SetInt(RatedKey, -1);
        HidePrompt();
    }

    public void RateNever()
    {
        Preferences.SetInt(RatedKey, 1);
        HidePrompt();
    }

    /// <summary>The side menu's rate button: the store page, answers unchanged.</summary>
    public void SideMenuRate() => OpenStorePage();

    private void OpenStorePage() => Links.Open(_paidApp ? _AndroidPaidURL : _AndroidFreeURL);

    private static void HidePrompt()
    {
        if (IsAlive(UIMainMenuButtons.instance)) UIMainMenuButtons.instance!.HideRating();
    }

    /// <summary>Drops the listeners of <see cref="Rating"/> (tests).</summary>
    public static void ClearListeners() => Rating = null;
}
