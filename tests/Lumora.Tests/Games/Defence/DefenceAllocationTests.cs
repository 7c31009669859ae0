using System.Numerics;
using Lumora.Engine;
using Lumora.Games.Defence;

namespace Lumora.Tests.Games.Defence;

/// <summary>Busy play of the real scene allocates nothing on the main thread once its pools are warm: a
/// count of bytes over many fixed steps, not a timing. The play after the warm-up is counted in three
/// windows and the fewest bytes of any window must be 0: a one-off (a list's first growth past an earlier
/// test's size) can land in one window, work that allocates at every meteor, launch or burst shows in all.</summary>
public class DefenceAllocationTests : DefenceTest
{
    [Fact]
    public void Steady_frames_of_the_busiest_level_allocate_nothing()
    {
        LoadScene();
        Game.currentLevel = 30;
        Game.SetPlayerLevel();
        Game.numberOfMeteors = 100000;
        StartLevel();
        // the log capture of the test keeps every pool's line in a growing list: the game's file log does not
        Logs.Dispose();
        var windows = new long[3];
        int launched = 0, toComeBefore = 0, mostMeteors = 0;
        const int Warm = 20 * 60, Window = 5 * 60, Measured = 3 * Window;
        for (int f = 0; f < Warm + Measured; f++)
        {
            Game.numberOfLives = 1000;
            // plenty, and within the counter's made texts
            Game.numberOfFireworks = 9000;
            // the driver's own search and aim happen between the measured steps
            var aim = f % 8 == 0 ? LowestMeteor() : null;
            if (f == Warm) toComeBefore = Game.numberOfMeteors;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (aim is { } a)
            {
                // the launch is the game's own work: it counts
                Spawner.SpawnFirework(a);
                if (f >= Warm) launched++;
            }
            World.Step(Dt);
            if (f >= Warm) windows[(f - Warm) / Window] += GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= Warm && f % 30 == 0) mostMeteors = Math.Max(mostMeteors, Live());
        }
        Assert.True(Game.gameStart);
        Assert.True(launched >= 50, $"{launched} launches");
        Assert.True(mostMeteors >= 4, $"at most {mostMeteors} meteors");
        Assert.True(toComeBefore - Game.numberOfMeteors >= 20, $"{toComeBefore - Game.numberOfMeteors} meteors spawned while measured");
        Assert.True(windows.Min() == 0, $"bytes per window of {Window} frames: {string.Join(", ", windows)}");
    }

    private static int Live()
    {
        int n = 0;
        foreach (var m in Meteors()) if (m.MeteorAlive && m.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>The screen point (with the field's depth) where the lowest live meteor will be when a firework reaches it.</summary>
    private static Vector3? LowestMeteor()
    {
        VezidiriDurivirMeteor? pick = null;
        foreach (var m in Meteors())
            if (m.MeteorAlive && m.GameObject.ActiveInHierarchy && m.Transform.Position.Y < 6f && (pick is null || m.Transform.Position.Y < pick.Transform.Position.Y)) pick = m;
        if (pick is null) return null;
        var p = pick.Transform.Position;
        var d = pick.target - p;
        if (d.Length() > 1e-5f) d = Vector3.Normalize(d);
        var s = Camera.Main!.WorldToScreenPoint(p + d * pick.fallingSpeed * 0.7f);
        var view = Camera.Main.GetComponent<VezidiriDurivirFieldView>();
        return new Vector3(s.X, s.Y, view?.Distance ?? 8.5f);
    }
}
