/*
 * Checks that the button, game and level stores withstand damaged save files. Mutate damages a
 * valid seed, an encoder gives the bytes their form on disk, and Run writes them, loads them and
 * compares the store's state, as text, before and after. The store lives on through a whole Run,
 * so an accepted file becomes the state the next load starts from. Random numbers come from fixed
 * seeds, which makes a failing sequence repeatable.
 */
using System.Text;
using Lumora.Engine;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

/// <summary>
/// Mutated save files against the loaders: whatever the bytes, a load never throws; when it logs an error
/// the store's values are unchanged; when it accepts the file, what it took over saves and loads back the same.
/// LUMORA_FUZZ_ITERATIONS raises the number of files tried per case (for long runs by hand).
/// </summary>
public class StoreFuzzTests : AppTest
{
    private static readonly int Iterations =
        int.TryParse(Environment.GetEnvironmentVariable("LUMORA_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 600;

    /// <summary>
    /// Mutate's case 5 writes one of these over four bytes in a row, so a length or count held in a
    /// stream can turn zero, negative or huge in one step.
    /// </summary>
    private static readonly int[] InterestingInts = { 0, 1, -1, 2, 255, 256, 65535, int.MaxValue, int.MinValue, 1 << 20, (1 << 20) + 1, 1 << 24, 0x7FFFFFC7 };

    private static byte[] Mutate(Random rng, byte[] seed)
    {
        // A copy, since the seed arrays are drawn again in later iterations and must stay whole.
        var data = new List<byte>(seed);
        int rounds = rng.Next(1, 4);
        for (int r = 0; r < rounds; r++)
        {
            int op = rng.Next(7);
            int at = data.Count == 0 ? 0 : rng.Next(data.Count);
            // A case whose guard fails does nothing, so once the data is empty only case 2 can
            // change it.
            switch (op)
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when data.Count > 0: data[at] = (byte)(rng.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => rng.Next(256) }); break;
                case 2: data.InsertRange(at, Enumerable.Range(0, rng.Next(1, 9)).Select(_ => (byte)rng.Next(256))); break;
                case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, rng.Next(1, 17))); break;
                case 4: data.RemoveRange(at, data.Count - at); break;
                case 5 when data.Count > 4:
                    // Draws a new start that leaves room for four bytes: with 10 bytes it is 0 to
                    // 5, so the last write falls on index 8 at most.
                    at = rng.Next(data.Count - 4);
                    var v = BitConverter.GetBytes(InterestingInts[rng.Next(InterestingInts.Length)]);
                    for (int i = 0; i < 4; i++) data[at + i] = v[i];
                    break;
                case 6 when data.Count > 0:
                    int len = Math.Min(data.Count - at, rng.Next(1, 33));
                    data.InsertRange(rng.Next(data.Count), data.GetRange(at, len));
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// The control character keeps item borders visible: one item "a,b" and two items "a" and "b"
    /// give different texts. The ember balance is static, hence read through the class.
    /// </summary>
    private static string ButtonsState(EffectsButtonsPersistence s) =>
        $"{s._ID}|{EffectsButtonsPersistence._avilableEmbers}|{s._earnedEmbers}|{string.Join("\u0001", s._fireworkReferences)}";

    private static string GamesState(GamesPersistence s) => string.Join(";", s.gameInfo.Select(g => $"{g.game}|{g.level}|{g.score}"));

    private void Run(string file, byte[][] seeds, Func<byte[], byte[]> encode, Func<string> state, Action load, Action save, int seed)
    {
        var rng = new Random(seed);
        var path = DataFile(file);
        int accepted = 0, refused = 0;
        for (int i = 0; i < Iterations; i++)
        {
            var content = encode(Mutate(rng, seeds[rng.Next(seeds.Length)]));
            File.WriteAllBytes(path, content);
            var before = state();
            Logs.Clear();

            load();

            if (Logs.Errors.Any())
            {
                refused++;
                Assert.Equal(before, state());
            }
            else
            {
                accepted++;
                var taken = state();
                // The log is not cleared again, so an error from the save or from the second load
                // fails the check.
                save();
                load();
                Assert.Empty(Logs.Errors);
                Assert.Equal(taken, state());
            }
        }
        // Guards against a run that proves nothing because all files went one way. It also means
        // that at least two iterations are needed.
        Assert.True(refused > 0 && accepted > 0, $"accepted {accepted}, refused {refused}: the mutations do not reach both paths");
    }

    /// <summary>
    /// The JSON is damaged before encryption, so it still decrypts and the damage reaches the
    /// parser. Bytes that are not valid UTF-8 become U+FFFD first: a lone 0xFF ends up as EF BF BD.
    /// </summary>
    private static byte[] Encrypted(byte[] json) => Encoding.ASCII.GetBytes(EncryptText(Encoding.UTF8.GetString(json)));

    private static readonly byte[][] ButtonJson =
    {
        Encoding.UTF8.GetBytes("{\"_ID\":\"dev\",\"_embersAvailable\":12,\"_embersEarned\":40,\"_buttonRef\":[\"FRWK001\",\"ü\",\"\"]}"),
        Encoding.UTF8.GetBytes("{\"_ID\":\"\",\"_embersAvailable\":-3,\"_embersEarned\":0,\"_buttonRef\":[]}"),
    };

    private static byte[][] ButtonStreams() => new[]
    {
        NrbfWriter.Write(RecordForms.ToNrbf(new FireworkButtons { _ID = "dev", _embersAvailable = 3, _embersEarned = 9, _buttonRef = new List<string>(4) { "a", "b" } })),
        BinaryFormatterBytes(new BfFireworkButtons { _ID = "old", _embersAvailable = 1, _embersEarned = 2, _buttonRef = new List<string> { "x" } }, "Other, Version=1.0.0.0", ButtonNames),
    };

    private static EffectsButtonsPersistence StartButtons()
    {
        var store = new GameObject("Stores").AddComponent<EffectsButtonsPersistence>();
        Frames(1);
        // Values unlike a new store's, so that a refused load which cleared the store would show
        // up in the comparison.
        store.SetEmberValue(5, true);
        store.AddButton("kept");
        return store;
    }

    [Fact]
    public void Unlock_store_survives_mutated_encrypted_text()
    {
        var store = StartButtons();
        Run(EffectsButtonsPersistence.FileName, ButtonJson, Encrypted, () => ButtonsState(store), store.Load, store.Save, 11);
    }

    /// <summary>
    /// The bytes go to the file unencrypted, under the same name as the encrypted form, and Run's
    /// demand for an accepted file shows that Load takes this form as well.
    /// </summary>
    [Fact]
    public void Unlock_store_survives_mutated_object_streams()
    {
        var store = StartButtons();
        Run(EffectsButtonsPersistence.FileName, ButtonStreams(), b => b, () => ButtonsState(store), store.Load, store.Save, 12);
    }

    /// <summary>
    /// Here the damage hits the finished Base64 text, so it tries decoding and decryption; a
    /// changed ciphertext byte garbles its whole 16-byte block. Accepted files are not saved again,
    /// and the test does not ask that any be accepted.
    /// </summary>
    [Fact]
    public void Unlock_store_survives_mutated_base64()
    {
        var store = StartButtons();
        var seeds = ButtonJson.Select(Encrypted).ToArray();
        var rng = new Random(13);
        for (int i = 0; i < Iterations; i++)
        {
            File.WriteAllBytes(DataFile(EffectsButtonsPersistence.FileName), Mutate(rng, seeds[rng.Next(seeds.Length)]));
            var before = ButtonsState(store);
            Logs.Clear();
            store.Load();
            if (Logs.Errors.Any()) Assert.Equal(before, ButtonsState(store));
        }
    }

    [Fact]
    public void Progress_store_survives_mutated_text_and_streams()
    {
        var store = new GameObject("Progress").AddComponent<GamesPersistence>();
        Frames(1);
        store.SetGameName("kept");
        store.UpdateGame(2, 20);
        var json = new[] { Encoding.UTF8.GetBytes("{\"games\":[{\"game\":\"TargetShoot\",\"level\":0,\"score\":4100},{\"game\":\"TowerDefence\",\"level\":3,\"score\":90}]}") };
        Run(GamesPersistence.FileName, json, Encrypted, () => GamesState(store), store.Load, store.Save, 21);

        var streams = new[]
        {
            NrbfWriter.Write(RecordForms.ToNrbf(new GamesList { games = { new GameInfo { game = "g", level = 1, score = 2 }, new GameInfo { game = "h", level = 3, score = 4 } } })),
            BinaryFormatterBytes(new BfGamesList { games = new List<BfGameInfo> { new() { game = "x", level = 5, score = 6 } } }, "Other, Version=1.0.0.0", GamesNames),
        };
        Run(GamesPersistence.FileName, streams, b => b, () => GamesState(store), store.Load, store.Save, 22);
    }

    [Fact]
    public void Level_store_survives_mutated_streams()
    {
        var store = new GameObject("Levels").AddComponent<FireworkTowerSaveData>();
        Frames(1);
        store.AddToLevels(1, 5);
        var seeds = new[]
        {
            NrbfWriter.Write(RecordForms.LevelsToNrbf("FireworkTowerLevels", "FireworkTowerLevel", new List<FireworkTowerLevel> { new() { level = 1, score = 2.5f }, new() { level = 2, score = 9 } })),
            BinaryFormatterBytes(new BfLevels { levels = new List<BfLevel> { new() { level = 4, score = 1 } } }, "Other, Version=1.0.0.0", (typeof(BfLevels), "FireworkTowerLevels"), (typeof(BfLevel), "FireworkTowerLevel")),
        };
        // Scores are compared as text in round-trip form: 2.5 and the nearest float beside it
        // differ, while a score damaged into NaN still equals itself.
        Run(FireworkTowerSaveData.FileName, seeds, b => b,
            () => string.Join(";", store.levelInfo.Select(l => $"{l.level}|{l.score:R}")), store.Load, store.Save, 31);
    }
}
