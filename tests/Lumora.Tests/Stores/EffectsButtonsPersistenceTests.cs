/*
 * Tests the store that keeps the ember balance, the earned total and the unlocked button
 * references in one encrypted file. Tests either write a file first and then start the store, or
 * start it and change it, and afterwards compare memory, the file and its .bck copy. The balance
 * and the current store are static, so they are read through the class rather than the instance.
 * BadFiles supplies damaged content for the test that fixes what survives a failed load.
 */
using System.Text;
using Lumora.Engine;
using Lumora.Engine.Device;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

public class EffectsButtonsPersistenceTests : AppTest
{
    private string ButtonFile => DataFile(EffectsButtonsPersistence.FileName);
    /// <summary>
    /// The copy appears when a load reads an encrypted file or fails on an unreadable one. A first
    /// start and the conversion of an old object stream leave none.
    /// </summary>
    private string BackupFile => ButtonFile + ".bck";

    /// <summary>
    /// Builds the store on an inactive object so the scene's references are in place before the
    /// component wakes. The single frame lets it start, which loads an existing file or writes a
    /// first one, so a file under test must be on disk before this call.
    /// </summary>
    private static EffectsButtonsPersistence StartStore(params string[] sceneRefs)
    {
        var go = new GameObject("Stores");
        go.SetActive(false);
        var store = go.AddComponent<EffectsButtonsPersistence>();
        store._fireworkReferences = sceneRefs.ToList();
        go.SetActive(true);
        Frames(1);
        return store;
    }

    [Fact]
    public void First_start_writes_the_empty_record_with_the_device_identifier_in_the_encrypted_form()
    {
        var store = StartStore();
        new GameObject("Progress").AddComponent<GamesPersistence>();
        Frames(1);

        var id = DeviceInfo.UniqueIdentifier;
        // Comparing the whole text fixes the key order and the absence of spaces as well as the
        // values.
        Assert.Equal("{\"_ID\":\"" + id + "\",\"_embersAvailable\":0,\"_embersEarned\":0,\"_buttonRef\":[]}", DecryptFile(ButtonFile));
        Assert.Equal("{\"games\":[]}", DecryptFile(DataFile(GamesPersistence.FileName)));
        Assert.Equal(id, store._ID);
        Assert.Same(store, EffectsButtonsPersistence.control);
        // There was no earlier file to read, so there is nothing to copy.
        Assert.False(File.Exists(BackupFile));
    }

