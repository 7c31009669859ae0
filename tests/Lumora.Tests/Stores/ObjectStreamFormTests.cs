/*
 * Builds the same data twice, once as the app's records through RecordForms and NrbfWriter and
 * once as Bf types through the binary formatter, and compares the two streams. The Bf types are
 * written under the app's class names by way of the name pairs handed to BinaryFormatterBytes.
 * Where raw bytes are compared the match must be exact; the list records of games and levels are
 * compared through Dump instead. The last two tests leave the formatter out and read the writer's
 * output back with NrbfDecoder, field by field.
 */
using System.Formats.Nrbf;
using Lumora.Stores;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

/// <summary>Our object-stream writer against the platform's binary formatter and its safe decoder.</summary>
public class ObjectStreamFormTests : AppTest
{
    private static readonly string Lib = NrbfWriter.AppLibraryName;

    /// <summary>
    /// Pairs of count and capacity. The capacity matters because a list is stored with its whole
    /// backing array: 2 of 4 leaves two null entries, and 3 of 300 leaves 297, more than the 255
    /// one byte can hold.
    /// </summary>
    public static TheoryData<int, int> ListShapes => new()
    {
        { 0, 0 },     // empty list, no items array entries
        { 0, 4 },     // empty with spare capacity
        { 2, 4 },     // spare entries written as a null run
        { 4, 4 },     // full
        { 3, 300 },   // a run of nulls too long for one byte
        { 1, 2 },     // a single trailing null
    };

