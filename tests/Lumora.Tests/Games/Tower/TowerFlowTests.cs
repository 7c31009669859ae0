/*
 * Drives the Tower play screen by button presses and simulated time, then checks what the level
 * controller, the stores, the adverts and the level file hold afterwards. Each test calls LoadGame
 * first, because the screen and its managers are reached through static instances that exist only
 * once the scene is loaded. Most tests empty a level's wave list so that pressing Play wins it
 * without a fight. Level state edited this way lasts until the scene is loaded again, so later
 * steps in a test build on earlier ones.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Games.Tower;
using Lumora.Shell;
using Lumora.Stores;
using Lumora.Tests.Stores;

namespace Lumora.Tests.Games.Tower;

/// <summary>The play screen's flow around a game: the reset button, moving on after the last level, the
/// adverts at each end, and the level file.</summary>
public class TowerFlowTests : TowerTest
{
    /// <summary>Wins the level set up now at once (no waves) and goes back to the list.</summary>
    private static void WinAndBackToList()
    {
        // With no waves the game is won during the 1.4 seconds that StartPlaying waits, so
        // gameStarted is false again when it checks. The list stays empty for later plays of the
        // same level.
        Level._FireworkTowerLevel[FireworkTowerLevelController.currentLevel]._WaveList.Clear();
        StartPlaying(stillRunning: false);
        Assert.Equal(FireworkTowerGameManager.EndTitleWon, Game.endText!.Content);
        Seconds(0.5f);
        Press("NextButton");
        Seconds(1f);
        Assert.True(GameObject.Find(TowerScreen.ListState)!.ActiveSelf);
    }

    private static Animator ScreenGraph => Play.Animator!;

    /// <summary>
    /// The pick comes 0.3 or 1.0 seconds after Play, both before the game starts. The 1.5 seconds
    /// after the pick bring the total to 1.8 or 2.5, past the 1.4 that StartPlaying allows for a
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void A_turret_picked_while_the_banner_asks_for_one_is_still_picked_when_play_begins(float after)
    {
        LoadGame();
        Seconds(1.2f);
        Press("StartButton");
        Seconds(after);
        Assert.False(Game.gameStarted);
        Press("ShopSeeker");
        Seconds(1.5f);
        Assert.True(Game.gameStarted);
        // The pick is held by both the shop and the build manager, and the two must agree.
        Assert.Same(Shop.seekerTurret, Shop.turretSelected);
        Assert.Same(Shop.seekerTurret, Build.turretToBuild);
        Assert.Equal(FireworkTowerShop.Chosen, Shop.seekerButton!.Color);
        Assert.True(Level._FireworkTowerLevel[FireworkTowerLevelController.currentLevel].nodes!.ActiveSelf);
    }

    [Fact]
    public void Reset_clears_this_game_s_progress_locks_the_list_again_and_a_new_win_starts_from_nothing()
    {
        LoadGame();
        // another game's progress in the same store stays
        var store = GamesPersistence.control!;
        // The store reads and writes under the game name set last, so the name must be switched
        // back before the Tower wins are recorded.
        store.SetGameName(GamesPersistence.VezidiriDurivir);
        store.UpdateGame(4, 900);
        store.SetGameName(GamesPersistence.TowerDefence);
        // Known scores make the stored totals predictable: 350 after both wins here, and 100 after
        // the single win that follows the reset.
        Level._FireworkTowerLevel[0].scoreEarned = 100;
        Level._FireworkTowerLevel[1].scoreEarned = 150;
        WinAndBackToList();
        WinAndBackToList();
        // The stored level starts at 1 and rises by one per win, so two wins give 3, while
        // currentLevel counts from zero and stands at 2.
        Assert.Equal(3, store.HighestLevel());
        Assert.Equal(350, store.HighestScore());
        Assert.Equal(2, FireworkTowerLevelController.currentLevel);
        Assert.True(Play._FireworkTowerButtons[1].trophy!.ActiveSelf);
        int embers = EffectsButtonsPersistence.control!.GetEmberValue();

        Press("ResetButton");
        Seconds(0.6f);

        Assert.Equal(1, store.HighestLevel());
        Assert.Equal(0, store.HighestScore());
        Assert.Equal(1, FireworkTowerLevelController.lockedLevels);
        Assert.Equal(0, FireworkTowerLevelController.currentLevel);
        Assert.Equal("$300", Play.moneyText!.Content);
        for (int i = 0; i < Play._FireworkTowerButtons.Count; i++)
        {
            var b = Play._FireworkTowerButtons[i];
            Assert.Equal(i > 0, b.padlock!.ActiveSelf);
            Assert.False(b.trophy!.ActiveSelf, $"level {i + 1} still shows a trophy");
        }
        // The highlight is moved by reparenting, so sharing a parent with a level's padlock shows
        // which level is marked.
        Assert.Same(Play._FireworkTowerButtons[0].padlock!.Transform.Parent, Play.highlight!.Parent);
        Assert.Equal(embers, EffectsButtonsPersistence.control.GetEmberValue());   // embers earned are kept
        store.SetGameName(GamesPersistence.VezidiriDurivir);
        Assert.Equal((4, 900), (store.HighestLevel(), store.HighestScore()));
        store.SetGameName(GamesPersistence.TowerDefence);

        // the list works again: the reset's trigger is spent, a locked level ignores the tap
        Assert.True(ScreenGraph.IsInState(TowerScreen.ListState));
        Assert.False(ScreenGraph.GetBool(UIFireworkTowerPlay.ResetTrigger));
        Press("Level1");
        Assert.Equal(0, FireworkTowerLevelController.currentLevel);
        // a win after the reset stores its own score, not the scores won before it
        WinAndBackToList();
        // One win lifts the level from 1 to 2. Level 0 still has the scoreEarned of 100 set above,
        // since the scene was not reloaded.
        Assert.Equal(2, store.HighestLevel());
        Assert.Equal(100, store.HighestScore());
    }

    [Fact]
    public void Moving_on_after_the_last_level_stays_on_it_with_every_level_passed()
    {
        LoadGame();
        int last = TowerLevels.Count - 1;
        // Despite its name, lockedLevels counts the levels open from the front: index i is open
        // while i is below it. With five levels, last is 4 and a value of 5 opens them all.
        FireworkTowerLevelController.lockedLevels = last + 1;
        Press("Level" + last);
        Assert.Equal(last, FireworkTowerLevelController.currentLevel);
        var lastLevel = Level._FireworkTowerLevel[last];
        lastLevel._WaveList.Clear();
        Logs.Clear();

        StartPlaying(stillRunning: false);
        // Winning the last level still raises the count, to one more than there are levels; with
        // five levels it becomes 6.
        Assert.Equal(last + 2, FireworkTowerLevelController.lockedLevels);
        Assert.Equal(last + 2, GamesPersistence.control!.HighestLevel());
        Seconds(0.5f);
        // A leftover amount makes the money checks below depend on moving on refilling it from the
        // level's playerMoney.
        FireworkTowerLevelController.money = 3;   // spent during the game
        Press("NextButton");
        Seconds(1f);

        Assert.Empty(Logs.Errors);
        Assert.True(ScreenGraph.IsInState(TowerScreen.ListState));
        Assert.Equal(last, FireworkTowerLevelController.currentLevel);
        Assert.Equal(lastLevel.playerMoney, FireworkTowerLevelController.money);
        Assert.Equal("$" + lastLevel.playerMoney, Play.moneyText!.Content);
        Assert.True(lastLevel.levelScene!.ActiveSelf);
        Assert.Same(Play._FireworkTowerButtons[last].padlock!.Transform.Parent, Play.highlight!.Parent);
        foreach (var b in Play._FireworkTowerButtons)
        {
            Assert.False(b.padlock!.ActiveSelf);
            Assert.True(b.trophy!.ActiveSelf);
        }
        // and it can be played again from there
        StartPlaying(stillRunning: false);
        Assert.Equal(FireworkTowerGameManager.EndTitleWon, Game.endText!.Content);
    }

    [Fact]
    public void Every_win_and_loss_is_an_advert_opportunity_and_the_third_shows_one()
    {
        LoadGame();
        Assert.True(AdPersistence.control!.GetAdEnabledStatus());
        Level._FireworkTowerLevel[0]._WaveList.Clear();
        StartPlaying(stillRunning: false);   // won
        Assert.Equal(1, AdManager.counter);
        Seconds(0.5f);
        Press("NextButton");
        Seconds(1f);

        Press("Level0");
        // One wave entry keeps the game from being won at once, so it is still running when the
        // lives are taken.
        Level._FireworkTowerLevel[0]._WaveList.Add(new FireworkTowerLevelController.WaveList());
        StartPlaying();
        // Taking all remaining lives ends the game inside the call, so the counter can be checked
        // without advancing a frame.
        Game.SubtractLives(FireworkTowerLevelController.lives);   // lost
        Assert.Equal(2, AdManager.counter);
        // Two seconds is longer than the advert's delay, so an advert due after the second
        // opportunity would have shown by now.
        Seconds(2f);
        Assert.Empty(Ads.Shown);

        // After a loss this button restarts the level itself, so StartButton is not pressed, only
        // the same 1.4 seconds waited.
        Press("NextButton");                // retry
        Seconds(1.4f);
        Assert.True(Game.gameStarted);
        Game.SubtractLives(FireworkTowerLevelController.lives);   // lost again: the third opportunity
        Assert.Empty(Ads.Shown);
        Seconds(1.2f);                      // the advert follows a second after
        Assert.Equal([AdManager.Placement], Ads.Shown);
        Assert.Equal(0, AdManager.counter);
    }

    [Fact]
    public void The_level_file_is_written_when_the_scene_starts_and_play_leaves_it_alone()
    {
        var file = DataFile(FireworkTowerSaveData.FileName);
        Assert.False(File.Exists(file));
        LoadGame();
        Assert.True(File.Exists(file));
        var before = File.ReadAllBytes(file);
        Assert.Empty(ReadLevelFile(file));

        Level._FireworkTowerLevel[0]._WaveList.Clear();
        StartPlaying(stillRunning: false);
        Assert.Equal(2, GamesPersistence.control!.HighestLevel());   // progress went to the games' store
        Assert.Equal(before, File.ReadAllBytes(file));

        // kept across a second start of the scene: the store loads what it finds
        FireworkTowerSaveData.control!.AddToLevels(0, 42f);
        // The single pair expected in both file and store shows that a second start neither
        // empties nor doubles the entry.
        SceneManager.LoadSceneNow(TowerScene.Name);
        Frames(2);
        Assert.Equal([(0, 42f)], ReadLevelFile(file));
        Assert.Equal([(0, 42f)], FireworkTowerSaveData.control!.RetrieveLevels().Select(l => (l.level, l.score)));
    }

    /// <summary>The level file as the platform's binary formatter reads it: (level, score) pairs.</summary>
    internal static List<(int, float)> ReadLevelFile(string file)
    {
        // BinaryFormatter can refuse to deserialize unless this switch is on, so it is set before
        // the formatter is used. It applies to the whole process.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
#pragma warning disable SYSLIB0011
        var bf = new BinaryFormatter { Binder = new TowerBinder() };
        using var fs = File.OpenRead(file);
        var record = (BfLevels)bf.Deserialize(fs);
#pragma warning restore SYSLIB0011
        // A record without a list reads as no levels.
        return [.. (record.levels ?? []).Select(l => (l.level, l.score))];
    }

    /// <summary>
    /// Lets the formatter build the test's own record types in place of the type names written in
    /// the file.
    /// </summary>
    private sealed class TowerBinder : SerializationBinder
    {
        /// <summary>
        /// A generic list's name embeds its element's assembly-qualified name, so it is matched by
        /// prefix; the closing comma keeps FireworkTowerLevels from matching as the element. Other
        /// names are looked up in their stated assembly first, then by name alone.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "FireworkTowerLevels" => typeof(BfLevels),
            "FireworkTowerLevel" => typeof(BfLevel),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[FireworkTowerLevel,", StringComparison.Ordinal) => typeof(List<BfLevel>),
            _ => Type.GetType(typeName + ", " + assemblyName) ?? Type.GetType(typeName)!,
        };
    }
}
