/*
 * Runs each store as a component in a small scene, then decodes the file it wrote or puts a
 * prepared file in its place and looks at what the store makes of it. Make creates a store and
 * Frames(1) lets it start. The three level stores have different types, so MakeLevelStore and Wrap
 * hide them behind one set of delegates and the theories choose between them by file name. The
 * score, ember and advert stores are tested directly, with Logs showing whether they saved, loaded
 * or refused a file.
 */
using System.Formats.Nrbf;
using Lumora.Engine;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

/// <summary>The stores that keep the object-stream form: the game level files, the Target score, the
/// old ember store and the advert switch.</summary>
public class ObjectStreamStoreTests : AppTest
{
    /// <summary>
    /// The component is added while its object is inactive, so setUp can set fields such as
    /// clearData before activation lets the store start.
    /// </summary>
    private static T Make<T>(Action<T>? setUp = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var store = go.AddComponent<T>();
        setUp?.Invoke(store);
        go.SetActive(true);
        return store;
    }

    private static (int level, float score)[] DecodeLevels(string path, string listClass, string elementClass)
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(path)));
        Assert.Equal(listClass, root.TypeName.FullName);
        var list = root.GetClassRecord("levels")!;
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        // Cuts the array to _size first: the spare entries behind it are null and would throw when
        // their type name is read.
        return items.Take(list.GetInt32("_size")).Cast<ClassRecord>()
            .Select(c => { Assert.Equal(elementClass, c.TypeName.FullName); return (c.GetInt32("level"), c.GetSingle("score")); }).ToArray();
    }

    public static TheoryData<string> LevelStores => new() { "fd-level.dat", "fi-level.dat", "ft-level.dat" };

    /// <summary>The same checks for the three level stores, reached by file name.</summary>
    private sealed class LevelStore
    {
        public required string File, ListClass, ElementClass;
        public required Func<List<LevelRecord>> Levels;
        public required Func<int> Highest;
        public required Action<int, float> Add;
        public required Action Reset, Load;
        public required Func<bool> Initialised;
        /// <summary>
        /// The returned action has to remove the very delegate that was added. The events are
        /// static, so a handler left behind would outlive its test.
        /// </summary>
        public required Func<Action, Action> Subscribe; // answers the unsubscribe
    }

    /// <summary>
    /// The last arm takes the tower file and also any name that is not listed, so a new store needs
    /// an arm of its own.
    /// </summary>
    private static LevelStore MakeLevelStore(string file, bool clearData = false) => file switch
    {
        "fd-level.dat" => Wrap(Make<VezidiriDurivirSaveData>(s => s.clearData = clearData), file, "VezidiriDurivirLevels", "VezidiriDurivirLevel",
            h => { LevelUpdated d = () => h(); VezidiriDurivirSaveData._LevelUpdated += d; return () => VezidiriDurivirSaveData._LevelUpdated -= d; }),
        "fi-level.dat" => Wrap(Make<FireworkInvadersSaveData>(s => s.clearData = clearData), file, "FireworkInvadersLevels", "FireworkInvadersLevel",
            h => { LevelUpdated d = () => h(); FireworkInvadersSaveData._LevelUpdated += d; return () => FireworkInvadersSaveData._LevelUpdated -= d; }),
        _ => Wrap(Make<FireworkTowerSaveData>(s => s.clearData = clearData), file, "FireworkTowerLevels", "FireworkTowerLevel",
            h => { LevelUpdated d = () => h(); FireworkTowerSaveData.LevelUpdated += d; return () => FireworkTowerSaveData.LevelUpdated -= d; }),
    };

    /// <summary>
    /// The shared generic base lets one method serve all three stores. Levels copies the records
    /// into a new list of the base type, while the method groups stay bound to this one store.
    /// </summary>
    private static LevelStore Wrap<TSelf, TLevel>(LevelSaveData<TSelf, TLevel> s, string file, string list, string element, Func<Action, Action> subscribe)
        where TSelf : LevelSaveData<TSelf, TLevel> where TLevel : LevelRecord, new() => new()
        {
            File = file, ListClass = list, ElementClass = element,
            Levels = () => s.RetrieveLevels().Cast<LevelRecord>().ToList(),
            Highest = s.HighestLevel, Add = s.AddToLevels, Reset = s.ResetData, Load = s.Load,
            Initialised = () => s.initialised, Subscribe = subscribe,
        };

    [Theory]
    [MemberData(nameof(LevelStores))]
    public void Level_store_keeps_the_best_score_per_level_and_counts_records(string file)
    {
        var store = MakeLevelStore(file);
        Frames(1);
        // The first frame alone creates the file, holding an empty list.
        Assert.Empty(DecodeLevels(DataFile(file), store.ListClass, store.ElementClass));
        // An empty store answers 1 and two records answer 3 further down, so the result is the
        // number of records plus one.
        Assert.Equal(1, store.Highest());

        store.Add(3, 120);
        // 90 is below the stored 120, so the record stays; 150 then replaces it in place without
        // adding a second one for level 3.
        store.Add(3, 90);
        Assert.Equal(new[] { (3, 120f) }, DecodeLevels(DataFile(file), store.ListClass, store.ElementClass));
        store.Add(3, 150);
        store.Add(1, 42.5f);
        // Records keep the order in which their levels were first added, so level 3 stays ahead of
        // level 1.
        Assert.Equal(new[] { (3, 150f), (1, 42.5f) }, DecodeLevels(DataFile(file), store.ListClass, store.ElementClass));
        Assert.Equal(3, store.Highest()); // a count, not the highest level number

        store.Reset();
        Assert.Empty(DecodeLevels(DataFile(file), store.ListClass, store.ElementClass));
        Assert.Equal(1, store.Highest());
    }

    [Theory]
    [MemberData(nameof(LevelStores))]
    public void Level_store_loads_files_of_other_builds_and_rewrites_on_clear_data(string file)
    {
        var (list, element) = file switch
        {
            "fd-level.dat" => ("VezidiriDurivirLevels", "VezidiriDurivirLevel"),
            "fi-level.dat" => ("FireworkInvadersLevels", "FireworkInvadersLevel"),
            _ => ("FireworkTowerLevels", "FireworkTowerLevel"),
        };
        // Two records for levels 2 and 5 give a highest level of 3, which tells the count apart
        // from the level numbers.
        var levels = new List<BfLevel> { new() { level = 2, score = 500 }, new() { level = 5, score = 12.75f } };
        System.IO.File.WriteAllBytes(DataFile(file), BinaryFormatterBytes(new BfLevels { levels = levels },
            "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", (typeof(BfLevels), list), (typeof(BfLevel), element)));

        var store = MakeLevelStore(file);
        Assert.Equal(3, store.Highest()); // before the first frame: starts the store
        Assert.True(store.Initialised());
        Assert.Equal(new[] { (2, 500f), (5, 12.75f) }, store.Levels().Select(l => (l.level, l.score)));
        // The store was already started by the query above; the ordinary start in this frame must
        // not load the two records a second time.
        Frames(1);
        Assert.Equal(2, store.Levels().Count);

        World.Reset();
        SceneManager.CreateEmptyActive();
        // The same kind of store with clearData set ends its first frame with an empty list, in
        // memory and on disk.
        var cleared = MakeLevelStore(file, clearData: true);
        Frames(1);
        Assert.Empty(DecodeLevels(DataFile(file), list, element));
        Assert.Empty(cleared.Levels());
    }

    [Theory]
    [MemberData(nameof(LevelStores))]
    public void A_damaged_level_file_logs_an_error_and_changes_nothing(string file)
    {
        var good = NrbfWriter.Write(RecordForms.LevelsToNrbf("X", "Y", new List<FireworkTowerLevel>()));
        // Dropping the last three bytes of a valid stream makes it end early, as a file cut short
        // would.
        System.IO.File.WriteAllBytes(DataFile(file), good[..^3]);
        var store = MakeLevelStore(file);
        int raised = 0;
        // Subscribed before the first frame, so the single notification expected after Add also
        // shows that the failed load raised none.
        var unsubscribe = store.Subscribe(() => raised++);
        try
        {
            Frames(1);
            Assert.Single(Logs.Errors);
            // A refused file leaves the store uninitialised and the damaged bytes in place; the
            // later Add still works and replaces them with a sound file.
            Assert.False(store.Initialised());
            Assert.Equal(good[..^3], System.IO.File.ReadAllBytes(DataFile(file)));
            store.Add(1, 10);
            Assert.Equal(1, raised);
        }
        finally { unsubscribe(); }
        Assert.Equal(new[] { (1, 10f) }, DecodeLevels(DataFile(file), store.ListClass, store.ElementClass));
    }

    [Fact]
    public void Target_score_file_is_a_bare_int32_and_loads_the_binary_formatter_form()
    {
        var store = Make<RoruvudeDoziduPersistence>();
        Frames(1);
        Assert.Equal(0, ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile("fta-level.dat"))))).Value);
        store.UpdateScore(300);
        // A lower score is ignored, so both memory and file stay at 300.
        store.UpdateScore(200);
        Assert.Equal(300, store.GetScore());
        Assert.Equal(300, ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile("fta-level.dat"))))).Value);

        // Swapped under the running store; Load must take 8765 over the 300 in memory.
        File.WriteAllBytes(DataFile("fta-level.dat"), BinaryFormatterBytes(8765, "unused"));
        store.Load();
        Assert.Equal(8765, store.GetScore());
        Assert.Contains(DataFile("fta-level.dat"), Logs.Infos);

        // A sound stream with the wrong root: an Ember record that contains an integer is still
        // not a bare Int32, so the load is refused and 8765 stays.
        File.WriteAllBytes(DataFile("fta-level.dat"), NrbfWriter.Write(RecordForms.ToNrbf(new Ember { _ember = 5 })));
        store.Load();
        Assert.Equal(8765, store.GetScore());
        Assert.Contains(Logs.Errors, e => e.Contains("expected an Int32"));
    }

    [Fact]
    public void Ember_store_first_start_saves_and_every_load_reports_the_data_directory()
    {
        var store = Make<EmberPersistence>();
        Frames(1);
        // The whole list is compared, so a load message on a first start would fail the test.
        Assert.Equal(new[] { "Saving..." }, Logs.Infos);
        Assert.Equal(0, ((ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile("fs-embers.dat"))))).GetInt32("_ember"));

        int raised = 0;
        Action onUpdate = () => raised++;
        EmberPersistence.EmberUpdated += onUpdate;
        try
        {
            store.SetEmberValue(6, true);
            store.SetEmberValue(2, false);
        }
        finally { EmberPersistence.EmberUpdated -= onUpdate; }
        // One notification for each call, whichever flag was passed.
        Assert.Equal(2, raised);

        File.WriteAllBytes(DataFile("fs-embers.dat"), BinaryFormatterBytes(new BfEmber { _ember = 31 }, "Old, Version=1.2.3.4", (typeof(BfEmber), "Ember")));
        // Empties the log so that the exact list below holds just the messages of the one query.
        Logs.Clear();
        // The query reads the file again: memory held another value, and 31 exists nowhere but in
        // the new file.
        Assert.Equal(31, store.GetEmberValue());
        Assert.Equal(new[] { "Loading...", Engine.Device.AppPaths.DataDirectory }, Logs.Infos);
    }

    [Fact]
    public void Advert_switch_starts_on_and_reads_the_file_afresh()
    {
        var store = Make<AdPersistence>();
        Frames(1);
        Assert.Contains("Saving...", Logs.Infos);
        Assert.True(((ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile("fs-ad.dat"))))).GetBoolean("_enabled"));

        File.WriteAllBytes(DataFile("fs-ad.dat"), BinaryFormatterBytes(new BfAdverts { _enabled = false }, "Old, Version=1.2.3.4", (typeof(BfAdverts), "Adverts")));
        // The switch was on in memory, so the answer can come just from the replaced file.
        Assert.False(store.GetAdEnabledStatus());
        Assert.Contains("Loading...", Logs.Infos);

        File.WriteAllText(DataFile("fs-ad.dat"), "garbage");
        // With an unreadable file the last good value stays in force; going back to the starting
        // value would give true.
        Assert.False(store.GetAdEnabledStatus());
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void An_existing_file_at_start_up_is_loaded_not_overwritten()
    {
        File.WriteAllBytes(DataFile("fs-ad.dat"), BinaryFormatterBytes(new BfAdverts { _enabled = false }, "Old, Version=1.2.3.4", (typeof(BfAdverts), "Adverts")));
        // Bytes are compared rather than the value, so saving the same setting again under another
        // library name would be noticed.
        var before = File.ReadAllBytes(DataFile("fs-ad.dat"));
        var store = Make<AdPersistence>();
        Frames(1);
        Assert.False(store.adsEnabled);
        Assert.Equal(before, File.ReadAllBytes(DataFile("fs-ad.dat")));
        Assert.DoesNotContain("Saving...", Logs.Infos);
    }
}
