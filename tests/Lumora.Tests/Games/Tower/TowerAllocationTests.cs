using Lumora.Engine;
using Lumora.Games.Tower;

namespace Lumora.Tests.Games.Tower;

/// <summary>Busy play of the real scene allocates nothing on the main thread once the pools are warm: a
/// count of bytes over many fixed steps, not a timing. The play after the warm-up is counted in three
/// windows and the fewest bytes of any window must be 0: a one-off (a list's first growth past an earlier
/// test's size) can land in one window, work that allocates at every spawn, volley or hit shows in all.</summary>
public class TowerAllocationTests : TowerTest
{
    [Fact]
    public void Steady_frames_of_the_busiest_level_with_every_node_built_allocate_nothing()
    {
        LoadGame();
        int last = Level._FireworkTowerLevel.Count - 1;
        FireworkTowerLevelController.lockedLevels = last + 1;
        Play.LevelButtonClicked(last);
        Level.timeBetweenWaves = 3f;
        StartPlaying();
        var kinds = new[] { Shop.seekerTurret!, Shop.flamerTurret!, Shop.boomerTurret!, Shop.slowTurret! };
        int k = 0, built = 0;
        foreach (var node in Nodes(last))
            if (Level.SpawnTurret(node, kinds[k++ % kinds.Length].prefab) is not null) built++;
        // the log capture of the test keeps every pool's line in a growing list: the game's file log does not
        Logs.Dispose();
        var windows = new long[3];
        int shotsBefore = 0, mostEnemies = 0;
        const int Warm = 20 * 60, Window = 5 * 60, Measured = 3 * Window;
        for (int f = 0; f < Warm + Measured; f++)
        {
            FireworkTowerLevelController.lives = 1000;
            FireworkTowerLevelController.money = 9000;
            if (f == Warm) shotsBefore = Shots();
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(1f / 60f);
            if (f >= Warm) windows[(f - Warm) / Window] += GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= Warm) mostEnemies = Math.Max(mostEnemies, FireworkTowerEnemy.Live.Count);
        }
        Assert.True(Game.gameStarted);
        Assert.True(built >= 8, $"{built} turrets");
        Assert.True(mostEnemies >= 5, $"at most {mostEnemies} enemies");
        Assert.True(Shots() - shotsBefore >= 50, $"{Shots() - shotsBefore} shots");
        Assert.True(windows.Min() == 0, $"bytes per window of {Window} frames: {string.Join(", ", windows)}");
    }

    private static int Shots()
    {
        int n = 0;
        foreach (var t in FireworkTowerTurret.Live) n += t.ShotsFired;
        return n;
    }
}
