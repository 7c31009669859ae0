using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Invaders;

namespace Lumora.Tests.Games;

/// <summary>Busy play of the real scene allocates nothing on the main thread once its pools are warm: a
/// count of bytes over many fixed steps, not a timing. The play after the warm-up is counted in three
/// windows and the fewest bytes of any window must be 0: a one-off (a level's set-up after the end
/// panel) can land in one window, work that allocates at every shot, laser or hit shows in all.</summary>
public class InvadersAllocationTests : InvadersTest
{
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
        int shots = 0, killsBefore = 0, panels = 0;
        float panel = 0;
        const int Warm = 5 * 60, Window = 4 * 60, Measured = 3 * Window;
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
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (playing && ship is not null && f % 72 == 0)
            {
                // the shot is the game's own work: it counts
                ship.ShootFirework();
                if (f >= Warm) shots++;
            }
            Input.Update(Raw);
            World.Step(Dt);
            if (f >= Warm) windows[(f - Warm) / Window] += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(shots >= 9, $"{shots} shots");
        Assert.True(Control.score > killsBefore, "no enemy was hit while measured");
        // one level all through: its set-up was before the warm-up ended
        Assert.Equal(0, panels);
        Assert.True(windows.Min() == 0, $"bytes per window of {Window} frames: {string.Join(", ", windows)}; {panels} end panels");
    }
}
