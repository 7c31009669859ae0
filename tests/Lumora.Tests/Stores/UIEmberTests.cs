/*
 * Checks the two ways an ember label learns of the balance: the event that comes with a save, and
 * a slower timed look at the value for changes made without it. Make builds the store first, then
 * the label, and runs one frame before the checks.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

public class UIEmberTests : AppTest
{
    private static (UIEmber label, Text text, EffectsButtonsPersistence store) Make()
    {
        var store = new GameObject("Stores").AddComponent<EffectsButtonsPersistence>();
        var go = RectTransform.NewObject("Embers");
        // Kept inactive until _emberText is set, so the label does not wake without its text.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var label = go.AddComponent<UIEmber>();
        label._emberText = text;
        go.SetActive(true);
        Frames(1);
        return (label, text, store);
    }

    [Fact]
    public void Label_shows_the_balance_at_start_and_at_once_on_every_save()
    {
        var (_, text, store) = Make();
        Assert.Equal("0", text.Content);
        store.SetEmberValue(3, true);
        Assert.Equal("3", text.Content);
        store.SetEmberValue(2, false);
        Assert.Equal("1", text.Content);
    }

    [Fact]
    public void A_change_without_the_event_shows_within_half_a_second()
    {
        var (_, text, _) = Make();
        EffectsButtonsPersistence._avilableEmbers = 42;
        Frames(20, 0.02f); // 0.4 s
        Assert.Equal("0", text.Content);
        Frames(6, 0.02f);  // past 0.5 s
        Assert.Equal("42", text.Content);
    }

    /// <summary>
    /// No frame runs after Make, so the timed look cannot step in. The 7 goes by unshown, but after
    /// the second call the label shows the whole balance, 7 + 1 = 8.
    /// </summary>
    [Fact]
    public void A_disabled_label_no_longer_follows_the_event()
    {
        var (label, text, store) = Make();
        label.Enabled = false;
        store.SetEmberValue(7, true);
        Assert.Equal("0", text.Content);
        label.Enabled = true;
        store.SetEmberValue(1, true);
        Assert.Equal("8", text.Content);
    }
}
