using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Invaders;

namespace Lumora.Tests.Games;

/// <summary>Busy play of the real scene allocates nothing on the main thread once its pools are warm: a
/// count of bytes over many fixed steps, not a timing. The play after the warm-up is counted in three
/// windows and the fewest bytes of any window must be 0: a one-off (a level's set-up after the end
/// panel) can land in one window, work that allocates at every shot, laser or hit shows in all. A failure
/// names each window's allocating frames and what the game did in them, to be replayed from there.</summary>
public class InvadersAllocationTests : InvadersTest
{
    private const int Warm = 5 * 60, Window = 4 * 60, Measured = 3 * Window;

    [Fact]
    public void Steady_frames_of_a_busy_level_allocate_nothing()
    {
        LoadGame();
        Control.currentLevel = 50;
        // a whole formation every time
        Spawner._enemyInvaderSpawnChance = 0f;
        Spawner.bonusEnemyShipTimeMin = Spawner.bonusEnemyShipTimeMax = 2f;
        StartPlay();
        // the log capture of the test keeps every pool's line in a growing list: the game's file log does not
        Logs.Dispose();
        var windows = new long[3];
        // the frames that allocated, noted between the measured steps
        var allocating = new List<(int Frame, long Bytes, string Done)>(Measured);
        int shots = 0, killsBefore = 0, panels = 0;
        float panel = 0;
        for (int f = 0; f < Warm + Measured; f++)
        {
            // the driver's own search and presses happen between the measured steps
            var ship = EngineObject.FindObjectOfType<FireworkInvadersFriendly>();
            bool playing = Control.gameStarted;
            if (playing)
            {
                Control.lives = 3;
                Control.enemyMoveForwardDistance = 0f;
            }
            else if ((panel += Dt) > 0.8f)
            {
                panel = 0;
                panels++;
                EventSystem.PressByName("NextButton");
            }
            if (f == Warm) killsBefore = Control.score;
            int scoreBefore = Control.score, livesBefore = Control.lives, copiesBefore = PoolCopies();
            bool shot = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (playing && ship is not null && f % 72 == 0)
            {
                // the shot is the game's own work: it counts
                ship.ShootFirework();
                shot = true;
                if (f >= Warm) shots++;
            }
            Input.Update(Raw);
            World.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f < Warm) continue;
            windows[(f - Warm) / Window] += bytes;
            if (bytes > 0)
                allocating.Add((f, bytes, Done(shot, Control.score > scoreBefore, Control.lives < livesBefore, playing && !Control.gameStarted, PoolCopies() - copiesBefore)));
        }
        Assert.True(shots >= 9, $"{shots} shots");
        Assert.True(Control.score > killsBefore, "no enemy was hit while measured");
        // one level all through: its set-up was before the warm-up ended
        Assert.Equal(0, panels);
        Assert.True(windows.Min() == 0, Report(windows, allocating));
    }

    private static int PoolCopies()
    {
        int n = 0;
        var pools = ObjectPoolManager.instance!.poolList;
        for (int i = 0; i < pools.Count; i++) n += pools[i].GetTotalObjectCount();
        return n;
    }

    private static string Done(bool shot, bool hit, bool lifeLost, bool ended, int newCopies)
    {
        var done = new[] { shot ? "shot" : null, hit ? "hit" : null, lifeLost ? "life lost" : null, ended ? "level ended" : null,
            newCopies > 0 ? $"{newCopies} new pool copies" : null }.Where(d => d is not null);
        return string.Join(", ", done) is { Length: > 0 } d ? d : "flight only";
    }

    /// <summary>Each window's bytes and its first allocating frames: which frame, how much, what happened in it.</summary>
    private static string Report(long[] windows, List<(int Frame, long Bytes, string Done)> allocating)
    {
        var text = new System.Text.StringBuilder($"every window of {Window} frames allocated:");
        for (int w = 0; w < windows.Length; w++)
        {
            var frames = allocating.Where(a => (a.Frame - Warm) / Window == w).ToList();
            text.Append($"\n  window {w + 1} (frames {Warm + w * Window}-{Warm + (w + 1) * Window - 1}): {windows[w]} B in {frames.Count} frames");
            foreach (var (frame, bytes, done) in frames.Take(8)) text.Append($"; frame {frame} {bytes} B ({done})");
            if (frames.Count > 8) text.Append("; ...");
        }
        return text.ToString();
    }
}
