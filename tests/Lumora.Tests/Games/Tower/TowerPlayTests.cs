/*
 * Plays level 0 from the shop button to the win through presses and world clicks, in simulated
 * seconds, then checks the counters and the stored progress.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Tower;
using Lumora.Stores;

namespace Lumora.Tests.Games.Tower;

public class TowerPlayTests : TowerTest
{
    [Fact]
    public void A_player_who_builds_seekers_by_clicking_pads_wins_level_0()
    {
        LoadGame();
        StartPlaying();
        Press("ShopSeeker");
        Assert.True(Build.CanBuild);
        Assert.True(Level._FireworkTowerLevel[0].nodes!.ActiveSelf);
        // three seekers around the middle of the road
        foreach (var at in new[] { new Vector3(-8, 0, 1), new Vector3(0, 0, -5), new Vector3(6, 0, 0) })
            ClickWorld(NodeNear(0, at).Transform.Position);
        Assert.Equal(3, LiveTurrets().Count);
        // Three seekers at 100 each use up the level's starting 300.
        Assert.Equal(0, FireworkTowerLevelController.money);
        // Steps one second at a time and leaves as soon as the game ends; one still running after
        // 150 steps fails the next assertion.
        for (int i = 0; i < 150 && Game.gameStarted; i++) Seconds(1);
        Assert.False(Game.gameStarted);
        Assert.Equal(FireworkTowerGameManager.EndTitleWon, Game.endText!.Content);
        Assert.Equal(10, FireworkTowerLevelController.lives);
        Assert.Equal(2, FireworkTowerLevelController.lockedLevels);
        Assert.Equal(2, GamesPersistence.control!.HighestLevel());
    }
}
