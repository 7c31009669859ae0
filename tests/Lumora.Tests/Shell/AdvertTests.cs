/*
 * Checks when adverts appear and how the house advert behaves, using the recorded list of shown
 * placements. AdManager.ShowAd only counts an opportunity; the third one starts an advert about a
 * second later, so tests step time before they look. The counter and the control are static and
 * shared by all managers.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Tests.Shell;

public class AdvertTests : ShellTest
{
    /// <summary>
    /// Creates the store before the manager that depends on its setting, then runs a frame so both
    /// have started.
    /// </summary>
    private static AdManager MakeManager()
    {
        new GameObject("AdStore").AddComponent<AdPersistence>();
        var m = new GameObject("Ads").AddComponent<AdManager>();
        Frames(1);
        return m;
    }

    [Fact]
    public void Three_game_ends_show_an_advert_about_a_second_after_the_third()
    {
        MakeManager();
        Assert.Equal(AppSettings.Current.adGameIdAndroid, Ads.GameId);
        AdManager.ShowAd();
        AdManager.ShowAd();
        Assert.Equal(2, AdManager.counter);
        Seconds(2);
        Assert.Empty(Ads.Shown);
        AdManager.ShowAd();
        Seconds(0.9f);
        Assert.Empty(Ads.Shown);
        Seconds(0.2f);
        Assert.Equal(["video"], Ads.Shown);
        Assert.True(Ads.IsShowing);
        Assert.Equal(0, AdManager.counter);
    }

    /// <summary>
    /// Whole-number division gives the expected total: 0 after two calls, 1 after the third, 3
    /// after the ninth. Each card is destroyed before the next call, and the extra frame lets that
    /// take effect.
    /// </summary>
    [Fact]
    public void Adverts_come_on_every_third_opportunity_game_ends_and_screenshots_alike()
    {
        MakeManager();
        // level ends, game ends and saved screenshots all call the same opportunity
        for (int i = 1; i <= 9; i++)
        {
            AdManager.ShowAd();
            Seconds(1.1f);
            if (Ads.Current is { } card) EngineObject.Destroy(card.GameObject);
            Frames(1);
            Assert.Equal(i / 3, Ads.Shown.Count);
        }
    }

    /// <summary>
    /// The counter stays at 2 while adverts are off, so the first call after switching them on is
    /// already the third and shows one.
    /// </summary>
    [Fact]
    public void With_adverts_switched_off_nothing_shows_and_every_later_opportunity_tries_again()
    {
        MakeManager();
        AdPersistence.control!.adsEnabled = false;
        AdPersistence.control.Save();
        for (int i = 0; i < 3; i++) AdManager.ShowAd();
        Seconds(1.5f);
        Assert.Empty(Ads.Shown);
        Assert.Equal(2, AdManager.counter);
        AdPersistence.control.adsEnabled = true;
        AdPersistence.control.Save();
        AdManager.ShowAd();
        Seconds(1.1f);
        Assert.Single(Ads.Shown);
    }

    /// <summary>
    /// The static control must keep pointing at the first manager, or later calls would reach a
    /// destroyed object.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_itself_after_initialising_the_service()
    {
        var first = MakeManager();
        var second = new GameObject("Ads2").AddComponent<AdManager>();
        Frames(1);
        Assert.Same(first, AdManager.control);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void The_house_advert_closes_only_after_a_few_seconds()
    {
        MakeManager();
        Advertisement.Show(AdManager.Placement);
        Frames(1);
        Assert.False(EventSystem.PressByName("AdClose"));
        // the card swallows touches meant for the screen below
        Assert.True(EventSystem.IsPointerOverControl(new System.Numerics.Vector2(20, 20)));
        // The close button cannot be pressed before the delay; the extra 0.1 second steps just
        // past it.
        Seconds(HouseAdvert.CloseDelay + 0.1f);
        Assert.True(EventSystem.PressByName("AdClose"));
        Frames(1);
        Assert.False(Ads.IsShowing);
    }

    [Fact]
    public void Another_placement_shows_nothing()
    {
        Advertisement.Show("banner");
        Assert.Empty(Ads.Shown);
        Assert.Contains(Logs.Errors, l => l.Contains("banner"));
    }
}
