/*
 * Plays through whole situations of an invaders level: losing lives, knocking out blockades,
 * winning, retrying, and the flight and retirement of shots and lasers. The tests load the scene
 * and start play, then either place objects close to a collision or let the simple key player or
 * the enemies run the level. Contacts, pooled objects and panels change while frames are stepped,
 * so most checks wait with StepUntil or step some frames first. After a level ends, NextButton
 * leads on to the next level or the retry, and gameStarted tells when play runs again.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Games.Invaders;
using Lumora.Stores;

namespace Lumora.Tests.Games;

public class InvadersPlayTests : InvadersTest
{
    [Fact]
    public void Three_laser_hits_end_the_level_and_the_shield_takes_the_first_two()
    {
        LoadGame();
        StartPlay();
        // Kept in a local because the Ship lookup throws when it finds no ship, and the test still
        // has to ask about this object after the third hit.
        var ship = Ship;
        for (int hit = 1; hit <= 2; hit++)
        {
            LaserAtShip();
            // Lives go 3 to 2 on the first pass and 2 to 1 on the second. Waiting for the exact
            // count also fails the test if one laser were to cost two lives.
            Assert.True(StepUntil(() => Control.lives == 3 - hit, 0.5f), "the laser did not hit");
            Assert.True(ship.shield!.IsPlaying);
            Assert.Equal((3 - hit).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("Hud/LivesPill/Text"));
            Assert.True(Control.gameStarted);
        }
        LaserAtShip();
        Assert.True(StepUntil(() => !Control.gameStarted, 0.5f), "the third hit did not end the level");
        Step(30);
        Assert.False(EngineObject.IsAlive(ship));
        Assert.Equal("Game Over", TextOf("EndPanel/Card/EndType"));
        Assert.Equal("Retry", TextOf("EndPanel/Card/NextButton/Caption"));
    }

    [Fact]
    public void An_enemy_that_reaches_the_ship_costs_all_three_lives_at_once()
    {
        LoadGame();
        StartPlay();
        var enemy = Formation()[0];
        enemy.Transform.Position = Ship.Transform.Position + new Vector3(0, 0, 0.5f);
        // With its own movement direction cleared, the enemy's path comes from MoveToPosition,
        // which sends it the remaining 0.5 units to the ship's row.
        enemy.moveDir = Vector3.Zero;
        enemy.MoveToPosition(Ship.Transform.Position.Z);
        Assert.True(StepUntil(() => !Control.gameStarted, 1.5f), "the collision did not end the level");
        Assert.True(Control.lives <= 0);
        Assert.Equal("Game Over", TextOf("EndPanel/Card/EndType"));
    }

    [Fact]
    public void A_shot_at_a_blockade_bursts_there_and_knocks_out_that_piece_only()
    {
        LoadGame();
        StartPlay();
        var blockade = Spawner.spawnedEnvironments!.Transform.GetChild(0);
        // a piece of the row nearest the ship, where a shot arrives first
        var piece = blockade.GetChild(blockade.ChildCount - 1).GameObject;
        // ShootAt puts the shot 0.15 units short of the piece, so the contact comes from stepping
        // the physics and not from a direct call.
        ShootAt(piece.Transform.Position);
        Assert.True(StepUntil(() => !piece.ActiveSelf, 0.5f), "the piece is still there");
        int standing = 0;
        for (int i = 0; i < blockade.ChildCount; i++) if (blockade.GetChild(i).GameObject.ActiveSelf) standing++;
        Assert.Equal(blockade.ChildCount - 1, standing);
        Assert.Equal(0, Shots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Blockade_pieces_knocked_out_in_a_level_come_back_in_the_next_and_on_a_retry(bool won)
    {
        LoadGame();
        StartPlay();
        // one blockade every 1.5 units from edge to edge
        var places = new List<float>();
        // The 0.001 of slack keeps the place at the right edge when repeated addition of 1.5 lands
        // slightly above the limit. Both lists are rounded to three decimals and sorted, so
        // neither float noise nor child order matters.
        for (float x = -Control.movementConstraints; x <= Control.movementConstraints + 0.001f; x += 1.5f) places.Add(MathF.Round(x, 3));
        var blockades = Blockades();
        Assert.Equal(places, blockades.Select(b => MathF.Round(b.Position.X, 3)).Order());
        // knock out a piece of every blockade and the whole first one
        foreach (var b in blockades) b.GetChild(0).GameObject.GetComponent<FireworkInvadersBlockade>()!.HandleContact(Ship.GameObject);
        var first = blockades[0];
        // Piece 0 of this blockade was already knocked out above and takes a second contact here,
        // which must leave it down.
        for (int i = 0; i < first.ChildCount; i++) first.GetChild(i).GameObject.GetComponent<FireworkInvadersBlockade>()!.HandleContact(Ship.GameObject);
        Step(2);
        Assert.All(blockades, b => Assert.False(b.GetChild(0).GameObject.ActiveSelf));
        Assert.Equal(0, Standing(first));

        // Both endings go through the same NextButton below, but a win moves on to level 2 while a
        // loss replays level 1.
        if (won) Control.Win();
        else Control.Dead();
        Step(30);
        PressControl("NextButton");
        Assert.True(StepUntil(() => Control.gameStarted, 4f), "the next level did not start");
        Assert.Equal(won ? "Level 2" : "Level 1", TextOf("Hud/LevelPill/Text"));
        // The list is gathered afresh, since the next set-up may stand up other objects than those
        // held in the earlier list.
        var again = Blockades();
        Assert.Equal(places, again.Select(b => MathF.Round(b.Position.X, 3)).Order());
        Assert.All(again, b => Assert.Equal(b.ChildCount, Standing(b)));
        // Without this, a blockade with no pieces would pass the check above as 0 equals 0.
        Assert.All(again, b => Assert.True(b.ChildCount > 0));
    }

    /// <summary>
    /// Inactive children are left out, so a blockade that has been put away under the same parent
    /// is not counted as standing.
    /// </summary>
    private static List<Transform> Blockades()
    {
        var parent = Spawner.spawnedEnvironments!.Transform;
        var list = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.ActiveSelf) list.Add(parent.GetChild(i));
        return list;
    }

    private static int Standing(Transform blockade)
    {
        int n = 0;
        for (int i = 0; i < blockade.ChildCount; i++) if (blockade.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void A_loss_shows_game_over_stores_nothing_and_the_retry_replays_the_same_level()
    {
        LoadGame();
        StartPlay();
        var file = DataFile(GamesPersistence.FileName);
        // Read once play is running, so whatever was written on the way there is part of the
        // baseline and the comparison after the loss covers the level alone.
        var stored = File.ReadAllBytes(file);
        // nobody steers: the formation's lasers and its advance win
        Assert.True(StepUntil(() => !Control.gameStarted, 240f), "the level never ended");
        Step(30);
        Assert.Equal("Game Over", TextOf("EndPanel/Card/EndType"));
        Assert.Equal("0", TextOf("EndPanel/Card/LevelScore"));
        Assert.Equal("0", TextOf("EndPanel/Card/EmbersText"));
        Assert.Equal(stored, File.ReadAllBytes(file));
        Assert.Equal(1, Control.currentLevel);
        PressControl("NextButton");
        Assert.True(StepUntil(() => Control.gameStarted, 4f), "the retry did not start");
        Assert.Equal("Level 1", TextOf("Hud/LevelPill/Text"));
        Assert.Equal("0", TextOf("Hud/ScorePill/Text"));
        Assert.Equal("3", TextOf("Hud/LivesPill/Text"));
    }

    [Fact]
    public void A_player_who_steers_and_fires_with_the_keys_wins_level_1_and_the_level_file_reads_back()
    {
        // a formation and a run of lasers this simple player gets through
        Rng.Seed(1);
        // The seed above replaces the 11 set by the base constructor. It has to come before the
        // set-up, where the rows and empty cells are drawn.
        LoadGame();
        StartPlay();
        int before = EffectsButtonsPersistence._avilableEmbers;
        // PlayToTheEnd answers true for a loss as well, since it only reports that play has
        // stopped. The end panel's text below is what proves the win.
        Assert.True(PlayToTheEnd(180f), "the level did not end");
        Step(30);
        Assert.Equal("Level 1 complete", TextOf("EndPanel/Card/EndType"));
        Assert.Equal(2, GamesPersistence.control!.HighestLevel());
        Assert.True(EffectsButtonsPersistence._avilableEmbers > before);

        // The decoder reads the stored records without creating the saved types, so this checks
        // the class name and member name as they stand in the file.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile(FireworkInvadersSaveData.FileName))));
        Assert.Equal("FireworkInvadersLevels", root.TypeName.Name);
        Assert.True(root.HasMember("levels"));

        PressControl("NextButton");
        Assert.True(StepUntil(() => Control.gameStarted, 4f), "level 2 did not start");
        Assert.Equal("Level 2", TextOf("Hud/LevelPill/Text"));
        Assert.True(Formation().Count > 0);
    }

    [Fact]
    public void The_ship_never_meets_its_own_shots_and_a_shot_that_meets_nothing_retires_itself()
    {
        LoadGame();
        StartPlay();
        Assert.True(Physics.GetIgnoreLayerCollision(Content.InvadersBodies.ShipLayer, Content.InvadersBodies.ShotLayer));
        // a lane between two blockades, the formation moved far beyond the shot's reach
        var ship = Ship;
        ship.Transform.Position = new Vector3(-1.5f, 0, ship.Transform.Position.Z);
        foreach (var e in Formation()) e.Transform.Position += new Vector3(0, 0, 10f);
        ship.ShootFirework();
        // Ten frames let the shot clear the ship. Three lives and one live shot then show that
        // neither was spent on the other.
        Step(10);
        Assert.Equal(3, Control.lives);
        Assert.Equal(1, Shots);
        // Another 150 frames, with nothing in the lane to hit, are enough for the shot to be gone
        // by itself.
        StepSeconds(2.5f);
        Assert.Equal(0, Shots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_of_a_shot_or_laser_spent_in_this_dispatch_starts_unspent_and_flies_on(bool shot)
    {
        LoadGame();
        StartPlay();
        foreach (var e in Formation()) e.Transform.Position += new Vector3(0, 0, 10f);
        var template = shot ? Ship.fireworkObj! : Formation()[0].laserObj!;
        var original = ObjectPoolManager.Spawn(template, new Vector3(-1.5f, 0, 0), template.Transform.LocalRotation)!;
        var piece = original.GetComponent<InvadersSpendable>()!;
        // The contact marks the piece as spent at once, but its return to the pool shows only
        // after the frames stepped below. The copy is made in between, while the original is spent
        // and still present.
        piece.HandleContact(shot ? Formation()[0].GameObject : Ship.GameObject);
        Assert.True(piece.Spent);

        var copy = EngineObject.Instantiate(original).GetComponent<InvadersSpendable>()!;
        // If the mark or its cause were carried over by the copy, the copy could be retired along
        // with the original or ignore its own first contact.
        Assert.False(copy.Spent);
        Assert.Null(copy.SpentBy);
        float z = copy.Transform.Position.Z;
        Step(3);
        Assert.False(original.ActiveSelf, "the spent original did not go back to its pool");
        Assert.True(copy.GameObject.ActiveInHierarchy && !copy.IsDestroyed, "the copy left with the original");
        Assert.NotEqual(z, copy.Transform.Position.Z);
    }

    [Fact]
    public void A_laser_that_misses_the_ship_stops_at_the_boundary_behind_it()
    {
        LoadGame();
        StartPlay();
        var laser = Formation()[0].laserObj!;
        // Starting 1.2 units to the side lets the laser pass the ship, so the unchanged three
        // lives and the stop above z = -2.5 are owed to the boundary.
        var shot = ObjectPoolManager.Spawn(laser, new Vector3(Ship.Transform.Position.X + 1.2f, 0, -0.9f), laser.Transform.LocalRotation)!;
        Assert.True(StepUntil(() => !shot.ActiveSelf, 1.5f), "the laser flew on past the boundary");
        Assert.True(shot.Transform.Position.Z > -2.5f);
        Assert.Equal(3, Control.lives);
    }

    [Fact]
    public void The_camera_follower_keeps_its_first_offset_from_its_target()
    {
        LoadGame();
        StartPlay();
        var target = new GameObject("Target");
        // the offset is taken on the follower's first frame
        var cam = new GameObject("Follower").AddComponent<FireworkInvadersCamera>();
        // The position must be set before the first Step, because the offset is taken there: (0,
        // 5, -4) against a target at the origin.
        cam.Transform.Position = new Vector3(0, 5, -4);
        cam.target = target;
        Step();
        target.Transform.Position = new Vector3(1, 0, 0);
        StepSeconds(3f);
        // The target moved to x = 1 and the first offset in x was 0, so the follower should settle
        // at 1. Three seconds of easing leave a little distance, hence two decimals here.
        Assert.Equal(1f, cam.Transform.Position.X, 2);
        Assert.Equal(5f, cam.Transform.Position.Y, 3);
    }
}
