using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The award rules the games pay embers by; the embers go to the unlock store.</summary>
public sealed class EmberManager : Behaviour
{
    public const int TargetScoreDivisor = 3000;
    public const int ScoreDivisor = 150;

    public static EmberManager? control;

    /// <summary>The embers one game can pay (lives-based award), or the last score over the divisor.</summary>
    public int totalAvailableEmbers;

    /// <summary>The embers paid by the last award; 0 after a game or level is set up.</summary>
    public int awardedEmbers;

    private int totalNumberOfLives;

    protected override void Awake() => Singleton.KeepOne(this, ref control);

    public void EmberData(int numberOfLives, int availableEmbers)
    {
        totalAvailableEmbers = availableEmbers;
        awardedEmbers = 0;
        totalNumberOfLives = numberOfLives;
    }

    public void EmberDataScore(int numberOfLives)
    {
        awardedEmbers = 0;
        totalNumberOfLives = numberOfLives;
    }

    /// <summary>Lives-based award, in whole numbers throughout: the share of lives kept, in percent, over
    /// 100 (so 1 only when every life was kept) times the embers on offer; never less than 1.</summary>
    public int CalculateEmberAward(int numberOfLives)
    {
        int p = totalNumberOfLives == 0 ? 0 : numberOfLives * 100 / totalNumberOfLives;
        int a = totalAvailableEmbers * (p / 100);
        if (a <= 1) a = 1;
        return Pay(a);
    }

    public int CalculateEmberAwardScoreTarget(int score) => AwardByScore(score, TargetScoreDivisor);

    public int CalculateEmberAwardScore(int score) => AwardByScore(score, ScoreDivisor);

    private int AwardByScore(int score, int divisor)
    {
        totalAvailableEmbers = score / divisor;
        int a = score < divisor ? 1 : score / divisor;
        return Pay(a);
    }

    private int Pay(int embers)
    {
        awardedEmbers = AddToEmbersChecked(embers) ? embers : 0;
        return awardedEmbers;
    }

    public void AddToEmbers(int embers) => AddToEmbersChecked(embers);

    private static bool AddToEmbersChecked(int embers)
    {
        var store = EffectsButtonsPersistence.control;
        if (!IsAlive(store))
        {
            Log.Error($"No ember store: {embers} embers not credited");
            return false;
        }
        store!.SetEmberValue(embers, true);
        return true;
    }

    /// <summary>Spends only when the balance (read afresh from the file) is greater than the amount.</summary>
    public bool SubtractFromEmbers(int embers)
    {
        var store = EffectsButtonsPersistence.control;
        if (!IsAlive(store))
        {
            Log.Error($"No ember store: {embers} embers not spent");
            return false;
        }
        if (store!.GetEmberValue() <= embers) return false;
        store.SetEmberValue(embers, false);
        return true;
    }

    public int GetAwardedEmbers() => awardedEmbers;

    /// <summary>
    /// Pays an award and records the game's progress in one save, so a crash leaves both or neither: the
    /// award <paramref name="award"/> of <paramref name="value"/> (the score, or the lives left for
    /// <see cref="EmberAward.Lives"/>), then the progress store's <c>UpdateGame(level, score)</c> for the
    /// game named there. Answers the embers awarded. Steps that also touch a game's own level file wrap
    /// this call and that save in one <see cref="SaveBatch"/>.
    /// </summary>
    public int AwardAndRecord(EmberAward award, int value, int level, int score)
    {
        using var batch = SaveBatch.Begin();
        int paid = award switch
        {
            EmberAward.Lives => CalculateEmberAward(value),
            EmberAward.ScoreTarget => CalculateEmberAwardScoreTarget(value),
            _ => CalculateEmberAwardScore(value),
        };
        var games = GamesPersistence.control;
        if (IsAlive(games)) games!.UpdateGame(level, score);
        else Log.Error($"No progress store: level {level} and score {score} not recorded");
        batch.Commit();
        return paid;
    }
}
