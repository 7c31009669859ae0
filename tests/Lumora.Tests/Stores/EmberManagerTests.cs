/*
 * Covers the rules that turn scores and remaining lives into embers and decide whether a purchase
 * may go ahead. EmberManager does the arithmetic and EffectsButtonsPersistence holds and saves the
 * balance, so tests check the returned award against the store's totals. A game is set up with
 * EmberData or EmberDataScore before its award is calculated.
 */
using Lumora.Engine;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

public class EmberManagerTests : AppTest
{
    /// <summary>
    /// Puts both components on one object and steps a frame so they have started. Without the store
    /// an award is logged but not paid.
    /// </summary>
    private static (EmberManager rules, EffectsButtonsPersistence store) Start()
    {
        var go = new GameObject("Embers");
        var store = go.AddComponent<EffectsButtonsPersistence>();
        var rules = go.AddComponent<EmberManager>();
        Frames(1);
        return (rules, store);
    }

    /// <summary>
    /// Target scores are divided by 3000 and the others by 150, in whole numbers: 299 gives 1 and
    /// 300 gives 2. The last column is that quotient before the minimum is applied, so 149 shows 0
    /// available yet pays 1.
    /// </summary>
    [Theory]
    [InlineData(true, 2999, 1, 0)]
    [InlineData(true, 3000, 1, 1)]
    [InlineData(true, 9000, 3, 3)]
    [InlineData(true, 0, 1, 0)]
    [InlineData(true, -5, 1, 0)]
    [InlineData(false, 149, 1, 0)]
    [InlineData(false, 150, 1, 1)]
    [InlineData(false, 1500, 10, 10)]
    [InlineData(false, 180, 1, 1)]
    [InlineData(false, 299, 1, 1)]
    [InlineData(false, 300, 2, 2)]
    public void Score_awards_pay_score_over_the_divisor_and_at_least_one(bool target, int score, int award, int available)
    {
        var (rules, store) = Start();
        // A starting balance of 4 shows that awards are added to the totals instead of replacing
        // them.
        store.SetEmberValue(4, true);
        rules.EmberDataScore(3);

        int paid = target ? rules.CalculateEmberAwardScoreTarget(score) : rules.CalculateEmberAwardScore(score);

        Assert.Equal(award, paid);
        Assert.Equal(award, rules.GetAwardedEmbers());
        Assert.Equal(available, rules.totalAvailableEmbers);
        Assert.Equal(4 + award, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(4 + award, store._earnedEmbers);
        var file = Parse(DecryptFile(DataFile(EffectsButtonsPersistence.FileName)));
        Assert.Equal(4 + award, file.GetProperty("_embersAvailable").GetInt32());
        Assert.Equal(4 + award, file.GetProperty("_embersEarned").GetInt32());
    }

    [Theory]
    [InlineData(3, 10, 3, 10)]   // every life kept: the whole offer
    [InlineData(3, 10, 2, 1)]    // any life lost: the whole-number share rounds to nothing, so the minimum
    [InlineData(0, 10, 0, 1)]    // no lives to share: the minimum
    [InlineData(4, 0, 4, 1)]
    public void Lives_award_follows_the_whole_number_rule(int lives, int offered, int kept, int award)
    {
        var (rules, _) = Start();
        rules.EmberData(lives, offered);
        // EmberData only records the offer. Payment waits for CalculateEmberAward, where keeping 2
        // of 3 lives gives 2 / 3 = 0 and so the minimum of 1.
        Assert.Equal(0, rules.GetAwardedEmbers());
        Assert.Equal(award, rules.CalculateEmberAward(kept));
        Assert.Equal(award, EffectsButtonsPersistence._avilableEmbers);
    }

    [Fact]
    public void Setting_up_a_game_clears_the_last_award_but_keeps_the_offer()
    {
        var (rules, _) = Start();
        rules.EmberData(3, 12);
        rules.CalculateEmberAward(3);
        rules.EmberDataScore(5);
        Assert.Equal(0, rules.GetAwardedEmbers());
        Assert.Equal(12, rules.totalAvailableEmbers);
    }

    [Fact]
    public void Spending_needs_a_balance_greater_than_the_amount()
    {
        var (rules, store) = Start();
        store.SetEmberValue(5, true);
        // The comparison is strict: 5 from 5 is refused and 4 from 5 leaves 1, so a purchase
        // cannot empty the balance.
        Assert.False(rules.SubtractFromEmbers(5));
        Assert.Equal(5, EffectsButtonsPersistence._avilableEmbers);
        Assert.True(rules.SubtractFromEmbers(4));
        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(5, store._earnedEmbers);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var (rules, _) = Start();
        var other = new GameObject("Embers 2").AddComponent<EmberManager>();
        Frames(1);
        Assert.Same(rules, EmberManager.control);
        Assert.False(EngineObject.IsAlive(other));
    }

    [Fact]
    public void Without_an_unlock_store_nothing_is_paid_and_the_award_says_so()
    {
        var rules = new GameObject("Embers").AddComponent<EmberManager>();
        Frames(1);
        // The score is worth 1500 / 150 = 10, the figure in the log, but the result is 0 because
        // nothing was credited.
        Assert.Equal(0, rules.CalculateEmberAwardScore(1500));
        Assert.Equal(0, rules.GetAwardedEmbers());
        Assert.Contains("No ember store: 10 embers not credited", Logs.Errors);
    }
}
