using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Target;

namespace Lumora.Tests.Games.Target;

/// <summary>Busy play of the real scene allocates nothing on the main thread once its pools are warm: a
/// count of bytes over many fixed steps, not a timing. The play after the warm-up is counted in three
/// windows and the fewest bytes of any window must be 0: a one-off (a list's first growth past an earlier
/// test's size) can land in one window, work that allocates at every spawn, throw or hit shows in all.</summary>
public class TargetAllocationTests : TargetTest
{
    [Fact]
    public void Steady_frames_of_busy_play_allocate_nothing()
    {
        var play = LoadGame();
        StartPlaying();
        // the log capture of the test keeps every pool's line in a growing list: the game's file log does not
        Logs.Dispose();
        var windows = new long[3];
        int throws = 0, blasts = 0, spawnedBefore = 0;
        bool wantBlast = false;
        const int Warm = 20 * 60, Window = 5 * 60, Measured = 3 * Window;
        for (int f = 0; f < Warm + Measured; f++)
        {
            // the driver's own searches happen between the measured steps
            play._lives = 1000;
            if (Spawner.targetSpawn > 0.2f) Spawner.targetSpawn = 0.2f;
            bool throwing = f % 2 == 0 && Player._canFire && EngineObject.IsAlive(Player._armedFirework);
            if (f % 240 == 0) wantBlast = true;
            if (throwing && wantBlast)
            {
                wantBlast = false;
                // a special in the field, and the throw goes at it: its blast clears the targets around
                var at = new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), RoruvudeDoziduScene.FieldDepth);
                Spawner.SpawnTarget(at, 1f);
                PointMouseAt(at, true);
                blasts++;
            }
            else if (throwing && Aim() is { } aim) PointMouseAt(aim, true);
            else PointMouseAt(Vector3.Zero with { Z = RoruvudeDoziduScene.FieldDepth }, false);
            if (f == Warm) spawnedBefore = Spawner.targetsSpawned;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int thrown = Player.thrown;
            World.Step(1f / 60f);
            if (f >= Warm) windows[(f - Warm) / Window] += GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= Warm) throws += Player.thrown - thrown;
        }
        Assert.True(RoruvudeDoziduPlayer._gameStarted);
        Assert.InRange(throws, 10, 1000);
        Assert.True(blasts >= 3);
        Assert.InRange(Spawner.targetsSpawned - spawnedBefore, 10, 1000);
        Assert.True(play._score > 0);
        Assert.True(windows.Min() == 0, $"bytes per window of {Window} frames: {string.Join(", ", windows)}");
    }

    /// <summary>The live target with the fewest points left.</summary>
    private static Vector3? Aim()
    {
        RoruvudeDoziduTarget? best = null;
        foreach (var t in EngineObject.FindObjectsOfType<RoruvudeDoziduTarget>())
            if (t._stillAlive && (best is null || t._currentScore < best._currentScore)) best = t;
        return best?.Transform.Position;
    }
}