    [Fact]
    public void A_store_in_a_later_scene_removes_itself_and_control_keeps_its_state()
    {
        SceneManager.Register("First", () => new GameObject("Stores").AddComponent<EffectsButtonsPersistence>());
        SceneManager.Register("Second", () =>
        {
            var s = new GameObject("Stores").AddComponent<EffectsButtonsPersistence>();
            s._fireworkReferences.Add("from-second-scene");
        });
        SceneManager.LoadSceneNow("First");
        Frames(1);
        var live = EffectsButtonsPersistence.control!;
        live.SetEmberValue(4, true);
        live.AddButton("ABC");
        // Taken before the second scene loads, so a save by the second store, which holds a
        // reference of its own, would show as a difference.
        var saved = File.ReadAllText(ButtonFile);

        SceneManager.LoadScene("Second");
        Frames(3);

        // The first store outlives its scene and stays in control; the newcomer goes without
        // touching balance, buttons or file.
        Assert.Same(live, EffectsButtonsPersistence.control);
        Assert.True(EngineObject.IsAlive(live));
        Assert.Single(EngineObject.FindObjectsOfType<EffectsButtonsPersistence>());
        Assert.Equal(4, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(new[] { "ABC" }, live.GetUnlockedButtons());
        Assert.Equal(saved, File.ReadAllText(ButtonFile));
    }

    [Fact]
    public void Award_then_spend_keeps_balance_and_earned_total_in_the_file()
    {
        var store = StartStore();
        store.SetEmberValue(3, true);
        store.SetEmberValue(2, false);

        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
        // Spending lowers the balance only: 3 awarded and 2 spent leave 1 available and 3 earned.
        Assert.Equal(3, store._earnedEmbers);
        var json = Parse(DecryptFile(ButtonFile));
        Assert.Equal(1, json.GetProperty("_embersAvailable").GetInt32());
        Assert.Equal(3, json.GetProperty("_embersEarned").GetInt32());
        Assert.Equal(1, store.GetEmberValue());
    }

    [Fact]
    public void Spending_more_than_the_balance_goes_negative()
    {
        var store = StartStore();
        store.SetEmberValue(2, true);
        store.SetEmberValue(5, false);
        // The store sets no floor: 2 - 5 = -3. The check that a balance covers the amount is made
        // by EmberManager.SubtractFromEmbers.
        Assert.Equal(-3, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(-3, store.GetEmberValue());
    }

    [Fact]
    public void Unlocking_twice_stores_two_entries_in_order()
    {
        var store = StartStore();
        store.AddButton("X1");
        store.AddButton("Y2");
        store.AddButton("X1");
        // Duplicates are kept and the order is that of the calls, in memory and in the file alike.
        Assert.Equal(new[] { "X1", "Y2", "X1" }, store.GetUnlockedButtons());
        Assert.Equal(new[] { "X1", "Y2", "X1" }, Parse(DecryptFile(ButtonFile)).GetProperty("_buttonRef").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.Equal(new[] { "_ID", "_embersAvailable", "_embersEarned", "_buttonRef" }, Keys(DecryptFile(ButtonFile)));
    }

    [Fact]
    public void Every_save_raises_the_change_event_once_and_the_balance_is_already_new()
    {
        var store = StartStore();
        var seen = new List<int>();
        Action handler = () => seen.Add(EffectsButtonsPersistence._avilableEmbers);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on hearing saves made by later tests.
        EffectsButtonsPersistence.EmberUpdated += handler;
        try
        {
            store.SetEmberValue(3, true);
            store.AddButton("A");
            store.SetEmberValue(1, false);
        }
        finally { EffectsButtonsPersistence.EmberUpdated -= handler; }
        // The award gives 3, the unlock saves without changing the balance and so reports 3 again,
        // and the spend gives 2.
        Assert.Equal(new[] { 3, 3, 2 }, seen);
    }

    [Fact]
    public void An_old_object_stream_file_is_taken_over_and_rewritten_encrypted()
    {
        var refs = new List<string> { "ENC-A", "ENC-B", "ENC-A" };
        // The stream carries an assembly name and version of its own, and the record must still be
        // accepted.
        File.WriteAllBytes(ButtonFile, BinaryFormatterBytes(
            new BfFireworkButtons { _ID = "old-device", _embersAvailable = 7, _embersEarned = 25, _buttonRef = refs },
            "Firework.Game, Version=2.3.0.0, Culture=neutral, PublicKeyToken=null", ButtonNames));

        var store = StartStore();

        Assert.Equal(7, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(25, store._earnedEmbers);
        Assert.Equal(refs, store.GetUnlockedButtons());
        Assert.Equal("old-device", store._ID);
        Assert.Equal("{\"_ID\":\"old-device\",\"_embersAvailable\":7,\"_embersEarned\":25,\"_buttonRef\":[\"ENC-A\",\"ENC-B\",\"ENC-A\"]}", DecryptFile(ButtonFile));
        // Conversion rewrites the file without keeping the old stream. The copy first appears at
        // the next load, which reads the encrypted form.
        Assert.False(File.Exists(BackupFile));

        // the next load reads the encrypted form and keeps its text in the copy
        Assert.Equal(7, store.GetEmberValue());
        Assert.Equal(File.ReadAllBytes(ButtonFile), File.ReadAllBytes(BackupFile));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Every_load_of_an_encrypted_file_leaves_a_copy_equal_to_the_file()
    {
        var store = StartStore();
        for (int i = 0; i < 3; i++)
        {
            // The amounts 1, 2 and 3 change the file on each pass, so a copy left over from an
            // earlier pass would not match.
            store.SetEmberValue(i + 1, true);
            store.GetEmberValue();
            Assert.Equal(File.ReadAllBytes(ButtonFile), File.ReadAllBytes(BackupFile));
        }
        // a file changed behind the store's back is what the copy then holds
        File.WriteAllText(ButtonFile, EncryptText("{\"_ID\":\"z\",\"_embersAvailable\":40,\"_embersEarned\":41,\"_buttonRef\":[\"q\"]}"));
        // The query reads the file again instead of answering from memory, which is how the
        // outside change to 40 is noticed.
        Assert.Equal(40, store.GetEmberValue());
        Assert.Equal(41, store._earnedEmbers);
        Assert.Equal(File.ReadAllBytes(ButtonFile), File.ReadAllBytes(BackupFile));
    }

    [Fact]
    public void An_encrypted_file_holding_nothing_resets_the_store_and_saves()
    {
        // JSON null decrypts and parses, so it counts as an empty record and not as an error. The
        // store drops even the scene's reference and saves; GamesPersistence, by contrast, logs an
        // error for the same content.
        File.WriteAllText(ButtonFile, EncryptText("null"));
        var store = StartStore("scene-ref");
        Assert.Empty(store.GetUnlockedButtons());
        Assert.Equal("{\"_ID\":\"" + DeviceInfo.UniqueIdentifier + "\",\"_embersAvailable\":0,\"_embersEarned\":0,\"_buttonRef\":[]}", DecryptFile(ButtonFile));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a fragment the logged error must contain, so a
    /// file rejected for a different reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // A sound text for the truncated row to cut. Padded Base64 has a length divisible by four,
        // so losing 7 characters breaks it before decryption is tried.
        var good = EncryptText("{\"_ID\":\"a\",\"_embersAvailable\":9,\"_embersEarned\":9,\"_buttonRef\":[]}");
        byte[] Text(string s) => Encoding.ASCII.GetBytes(s);
        // Encrypts with a different 32-byte key. Base64 and block length are then both correct,
        // and the failure comes only when the padding is checked.
        string WrongKey(string json)
        {
            using var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes("0123456789abcdefghijklmnopqrstuv");
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(json), System.Security.Cryptography.PaddingMode.PKCS7));
        }
        // The list's capacity sets the length of the items array in the stream: 1 leaves no spare
        // slot, 4 leaves three nulls after the single entry.
        byte[] Stream(int capacity) => NrbfWriter.Write(RecordForms.ToNrbf(new FireworkButtons { _ID = "x", _buttonRef = new List<string>(capacity) { "a" } }));

        // the items array claims a hundred million entries, all but one null: valid, and absurd
        var one = Stream(1);
        // Finds the string array record after the list's member names. Its type byte and four-byte
        // object id come before the length, hence the 5.
        int lengthAt = IndexOf(one, new byte[] { 0x11 }, IndexOf(one, Encoding.ASCII.GetBytes("_version"), 0)) + 5;
        // Takes off the end marker, adds a record standing for 99,999,999 nulls and puts the
        // marker back. With the one real entry that makes the 100,000,000 patched into the length,
        // so the stream agrees with itself while staying tiny.
        var absurd = one[..^1].Concat(new byte[] { 0x0E }).Concat(BitConverter.GetBytes(100_000_000 - 1)).Concat(new byte[] { 0x0B }).ToArray();
        BitConverter.GetBytes(100_000_000).CopyTo(absurd, lengthAt);
        // _size larger than the items array
        var oversize = Stream(1);
        // The reference to the items array is one type byte and a four-byte id, and _size follows
        // directly, so the 5 lands on it.
        int sizeAt = IndexOf(oversize, new byte[] { 0x09 }, IndexOf(oversize, Encoding.ASCII.GetBytes("_version"), 0)) + 5;
        BitConverter.GetBytes(1000).CopyTo(oversize, sizeAt);
        var whole = Stream(4);

        // The text rows fail at successive stages: Base64, block length (10 bytes is not a
        // multiple of 16), padding, JSON syntax, then shape and types. 4294967296 is 2^32, which
        // would wrap to 0 if it were merely cut to an int32. The random row has a fixed seed, so
        // its bytes are the same on every run.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "Padding" },
            { "truncated", Text(good[..(good.Length - 7)]), "Base-64" },
            { "bad Base64", Text("@@not base64@@"), "Base-64" },
            { "not whole blocks", Text(Convert.ToBase64String(new byte[10])), "complete block" },
            { "bad padding", Text(WrongKey("{\"_ID\":\"a\"}")), "Padding" },
            { "not JSON", Text(EncryptText("hello there")), "invalid start of a value" },
            { "JSON of another shape", Text(EncryptText("{\"games\":[]}")), "no \"_ID\"" },
            { "JSON array", Text(EncryptText("[1,2,3]")), "Array where an object belongs" },
            { "number as text", Text(EncryptText("{\"_ID\":\"a\",\"_embersAvailable\":\"5\",\"_embersEarned\":0,\"_buttonRef\":[]}")), "not an int32" },
            { "number beyond int32", Text(EncryptText("{\"_ID\":\"a\",\"_embersAvailable\":4294967296,\"_embersEarned\":0,\"_buttonRef\":[]}")), "not an int32" },
            { "lone surrogate", Text(EncryptText("{\"_ID\":\"\\ud800\",\"_embersAvailable\":1,\"_embersEarned\":0,\"_buttonRef\":[]}")), "surrogate" },
            { "list of numbers", Text(EncryptText("{\"_ID\":\"a\",\"_embersAvailable\":1,\"_embersEarned\":0,\"_buttonRef\":[1]}")), "holds a Number" },
            { "deep JSON", Text(EncryptText(new string('[', 5000) + new string(']', 5000))), "depth" },
            { "object stream of another type", BinaryFormatterBytes(new BfOther { x = 3 }, "Other, Version=1.0.0.0", (typeof(BfOther), "FireworkButtons2")), "expected a FireworkButtons record" },
            { "object stream with absurd length", absurd, "claims 100000000 entries" },
            { "object stream size beyond items", oversize, "_size 1000 outside" },
            { "truncated object stream", whole[..(whole.Length / 2)], "object stream damaged" },
            { "random bytes", new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300), "Base-64" },
        };
    }

    /// <summary>
    /// Returns the first match at or after the given offset. It throws instead of returning -1,
    /// because -1 + 5 would quietly patch byte 4 of the stream.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] what, int from)
    {
        for (int i = from; i <= data.Length - what.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_logs_an_error_keeps_the_values_and_the_copy_and_is_overwritten_by_the_next_change(string what, byte[] content, string reason)
    {
        File.WriteAllBytes(ButtonFile, content);
        var store = StartStore("scene-ref");

        var error = Assert.Single(Logs.Errors);
        Assert.Contains(reason, error);
        // The message may explain the failure but must not reveal the key the file is encrypted
        // with.
        Assert.DoesNotContain(AppSettings.Current.saveFileKey, error);
        Assert.False(string.IsNullOrEmpty(what));
        // Nothing from the bad file reaches memory: the scene's reference, the zero totals and the
        // device identifier all stand.
        Assert.Equal(new[] { "scene-ref" }, store.GetUnlockedButtons());
        Assert.Equal(0, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(0, store._earnedEmbers);
        Assert.Equal(DeviceInfo.UniqueIdentifier, store._ID);
        // A failed load leaves the file as it was and puts the same bytes in the copy.
        Assert.Equal(content, File.ReadAllBytes(ButtonFile));
        Assert.Equal(content, File.ReadAllBytes(BackupFile));

        // a query keeps the in-memory balance rather than failing
        Assert.Equal(0, store.GetEmberValue());
        Assert.Equal(content, File.ReadAllBytes(ButtonFile));

        // The change starts from the balance in memory, 0 + 2, and its save replaces the bad file.
        // The copy still holds the unreadable bytes, so they are not lost with the overwrite.
        store.SetEmberValue(2, true);
        Assert.Equal(2, Parse(DecryptFile(ButtonFile)).GetProperty("_embersAvailable").GetInt32());
        Assert.Equal(content, File.ReadAllBytes(BackupFile));
    }
}
