/*
 * Exercises the rating prompt both through whole menu loads and through a bare RateController. The
 * launch count and the rated flag live in Preferences, so a test seeds the count, loads the menu
 * or calls StartRateApp, then reads the keys back. Presses are followed by 0.2 seconds of frames
 * before the prompt is checked, and Application.OpenedUrls shows which page was asked for.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

public class RatingTests : ShellTest
{
    [Fact]
    public void The_seventh_menu_load_shows_the_prompt_and_not_before()
    {
        for (int load = 1; load <= 6; load++)
        {
            LoadMenu();
            Assert.False(RatePromptShown, $"prompt on load {load}");
        }
        LoadMenu();
        Assert.True(RatePromptShown);
        Assert.Equal(7, Preferences.GetInt(RateController.TimesLaunchedKey));
        // The flag is -1 once the prompt has been shown but not answered. Now and Never set it to
        // 1, and it reads 0 when no prompt came up.
        Assert.Equal(-1, Preferences.GetInt(RateController.RatedKey));
    }

    [Fact]
    public void Later_hides_the_prompt_until_the_next_load()
    {
        // Six stored launches make the next menu load the seventh, the first that may show the
        // prompt.
        Preferences.SetInt(RateController.TimesLaunchedKey, 6);
        LoadMenu();
        Assert.True(RatePromptShown);
        Press("RateLaterButton");
        Seconds(0.2f);
        Assert.False(RatePromptShown);
        Assert.Empty(Application.OpenedUrls);
        LoadMenu();
        Assert.True(RatePromptShown);
    }

    [Theory]
    [InlineData("RateNowButton", true)]
    [InlineData("RateNeverButton", false)]
    public void Now_and_never_end_the_prompt_for_good(string button, bool opensStore)
    {
        Preferences.SetInt(RateController.TimesLaunchedKey, 6);
        LoadMenu();
        Press(button);
        Seconds(0.2f);
        Assert.False(RatePromptShown);
        Assert.Equal(1, Preferences.GetInt(RateController.RatedKey));
        Assert.Equal(opensStore ? [AppSettings.Current.reviewUrl] : [], Application.OpenedUrls);
        for (int i = 0; i < 3; i++)
        {
            LoadMenu();
            Assert.False(RatePromptShown);
        }
        // the side menu still opens the store page
        RateController.instance!.SideMenuRate();
        Assert.Equal(AppSettings.Current.reviewUrl, Application.OpenedUrls[^1]);
    }

    [Fact]
    public void With_rating_disabled_there_is_never_a_prompt_but_loads_still_count()
    {
        // Ten is already past the threshold, so only the disabled setting can account for the
        // false result.
        Preferences.SetInt(RateController.TimesLaunchedKey, 10);
        var rc = new GameObject("Rate").AddComponent<RateController>();
        rc._enableRating = false;
        Assert.False(rc.StartRateApp());
        Assert.Equal(11, Preferences.GetInt(RateController.TimesLaunchedKey));
        Assert.Equal(0, Preferences.GetInt(RateController.RatedKey));
    }

    [Fact]
    public void The_prompt_raises_the_rating_notice_and_the_paid_edition_opens_its_own_page()
    {
        Preferences.SetInt(RateController.TimesLaunchedKey, 6);
        int raised = 0;
        RateController.Rating += () => raised++;
        var rc = new GameObject("Rate").AddComponent<RateController>();
        rc._paidApp = true;
        Assert.True(rc.StartRateApp());
        // A second call on the same controller returns false and raises nothing, which keeps the
        // listener's count at 1.
        Assert.False(rc.StartRateApp());
        Assert.Equal(1, raised);
        rc.RateNow();
        Assert.Equal([AppSettings.Current.paidReviewUrl], Application.OpenedUrls);
    }

    [Fact]
    public void The_share_component_shares_the_store_link()
    {
        var share = new GameObject("Share").AddComponent<ShareApp>();
        share.CallShareApp();
        Assert.Equal(("Lumora Fireworks", AppSettings.Current.shareLink, "Share Via"), ShareSheet.Last);
        // Clipboard.Text holds the link even though the fixture's SystemCopy reports that no
        // desktop tool took it.
        Assert.Equal(AppSettings.Current.shareLink, Clipboard.Text);
        Assert.False(new GameObject("Review").AddComponent<NativeReviewRequest>().RequestReview());
    }
}