    [Theory]
    [MemberData(nameof(ListShapes))]
    public void Button_record_is_byte_for_byte_what_the_binary_formatter_writes(int count, int capacity)
    {
        // One list object goes to both writers, so its contents, capacity and inner counters are
        // the same on both sides.
        var refs = new List<string>(capacity);
        // The non-ASCII ending takes more bytes than characters in UTF-8, so a length prefix that
        // counted characters would show up as a difference.
        for (int i = 0; i < count; i++) refs.Add("ref-" + i + "-ü✓");
        var ours = NrbfWriter.Write(RecordForms.ToNrbf(new FireworkButtons { _ID = "dev-1", _embersAvailable = -3, _embersEarned = 12, _buttonRef = refs }));
        var theirs = BinaryFormatterBytes(new BfFireworkButtons { _ID = "dev-1", _embersAvailable = -3, _embersEarned = 12, _buttonRef = refs }, Lib, ButtonNames);
        // Hex strings make a failure show where the first differing byte lies.
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(ListShapes))]
    public void Games_record_decodes_like_what_the_binary_formatter_writes(int count, int capacity)
    {
        // The element types differ, so two lists are needed; equal capacity and the same number of
        // Add calls keep their inner state alike.
        var ours = new List<GameInfo>(capacity);
        var theirs = new List<BfGameInfo>(capacity);
        for (int i = 0; i < count; i++)
        {
            ours.Add(new GameInfo { game = "game" + i, level = i + 1, score = i * 100 });
            theirs.Add(new BfGameInfo { game = "game" + i, level = i + 1, score = i * 100 });
        }
        var a = NrbfWriter.Write(RecordForms.ToNrbf(new GamesList { games = ours }));
        var b = BinaryFormatterBytes(new BfGamesList { games = theirs }, Lib, GamesNames);
        Assert.Equal(Dump(b), Dump(a));
        // Pins the library name in both places it occurs, on the record's own class and inside the
        // generic argument of the list type, which equality of the two dumps would not spell out.
        Assert.Contains("GamesList @" + Lib + "{games=System.Collections.Generic.List`1[[GameInfo, " + Lib + "]]", Dump(a));
    }

    [Fact]
    public void Level_ember_advert_and_int32_files_are_what_the_binary_formatter_writes()
    {
        // Negative zero equals zero under ==, so this entry is there for a comparison of what was
        // stored rather than of numeric value.
        var ours = new List<FireworkTowerLevel> { new() { level = 1, score = 180.5f }, new() { level = 3, score = -0f } };
        var theirs = new List<BfLevel> { new() { level = 1, score = 180.5f }, new() { level = 3, score = -0f } };
        Assert.Equal(
            Dump(BinaryFormatterBytes(new BfLevels { levels = theirs }, Lib, (typeof(BfLevels), "FireworkTowerLevels"), (typeof(BfLevel), "FireworkTowerLevel"))),
            Dump(NrbfWriter.Write(RecordForms.LevelsToNrbf("FireworkTowerLevels", "FireworkTowerLevel", ours))));
        Assert.Equal(
            Convert.ToHexString(BinaryFormatterBytes(new BfEmber { _ember = 77 }, Lib, (typeof(BfEmber), "Ember"))),
            Convert.ToHexString(NrbfWriter.Write(RecordForms.ToNrbf(new Ember { _ember = 77 }))));
        Assert.Equal(
            Convert.ToHexString(BinaryFormatterBytes(new BfAdverts { _enabled = true }, Lib, (typeof(BfAdverts), "Adverts"))),
            Convert.ToHexString(NrbfWriter.Write(RecordForms.ToNrbf(new Adverts { _enabled = true }))));
        // A bare integer has no class around it, so neither name pairs nor a RecordForms step are
        // involved.
        Assert.Equal(
            Convert.ToHexString(BinaryFormatterBytes(-123456, Lib)),
            Convert.ToHexString(NrbfWriter.WriteInt32Root(-123456)));
    }

    [Fact]
    public void Files_we_write_decode_with_the_safe_reader_to_the_same_values()
    {
        // Room for eight with three used: the read-back must give three strings and then five
        // nulls, with the empty string kept apart from null.
        var refs = new List<string>(8) { "FRWK001", "", "CHAR026" };
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(RecordForms.ToNrbf(
            new FireworkButtons { _ID = "id-7", _embersAvailable = 5, _embersEarned = 9, _buttonRef = refs }))));
        Assert.Equal("FireworkButtons", root.TypeName.FullName);
        Assert.Equal(Lib, root.TypeName.AssemblyName!.FullName);
        // The order counts as well as the names, since members are stored in sequence.
        Assert.Equal(new[] { "_ID", "_embersAvailable", "_embersEarned", "_buttonRef" }, root.MemberNames);
        Assert.Equal("id-7", root.GetString("_ID"));
        Assert.Equal(5, root.GetInt32("_embersAvailable"));
        Assert.Equal(9, root.GetInt32("_embersEarned"));
        var list = root.GetClassRecord("_buttonRef")!;
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        Assert.Equal(3, list.GetInt32("_size"));
        var items = ((SZArrayRecord<string>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(new string?[] { "FRWK001", "", "CHAR026", null, null, null, null, null }, items);

        // The nested braces call Add on the list that GamesList already holds; they do not assign
        // a new one.
        var games = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(RecordForms.ToNrbf(new GamesList
        {
            games = { new GameInfo { game = "TargetShoot", level = 0, score = 4100 }, new GameInfo { game = "TowerDefence", level = 3, score = 900 } },
        }))));
        var gl = games.GetClassRecord("games")!;
        Assert.Equal(2, gl.GetInt32("_size"));
        // The array can be longer than _size, with nulls at the end; index 1 is within the two
        // entries checked above.
        var entries = ((SZArrayRecord<SerializationRecord>)gl.GetArrayRecord("_items")!).GetArray();
        var second = (ClassRecord)entries[1]!;
        Assert.Equal("GameInfo", second.TypeName.FullName);
        Assert.Equal(("TowerDefence", 3, 900), (second.GetString("game"), second.GetInt32("level"), second.GetInt32("score")));

        // The root decodes as a primitive record here, so the cast to ClassRecord used for the
        // other files would throw.
        var score = NrbfDecoder.Decode(new MemoryStream(NrbfWriter.WriteInt32Root(4242)));
        Assert.Equal(4242, ((PrimitiveTypeRecord<int>)score).Value);
        Assert.Equal("System.Int32", score.TypeName.FullName);
    }

    [Fact]
    public void Level_files_decode_with_float_scores()
    {
        // 120.25 has an exact binary form, so the score can be compared without a tolerance.
        var levels = new List<VezidiriDurivirLevel> { new() { level = 2, score = 120.25f } };
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(RecordForms.LevelsToNrbf("VezidiriDurivirLevels", "VezidiriDurivirLevel", levels))));
        Assert.Equal("VezidiriDurivirLevels", root.TypeName.FullName);
        var items = ((SZArrayRecord<SerializationRecord>)root.GetClassRecord("levels")!.GetArrayRecord("_items")!).GetArray();
        var first = (ClassRecord)items[0]!;
        Assert.Equal("VezidiriDurivirLevel", first.TypeName.FullName);
        Assert.Equal(2, first.GetInt32("level"));
        Assert.Equal(120.25f, first.GetSingle("score"));
    }
}
