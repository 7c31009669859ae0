/*
 * Starts the SaveStress.dll program in eight processes at a time, each on its own data folder,
 * kills them and checks what the folders hold. Both tests repeat this for six rounds over the same
 * folders, so a restarted process must carry on from the state checked a round earlier. Within a
 * round the order is fixed: start, read the ready line, kill, wait for exit, then check. The first
 * test checks through CheckFiles, which first finishes an interrupted save; the second weighs
 * balances against the costs of the unlocked fireworks.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;
using UI = Lumora.Display.UI.UI;

/// <summary>Saver processes killed at random moments while they save without pause: every save file they
/// leave must read back as one whole round's record, never a mix or a torn file.</summary>
public class KillWhileSavingTests : AppTest
{
    private const int Rounds = 6;
    private const int Parallel = 8;

    private static string SaverPath => Path.Combine(AppContext.BaseDirectory, "SaveStress.dll");

    [Fact]
    public void Every_file_left_by_a_killed_saver_holds_a_whole_record()
    {
        Assert.True(File.Exists(SaverPath), "SaveStress.dll is built beside the tests");
        // The seed fixes the sequence of waits, but where a kill lands in a save still depends on
        // process timing.
        var rng = new Random(2024);
        int kills = 0, tornTemps = 0;
        var lastRound = new int[Parallel];
        var lastLevel = new int[Parallel];
        var dirs = Enumerable.Range(0, Parallel).Select(i => Directory.CreateDirectory(DataFile("saver" + i)).FullName).ToArray();

        for (int round = 0; round < Rounds; round++)
        {
            var savers = new Process[Parallel];
            for (int p = 0; p < Parallel; p++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(SaverPath);
                psi.ArgumentList.Add(dirs[p]);
                savers[p] = Process.Start(psi)!;
            }
            for (int p = 0; p < Parallel; p++)
            {
                // Blocks until the saver prints its first line, so no kill comes before it has
                // loaded its state; null means it ended without a word.
                var line = savers[p].StandardOutput.ReadLine();
                Assert.True(line is not null && line.StartsWith("ready "), $"saver {p} said {line ?? "nothing"}");
                // the restarted saver continues from what the last killed one left
                Assert.Equal(lastRound[p], int.Parse(line!["ready ".Length..]));
            }
            foreach (var s in savers)
            {
                // The waits of 5 to 39 ms add up along the loop: the first saver gets one wait,
                // the eighth the sum of eight, between 40 and 312 ms.
                Thread.Sleep(rng.Next(5, 40));
                s.Kill();
                kills++;
            }
            foreach (var s in savers)
            {
                // Kill does not wait for the process to end, so the files are read after the exit
                // is confirmed.
                Assert.True(s.WaitForExit(10_000));
                s.Dispose();
            }
            for (int p = 0; p < Parallel; p++)
            {
                (lastRound[p], lastLevel[p]) = CheckFiles(dirs[p], lastRound[p], lastLevel[p]);
                // A leftover that survives into the next round is counted again, which does no
                // harm because the total is just compared with zero.
                tornTemps += Directory.GetFiles(dirs[p], "*.tmp").Length;
            }
        }

        Assert.Equal(Rounds * Parallel, kills);
        Assert.All(lastRound, r => Assert.True(r > 0));
        // kills that landed while a temporary file was being written show the old file survived them
        Assert.True(tornTemps > 0, "no kill landed during a write; the test proves nothing");
    }

    [Fact]
    public void Every_kill_during_unlocks_leaves_the_balance_plus_the_recorded_costs_at_the_start()
    {
        const int Start = 1_000_000;
        // the real catalogue's costs, by reference code
        Scenes.RegisterAll();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        // Keyed by plain reference code; a code listed twice keeps the cost seen last.
        var costs = new Dictionary<string, int>();
        foreach (var section in FireworkController.instance!.GetFireworkTypes())
            foreach (var t in section._firework)
                if (t.GetComponent<FireworkObjectManager>() is { } m) costs[m._objRef] = m._unlockCost;

        var rng = new Random(2025);
        int kills = 0, unlocks = 0, tornTemps = 0;
        // -1 marks a folder not checked yet, as 0 would be a possible balance; the first ready
        // line is therefore not compared.
        var lastBalance = Enumerable.Repeat(-1, Parallel).ToArray();
        var dirs = Enumerable.Range(0, Parallel).Select(i => Directory.CreateDirectory(DataFile("unlocker" + i)).FullName).ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            var savers = new Process[Parallel];
            for (int p = 0; p < Parallel; p++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(SaverPath);
                psi.ArgumentList.Add(dirs[p]);
                psi.ArgumentList.Add("unlock");
                savers[p] = Process.Start(psi)!;
            }
            for (int p = 0; p < Parallel; p++)
            {
                var line = savers[p].StandardOutput.ReadLine();
                Assert.True(line is not null && line.StartsWith("ready "), $"unlocker {p} said {line ?? "nothing"}");
                if (lastBalance[p] >= 0) Assert.Equal(lastBalance[p], int.Parse(line!["ready ".Length..]));
            }
            foreach (var s in savers)
            {
                Thread.Sleep(rng.Next(5, 40));
                s.Kill();
                kills++;
            }
            foreach (var s in savers)
            {
                Assert.True(s.WaitForExit(10_000));
                s.Dispose();
            }
            for (int p = 0; p < Parallel; p++)
            {
                // The unlock file is read as the kill left it, with no settling step before it.
                var record = Parse(DecryptFile(Path.Combine(dirs[p], EffectsButtonsPersistence.FileName)));
                int balance = record.GetProperty("_embersAvailable").GetInt32();
                // The stored references are encoded, and QuickCrypto turns them back into the
                // plain codes that key the costs.
                var codes = record.GetProperty("_buttonRef").EnumerateArray().Select(e => UI.QuickCrypto(e.GetString()!, false)).ToArray();
                Assert.Equal(Start, record.GetProperty("_embersEarned").GetInt32());
                // Cost and firework must have landed together: with two unlocks costing 10 and 25
                // the balance has to be 999,965. A code missing from the catalogue makes the
                // lookup throw, which fails the test too.
                Assert.Equal(Start, balance + codes.Sum(c => costs[c]));
                lastBalance[p] = balance;
                // Keeps the largest number of unlocks found in one file, not a sum over the
                // rounds.
                unlocks = Math.Max(unlocks, codes.Length);
                tornTemps += Directory.GetFiles(dirs[p], "*.tmp").Length;
            }
        }
        Assert.Equal(Rounds * Parallel, kills);
        Assert.True(unlocks > 0, "no unlock was stored; the test proves nothing");
        Assert.True(tornTemps > 0, "no kill landed during a write; the test proves nothing");
    }

    /// <summary>Reads the three files independently; each must be one whole round, not older than the last seen.
    /// The ember and the progress are one save: once a save cut short is finished (as every start does), the
    /// progress file holds the unlock file's round exactly.</summary>
    private static (int Round, int Level) CheckFiles(string dir, int lastSeen, int lastLevel)
    {
        // Settle takes no folder and works on the shared data directory, so that is pointed at the
        // saver's folder for the call and put back even when the assertion fails.
        var appDir = AppPaths.DataDirectory;
        AppPaths.DataDirectory = dir;
        try { Assert.True(SaveJournal.Settle()); }
        finally { AppPaths.DataDirectory = appDir; }
        Assert.False(File.Exists(Path.Combine(dir, SaveJournal.FileName)));

        var buttons = Parse(DecryptFile(Path.Combine(dir, EffectsButtonsPersistence.FileName)));
        // Round n is stored three ways, as balance, earned total and one reference: round 7 must
        // read 7, 7 and "r7", and round 0 has no reference. Parts of two rounds would disagree.
        int n = buttons.GetProperty("_embersAvailable").GetInt32();
        Assert.Equal(n, buttons.GetProperty("_embersEarned").GetInt32());
        Assert.Equal(n == 0 ? Array.Empty<string>() : new[] { "r" + n },
            buttons.GetProperty("_buttonRef").EnumerateArray().Select(e => e.GetString()!).ToArray());
        Assert.True(n >= lastSeen);

        // With no game entry the level stays at the last one seen, so the equality check below
        // passes just when the unlock file has not moved on either, as with 0 and 0.
        int level = lastLevel;
        var games = Parse(DecryptFile(Path.Combine(dir, GamesPersistence.FileName))).GetProperty("games").EnumerateArray().ToArray();
        if (games.Length > 0)
        {
            var g = Assert.Single(games);
            level = g.GetProperty("level").GetInt32();
            Assert.Equal(10 * level, g.GetProperty("score").GetInt32());
            Assert.InRange(level, lastLevel, n);
        }
        Assert.Equal(n, level);

        // Decoding throws on a stream that ends early, so a torn tower file fails here before its
        // list size is looked at.
        var tower = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(Path.Combine(dir, FireworkTowerSaveData.FileName))));
        var list = tower.GetClassRecord("levels")!;
        Assert.InRange(list.GetInt32("_size"), 0, 1);
        return (n, level);
    }
}
