using System.Collections;
using Lumora.Engine;
using Lumora.Stores;

namespace Lumora.Shell;

/// <summary>
/// Counts advert opportunities (level and game ends, saved screenshots) and shows the "video" advert a
/// second after every third one, while the advert switch is on. One instance lives for the whole run.
/// </summary>
public sealed class AdManager : Behaviour
{
    public const string Placement = "video";

    public static AdManager? control;

    public string gameIdAndroid = AppSettings.Current.adGameIdAndroid;
    public string gameIdIOS = AppSettings.Current.adGameIdIos;
    /// <summary>Opportunities that pass without an advert.</summary>
    public int showAdValue = 2;

    /// <summary>Opportunities since the last advert; not saved, so every run starts at 0.</summary>
    public static int counter;

    /// <summary>Reads the advert switch afresh; by default from the advert store.</summary>
    public static Func<bool> AdsEnabled { get; set; } = ReadAdSwitch;

    private static readonly WaitForSeconds Delay = new(1f);

    protected override void Awake()
    {
        Singleton.KeepOne(this, ref control);
        Advertisement.Initialize(gameIdAndroid, testMode: false);
    }

    /// <summary>One advert opportunity.</summary>
    public static void ShowAd()
    {
        if (!IsAlive(control))
        {
            Log.Error("No advert manager in this run");
            return;
        }
        if (counter >= control!.showAdValue) control.StartRoutine(ShowRoutine(), nameof(ShowRoutine));
        else counter += 1;
    }

    private static IEnumerator ShowRoutine()
    {
        yield return Delay;
        if (!AdsEnabled()) yield break;
        Advertisement.Show(Placement);
        counter = 0;
    }

    /// <summary>With no advert store in the run the switch cannot be read, and no advert is shown.</summary>
    private static bool ReadAdSwitch() =>
        IsAlive(AdPersistence.control) && AdPersistence.control!.GetAdEnabledStatus();

    /// <summary>A new run: counter 0, the store's switch (tests).</summary>
    public static void ResetRun()
    {
        counter = 0;
        AdsEnabled = ReadAdSwitch;
    }
}
