/*
 * Checks the store that keeps the best level and score for each game name in an encrypted file.
 * SetGameName picks the game that later reads, updates and resets apply to, so it comes before
 * them. Entries may come from the scene or from the file, and the tests cover which of the two
 * wins after a normal load, a forced clear and a failed read.
 */
using Lumora.Engine;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

public class GamesPersistenceTests : AppTest
{
    private string GamesFile => DataFile(GamesPersistence.FileName);

    /// <summary>
    /// Sets the scene's entries and the clear flag while the object is inactive, so they are in
    /// place when the component wakes. It steps no frame: the caller does, which lets a test use
    /// the store before it has started.
    /// </summary>
    private static GamesPersistence MakeStore(bool clearData = false, params GameInfo[] sceneEntries)
    {
        var go = new GameObject("Progress");
        go.SetActive(false);
        var store = go.AddComponent<GamesPersistence>();
        store.clearData = clearData;
        store.gameInfo.AddRange(sceneEntries);
        go.SetActive(true);
        return store;
    }

    /// <summary>
    /// Decrypts the file on each call and keeps its order, so these checks see what was saved and
    /// not what memory holds.
    /// </summary>
    private (string game, int level, int score)[] FileEntries() =>
        Parse(DecryptFile(GamesFile)).GetProperty("games").EnumerateArray()
            .Select(e => (e.GetProperty("game").GetString()!, e.GetProperty("level").GetInt32(), e.GetProperty("score").GetInt32())).ToArray();

    [Fact]
    public void Updates_raise_level_and_score_independently_and_never_lower_them()
    {
        var store = MakeStore();
        Frames(1);
        store.SetGameName(GamesPersistence.VezidiriDurivir);
        // A game without an entry reads as level 1 and score 0.
        Assert.Equal(1, store.HighestLevel());
        Assert.Equal(0, store.HighestScore());

        store.UpdateGame(3, 500);
        // Each value keeps its own maximum: level max(3, 2) = 3 and score max(500, 800) = 800,
        // although they come from different updates.
        store.UpdateGame(2, 800);

        Assert.Equal(3, store.HighestLevel());
        Assert.Equal(800, store.HighestScore());
        Assert.Equal(new[] { ("VezidiriDurivir", 3, 800) }, FileEntries());
        Assert.Equal("{\"games\":[{\"game\":\"VezidiriDurivir\",\"level\":3,\"score\":800}]}", DecryptFile(GamesFile));
    }

    [Fact]
    public void Names_are_compared_exactly_and_the_target_entry_starts_at_level_0()
    {
        var store = MakeStore();
        Frames(1);
        store.SetGameName(GamesPersistence.TargetShoot);
        store.UpdateGame(0, 4200);
        store.SetGameName("targetshoot");
        // The lower-case name has no entry and gives the default 1, whereas the real target entry
        // gives its stored 0, so the two results tell the names apart.
        Assert.Equal(1, store.HighestLevel());
        store.SetGameName(GamesPersistence.TargetShoot);
        Assert.Equal(0, store.HighestLevel());
        Assert.Equal(4200, store.HighestScore());
    }

    [Fact]
    public void Reset_on_a_game_without_an_entry_changes_nothing_but_still_saves()
    {
        var store = MakeStore();
        Frames(1);
        store.SetGameName(GamesPersistence.TowerDefence);
        store.UpdateGame(4, 90);
        store.SetGameName(GamesPersistence.AlienInvaders);
        // With the file gone, its return after ResetData proves that a save took place even though
        // no entry matched.
        File.Delete(GamesFile);
        int raised = 0;
        Action onUpdate = () => raised++;
        // A static event, so the handler has to come off even if ResetData throws.
        GamesPersistence.LevelUpdated += onUpdate;
        try { store.ResetData(); }
        finally { GamesPersistence.LevelUpdated -= onUpdate; }

        Assert.Equal(1, raised);
        Assert.Equal(new[] { ("TowerDefence", 4, 90) }, FileEntries());
    }

    [Fact]
    public void Same_named_entries_from_the_scene_all_change_and_the_first_is_read()
    {
        var store = MakeStore(false,
            new GameInfo { game = "AlienInvaders", level = 5, score = 10 },
            new GameInfo { game = "Other", level = 9, score = 9 },
            new GameInfo { game = "AlienInvaders", level = 2, score = 70 });
        Frames(1);
        store.SetGameName(GamesPersistence.AlienInvaders);
        Assert.Equal(5, store.HighestLevel());
        store.UpdateGame(4, 50);
        // The update of 4 and 50 is applied to each matching entry by itself: (5, 10) becomes (5,
        // 50) and (2, 70) becomes (4, 70).
        Assert.Equal(new[] { ("AlienInvaders", 5, 50), ("Other", 9, 9), ("AlienInvaders", 4, 70) }, FileEntries());
        store.ResetData();
        Assert.Equal(new[] { ("AlienInvaders", 1, 0), ("Other", 9, 9), ("AlienInvaders", 1, 0) }, FileEntries());
    }

