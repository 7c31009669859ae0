using System.Diagnostics;
using System.Formats.Nrbf;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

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
                var line = savers[p].StandardOutput.ReadLine();
                Assert.True(line is not null && line.StartsWith("ready "), $"saver {p} said {line ?? "nothing"}");
                // the restarted saver continues from what the last killed one left
                Assert.Equal(lastRound[p], int.Parse(line!["ready ".Length..]));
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
                (lastRound[p], lastLevel[p]) = CheckFiles(dirs[p], lastRound[p], lastLevel[p]);
                tornTemps += Directory.GetFiles(dirs[p], "*.tmp").Length;
            }
        }

        Assert.Equal(Rounds * Parallel, kills);
        Assert.All(lastRound, r => Assert.True(r > 0));
        // kills that landed while a temporary file was being written show the old file survived them
        Assert.True(tornTemps > 0, "no kill landed during a write; the test proves nothing");
    }

    /// <summary>Reads the three files independently; each must be one whole round, not older than the last seen.
    /// The progress file may fall more than one round behind the unlock file: a saver killed between the two
    /// saves leaves its round's level unwritten, and the next saver goes on from the unlock file's round.</summary>
    private static (int Round, int Level) CheckFiles(string dir, int lastSeen, int lastLevel)
    {
        var buttons = Parse(DecryptFile(Path.Combine(dir, EffectsButtonsPersistence.FileName)));
        int n = buttons.GetProperty("_embersAvailable").GetInt32();
        Assert.Equal(n, buttons.GetProperty("_embersEarned").GetInt32());
        Assert.Equal(n == 0 ? Array.Empty<string>() : new[] { "r" + n },
            buttons.GetProperty("_buttonRef").EnumerateArray().Select(e => e.GetString()!).ToArray());
        Assert.True(n >= lastSeen);

        int level = lastLevel;
        var games = Parse(DecryptFile(Path.Combine(dir, GamesPersistence.FileName))).GetProperty("games").EnumerateArray().ToArray();
        if (games.Length > 0)
        {
            var g = Assert.Single(games);
            level = g.GetProperty("level").GetInt32();
            Assert.Equal(10 * level, g.GetProperty("score").GetInt32());
            Assert.InRange(level, lastLevel, n);
        }

        var tower = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(Path.Combine(dir, FireworkTowerSaveData.FileName))));
        var list = tower.GetClassRecord("levels")!;
        Assert.InRange(list.GetInt32("_size"), 0, 1);
        return (n, level);
    }
}