    [Fact]
    public void Highest_level_before_the_store_started_loads_the_file_first()
    {
        File.WriteAllText(GamesFile, EncryptText("{\"games\":[{\"game\":\"TowerDefence\",\"level\":6,\"score\":1200}]}"));
        var store = MakeStore();
        // No frame has run yet, so the HighestLevel call below is what loads the file.
        Assert.False(store.initialised);
        store.SetGameName(GamesPersistence.TowerDefence);
        Assert.Equal(6, store.HighestLevel());
        Assert.True(store.initialised);
        Assert.Equal(1200, store.HighestScore());
        Frames(2);
        Assert.Equal(6, store.HighestLevel());
        // The start that follows in the stepped frames must not add the file's entry a second
        // time.
        Assert.Single(store.gameInfo);
    }

    [Fact]
    public void Clear_data_overwrites_the_file_with_the_entries_held_without_reading_it()
    {
        File.WriteAllText(GamesFile, EncryptText("{\"games\":[{\"game\":\"TowerDefence\",\"level\":6,\"score\":1200}]}"));
        var store = MakeStore(true, new GameInfo { game = "VezidiriDurivir", level = 2, score = 3 });
        Frames(1);
        Assert.Equal(new[] { ("VezidiriDurivir", 2, 3) }, FileEntries());
        // The old file was overwritten without being read, so no copy of it was made.
        Assert.False(File.Exists(GamesFile + ".bck"));
        Assert.True(store.initialised);
    }

    [Fact]
    public void An_old_object_stream_file_from_another_build_is_taken_over_and_converted()
    {
        var games = new List<BfGameInfo>
        {
            new() { game = "VezidiriDurivir", level = 4, score = 350 },
            new() { game = "TargetShoot", level = 0, score = 9100 },
        };
        // The stream names a different assembly, and its records must still be recognised.
        File.WriteAllBytes(GamesFile, BinaryFormatterBytes(new BfGamesList { games = games }, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", GamesNames));
        var store = MakeStore();
        Frames(1);

        Assert.Equal(new[] { ("VezidiriDurivir", 4, 350), ("TargetShoot", 0, 9100) }, FileEntries());
        Assert.False(File.Exists(GamesFile + ".bck"));
        store.SetGameName(GamesPersistence.TargetShoot);
        Assert.Equal(9100, store.HighestScore());
        Assert.Empty(Logs.Errors);

        // The conversion made no copy. This load reads the encrypted form and leaves one equal to
        // the file.
        store.Load();
        Assert.Equal(File.ReadAllBytes(GamesFile), File.ReadAllBytes(GamesFile + ".bck"));
    }

    /// <summary>
    /// The cases are an entry without a score, an object where the list belongs, a record of
    /// another shape, no record at all and a null entry. One bad entry is enough to reject the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"games\":[{\"game\":\"a\",\"level\":1}]}")]
    [InlineData("{\"games\":{}}")]
    [InlineData("{\"_ID\":\"x\"}")]
    [InlineData("null")]
    [InlineData("{\"games\":[null]}")]
    public void An_unreadable_progress_file_keeps_the_scene_entries(string json)
    {
        File.WriteAllText(GamesFile, EncryptText(json));
        var before = File.ReadAllBytes(GamesFile);
        var store = MakeStore(false, new GameInfo { game = "Scene", level = 2, score = 5 });
        Frames(1);
        Assert.Single(Logs.Errors);
        Assert.Equal(("Scene", 2, 5), (store.gameInfo[0].game, store.gameInfo[0].level, store.gameInfo[0].score));
        Assert.Single(store.gameInfo);
        // The flag stays false after a failed read, yet the later HighestLevel call answers 2 from
        // memory and logs no second error. A change to the load-on-demand path must keep that.
        Assert.False(store.initialised);
        Assert.Equal(before, File.ReadAllBytes(GamesFile));

        // asking for a level does not read the bad file again
        store.SetGameName("Scene");
        Assert.Equal(2, store.HighestLevel());
        Assert.Single(Logs.Errors);
    }
}
