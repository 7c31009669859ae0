/*
 * Plays the first level of the Tower scene and sets turrets, enemies and shots where each test
 * needs them, instead of waiting for waves. A test loads the scene and starts play, takes the
 * turret templates from the shop, places copies, then steps simulated time and compares health,
 * money, panels and pooled objects. Damage, blast radius and prices are mostly read from the
 * templates or copies themselves, so those checks follow a change of balance, while the upgrade
 * table fixes its numbers. Templates, nodes and panels come from the loaded scene, so LoadGame has
 * to run before the helpers are used.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Games.Tower;

namespace Lumora.Tests.Games.Tower;

/// <summary>Turrets against enemies and back: upgrades, flames, the boomer's blast, obstacles in the way,
/// tanks shooting turrets and a turret's destruction.</summary>
public class TowerCombatTests : TowerTest
{
    /// <summary>A free spot on the first level's grass: no road, no pad, no tree near.</summary>
    private static readonly Vector3 Open = new(-14f, TowerArt.WalkHeight, -2f);

    /// <summary>
    /// Gives the shop's template, not a copy in play; a name other than the first three yields the
    /// slow turret.
    /// </summary>
    private static GameObject Kind(string name) => name switch
    {
        "Seeker" => Shop.seekerTurret!.prefab!,
        "Flamer" => Shop.flamerTurret!.prefab!,
        "Boomer" => Shop.boomerTurret!.prefab!,
        _ => Shop.slowTurret!.prefab!,
    };

    /// <summary>
    /// Opens the panel without a click and hands over the turret's prices and flags as they are at
    /// this moment, so it has to be called again once an upgrade or shield has changed them.
    /// </summary>
    private static void OpenPanel(FireworkTowerTurret t) => Build.SelectTurret(t, t.upgradeCost, t.sellCost, t.noUpgrades, t.shieldCost, t.noShieldUI);

    /// <summary>
    /// Searches inactive parts too, so a part that is present but hidden still counts.
    /// </summary>
    private static bool Has(GameObject go, string part) => go.GetComponentsInChildren<Transform>(includeInactive: true).Any(x => x.GameObject.Name == part);

    /// <summary>
    /// After the kind and price, each row lists what the upgraded turret must have: range, shots
    /// per second, number of muzzles and the money a sale returns.
    /// </summary>
    [Theory]
    [InlineData("Seeker", 120, 10.5f, 2.2f, 2, 110)]
    [InlineData("Flamer", 130, 6.5f, 7f, 1, 120)]
    [InlineData("Boomer", 160, 13f, 0.7f, 1, 140)]
    [InlineData("Slow", 100, 9.5f, 1.6f, 2, 90)]
    public void An_upgrade_costs_its_price_and_puts_the_stronger_turret_with_its_crown_on_the_same_node(string kind, int price, float range, float rate, int muzzles, int sellBack)
    {
        LoadGame();
        StartPlaying();
        var t = TurretNear(Kind(kind), new Vector3(0, 0, -5));
        var node = NodeOf(t)!;
        Assert.False(t.noUpgrades);
        Assert.Equal(price, t.upgradeCost);
        Assert.False(Has(t.GameObject, "Crown"));
        // Kept now, because the old turret leaves play with the upgrade and the copy has to be
        // looked up by its template.
        var upgraded = t.upgradeTurret!;

        // one short of the price: refused, the panel stays open
        FireworkTowerLevelController.money = price - 1;
        OpenPanel(t);
        Assert.True(Build.SelectUI!.upgrade!.ActiveSelf);
        Assert.Equal(price.ToString(), Build.SelectUI.upgradeText!.Content);
        Press("UpgradeButton");
        Assert.Same(t, node.turret);
        Assert.Equal(price - 1, FireworkTowerLevelController.money);
        Assert.True(Build.SelectUI.ui!.ActiveSelf);

        // The refused press left the panel open, so the button works again without reopening; 40
        // must remain after paying.
        FireworkTowerLevelController.money = price + 40;
        Press("UpgradeButton");
        var up = node.turret!;
        Assert.NotSame(t, up);
        // The new turret must be an active copy from the pool of the upgrade template, not merely
        // some other turret.
        Assert.Contains(up.GameObject, InPlay(upgraded));
        Assert.Equal(40, FireworkTowerLevelController.money);
        Assert.Equal("$40", Play.moneyText!.Content);
        Assert.False(Build.SelectUI.ui.ActiveSelf);
        Assert.False(t.GameObject.ActiveSelf);            // the old one is gone at once
        Assert.Single(LiveTurrets());
        Assert.Equal(node.GetBuildPosition(), up.Transform.Position);
        Assert.Equal((range, rate, muzzles, sellBack), (up.range, up.fireRate, up.fireNodes.Length, up.sellCost));
        Assert.Equal(150f, up.HP);
        Assert.NotNull(up.healthBar);
        Assert.True(Has(up.GameObject, "Crown"));
        // the top of the line offers no further upgrade
        Assert.True(up.noUpgrades);
        OpenPanel(up);
        Assert.False(Build.SelectUI.upgrade.ActiveSelf);
        Assert.True(Build.SelectUI.shield!.ActiveSelf);
    }

    /// <summary>The copies of a template in play.</summary>
    private static List<GameObject> InPlay(GameObject template) =>
        ObjectPoolManager.instance!.poolList[ObjectPoolManager.GetPoolID(template)].activeList;

    [Fact]
    public void A_flamer_burns_the_nearest_enemy_in_range_over_time_and_nothing_else()
    {
        LoadGame();
        StartPlaying();
        var flamer = TurretNear(Kind("Flamer"), Open);
        // Distances are measured from where the turret really stands, as it goes on a node near
        // the wanted spot and not exactly there.
        var at = flamer.Transform.Position;
        // Three distances test the choice: 3 is nearest, 4.5 is in range but farther away, 7 is
        // out of range.
        var near = EnemyAt(TowerLevels.Normal, at + new Vector3(3f, TowerArt.WalkHeight, 0));
        var beside = EnemyAt(TowerLevels.Normal, at + new Vector3(-4.5f, TowerArt.WalkHeight, 0));
        var far = EnemyAt(TowerLevels.Normal, at + new Vector3(0, TowerArt.WalkHeight, 7f));
        Seconds(1f);
        // One second in, the flamer has picked its target and is already firing, so the counts
        // below start from steady fire.
        Assert.Same(near.Transform, flamer.enemyTarget);
        Assert.Equal(90f, flamer.flamesObject!.RateOverTime);
        Assert.True(flamer.fireAudio);
        float hp = near.HPTotal;
        int puffs = flamer.ShotsFired;
        Seconds(2f);
        // a puff each time the countdown of a sixth of a second runs out (a frame late at most), 0.3 a puff;
        // one puff may still be on its way
        puffs = flamer.ShotsFired - puffs;
        // A sixth of a second is 10 frames, or 11 when a frame late, so 120 frames give between 10
        // and 12 puffs.
        Assert.InRange(puffs, 10, 12);
        // With 12 puffs the loss lies between 3.3, when the last has not arrived, and 3.6; the
        // 0.01 absorbs rounding.
        Assert.InRange(hp - near.HPTotal, 0.3f * (puffs - 1) - 0.01f, 0.3f * puffs + 0.01f);
        Assert.Equal(100f, beside.HPTotal);
        Assert.Equal(100f, far.HPTotal);

        // burnt down, the flames turn to the next one in range; the one out of range is never touched
        near.TakeDamage(near.HPTotal);
        Seconds(1f);
        Assert.Same(beside.Transform, flamer.enemyTarget);
        Assert.True(beside.HPTotal < 100f);
        beside.Die();
        // Leaves time for a new target search, which finds nothing in range and shuts off the
        // flames and their sound.
        Seconds(0.6f);
        Assert.Null(flamer.enemyTarget);
        Assert.Equal(0f, flamer.flamesObject.RateOverTime);
        Assert.False(flamer.fireAudio);
        Seconds(2f);
        Assert.Equal(100f, far.HPTotal);
    }

    [Fact]
    public void The_boomer_s_blast_harms_every_enemy_within_its_radius_of_the_aim_point_and_no_turret()
    {
        LoadGame();
        StartPlaying();
        // The shell's template supplies radius and damage, so the distances and expected health
        // below move with it.
        var shell = Kind("Boomer").GetComponent<FireworkTowerTurret>()!.bulletObject!;
        float aoe = shell.GetComponent<FireworkTowerProjectile>()!.explosionAOE;
        float damage = shell.GetComponent<FireworkTowerProjectile>()!.damageInflicted;
        var aim = EnemyAt(TowerLevels.Normal, Open);
        // Half a unit inside the blast radius, while the next enemy stands 1.5 units beyond it.
        var inside = EnemyAt(TowerLevels.Fast, Open + new Vector3(aoe - 0.5f, 0, 0));
        var outside = EnemyAt(TowerLevels.Normal, Open + new Vector3(0, 0, aoe + 1.5f));
        var turret = TurretNear(Kind("Seeker"), Open);
        // The turret is there only to be spared: with its search stopped and its target cleared it
        // cannot shoot and add damage of its own.
        turret.StopRoutine("TargetSearch");
        turret.enemyTarget = null;
        // Moves it off its node to 1.5 units from the aim point, well inside the blast, so that
        // full health afterwards shows turrets are exempt.
        turret.Transform.Position = Open + new Vector3(-1.5f, -TowerArt.WalkHeight, 0);
        var p = Fire(shell, Open + new Vector3(0, 0, -8f), aim.Transform);
        var marker = p.target!;
        Assert.NotSame(aim.Transform, marker);                 // a boomer aims at the spot, not the enemy
        // A step of 0.6 leaves the enemy inside the blast but off the marked spot, where a shell
        // that followed it would hit it directly as well.
        aim.Transform.Position += new Vector3(0.6f, 0, 0);      // the enemy walks on a little
        Seconds(1.5f);
        Assert.False(p.GameObject.ActiveSelf);
        // The marker is used up together with the shell; left active, one would pile up for each
        // shot.
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal(100f - damage, aim.HPTotal);              // by the blast alone
        Assert.Equal(100f - damage, inside.HPTotal);
        Assert.Equal(100f, outside.HPTotal);
        Assert.Equal(150f, turret.HP);
    }

    [Fact]
    public void A_seeking_shot_with_a_blast_hits_its_own_target_twice()
    {
        LoadGame();
        StartPlaying();
        var shell = Kind("Boomer").GetComponent<FireworkTowerTurret>()!.bulletObject!;
        float damage = shell.GetComponent<FireworkTowerProjectile>()!.damageInflicted;
        var aim = EnemyAt(TowerLevels.Normal, Open);
        var beside = EnemyAt(TowerLevels.Normal, Open + new Vector3(1.5f, 0, 0));
        var p = Fire(shell, Open + new Vector3(0, 0, -6f), aim.Transform);
        // Turns the boomer's shell into a seeker by hand and swaps the marker for the enemy
        // itself, which gives a direct hit and a blast in one shot.
        p.seeker = true;
        p.target = aim.Transform;
        Seconds(1.5f);
        // The direct hit and the blast each take the full damage from the target; its neighbour,
        // 1.5 units away, gets only the blast.
        Assert.Equal(100f - 2 * damage, aim.HPTotal);
        Assert.Equal(100f - damage, beside.HPTotal);
    }

    /// <summary>The first level's obstacle at least the given distance from every road and pad.</summary>
    private static FireworkTowerObstacle Obstacle(string kind)
    {
        // Takes the first obstacle of that name in the first level; no distance is measured, and
        // First throws if there is none.
        var obstacles = Level._FireworkTowerLevel[0].levelScene!.GetComponentsInChildren<FireworkTowerObstacle>();
        return obstacles.First(o => o.GameObject.Name == kind);
    }

    private static Vector3 Top(FireworkTowerObstacle o)
    {
        // Gives a point 0.1 under the middle of the box's top face, so a click aimed there meets
        // the collider. Centre and size are added without rotation or scale, so the result holds
        // for an obstacle that has neither.
        var box = o.GetComponent<BoxCollider>()!;
        return o.Transform.Position + box.Center + new Vector3(0, box.Size.Y * 0.5f - 0.1f, 0);
    }

    [Theory]
    [InlineData("Tree")]
    [InlineData("Rock")]
    public void Pressing_an_obstacle_ends_build_mode_and_closes_the_turret_panel(string kind)
    {
        LoadGame();
        StartPlaying();
        var o = Obstacle(kind);
        Press("ShopSeeker");
        // Choosing a turret in the shop is what shows the pads, so this proves build mode is on
        // before the obstacle is pressed.
        Assert.True(Level._FireworkTowerLevel[0].nodes!.ActiveSelf);
        Assert.Equal(FireworkTowerShop.Chosen, Shop.seekerButton!.Color);
        ClickWorld(Top(o));
        Assert.False(Level._FireworkTowerLevel[0].nodes!.ActiveSelf);
        Assert.Null(Shop.turretSelected);
        Assert.Equal(FireworkTowerShop.Normal, Shop.seekerButton.Color);
        // the pads are hidden, so a click where one lies builds nothing and costs nothing
        var pad = NodeNear(0, o.Transform.Position);
        // The pad nearest the obstacle is clicked; an empty field and the full 300 show that build
        // mode really ended.
        ClickWorld(pad.Transform.Position);
        Assert.Empty(LiveTurrets());
        Assert.Equal(300, FireworkTowerLevelController.money);

        // The helper places the turret without charging for it, which is why the money still reads
        // 300 at the end.
        var t = TurretNear(Kind("Seeker"), Open);
        // Aims 1.3 units above the turret's base so that the click meets its body.
        ClickWorld(t.Transform.Position + new Vector3(0, 1.3f, 0));   // a click on the turret opens its panel
        Assert.True(Build.SelectUI!.ui!.ActiveSelf);
        Assert.Same(t, Build.SelectUI.target);
        ClickWorld(Top(o));
        Assert.False(Build.SelectUI.ui.ActiveSelf);
        Assert.Same(t, NodeOf(t)!.turret);   // nothing sold or changed
        Assert.Equal(300, FireworkTowerLevelController.money);
    }

    [Fact]
    public void An_obstacle_in_the_way_stops_a_rocket_harmlessly_and_sets_a_boomer_shell_off_where_it_stands()
    {
        LoadGame();
        StartPlaying();
        var tree = Obstacle("Tree");
        var box = tree.GetComponent<BoxCollider>()!;
        // The tree's middle at walking height, so that shots fired level along x from 6 units
        // before it run straight into it.
        var centre = tree.Transform.Position + new Vector3(0, TowerArt.WalkHeight, 0);
        // Stands 8 units behind the tree in the line of fire: only a shot that passes through the
        // tree could reach it.
        var target = EnemyAt(TowerLevels.Normal, centre + new Vector3(8f, 0, 0));
        // Stands one unit clear of the tree's side: near enough for a blast at the tree, but off
        // the path of the shots.
        var byTheTree = EnemyAt(TowerLevels.Normal, centre + new Vector3(box.Size.X * 0.5f + 1f, 0, 1f));
        var rocket = Kind("Seeker").GetComponent<FireworkTowerTurret>()!.bulletObject!;
        var p = Fire(rocket, centre - new Vector3(6f, 0, 0), target.Transform);
        Seconds(1f);
        Assert.False(p.GameObject.ActiveSelf);
        // The rocket ended by touching something and not by running out of time, and with no blast
        // it harms neither enemy.
        Assert.True(p.hitTrigger);
        Assert.Equal(100f, target.HPTotal);
        Assert.Equal(100f, byTheTree.HPTotal);

        var shell = Kind("Boomer").GetComponent<FireworkTowerTurret>()!.bulletObject!;
        var s = Fire(shell, centre - new Vector3(6f, 0, 0), target.Transform);
        Seconds(1.5f);
        Assert.False(s.GameObject.ActiveSelf);
        float damage = shell.GetComponent<FireworkTowerProjectile>()!.damageInflicted;
        // The same path with a boomer shell: it goes off at the tree, so the enemy beside it is
        // hurt and the one 8 units behind is not.
        Assert.Equal(100f - damage, byTheTree.HPTotal);
        Assert.Equal(100f, target.HPTotal);
    }

    [Fact]
    public void A_tank_shells_the_nearest_turret_in_range_the_shield_first_and_leaves_one_out_of_range_alone()
    {
        LoadGame();
        StartPlaying();
        // The large health keeps the tank alive under the seekers' fire for the whole test.
        var tank = EnemyAt(TowerLevels.Tank, Open, hp: 10000f);
        var shell = tank.bulletObject!.GetComponent<FireworkTowerProjectile>()!;
        var near = TurretNear(Kind("Seeker"), Open);
        var far = TurretNear(Kind("Seeker"), Open + new Vector3(14f, 0, 8f));
        // Turrets go on the nearest fitting nodes, so both distances are checked against the
        // tank's range before the test relies on them.
        Assert.True(Vector3.Distance(far.Transform.Position, tank.Transform.Position) > tank.range);
        Assert.True(Vector3.Distance(near.Transform.Position, tank.Transform.Position) <= tank.range);
        near.ShieldTurret(NodeOf(near)!);
        Seconds(1.5f);
        Assert.Same(near.Transform, tank.enemyTarget);
        // The shield starts at 100 and takes the hit whole, so the turret's own 150 stay
        // untouched.
        Assert.Equal(100f - shell.damageInflicted, near.shieldStrength);
        Assert.Equal(150f, near.HP);
        // the next volley 1 / 0.4 s after the first
        Seconds(1.5f);
        // Three seconds in, two volleys have landed; at 2.5 s apart a third is not due before 5 s.
        Assert.Equal(100f - 2 * shell.damageInflicted, near.shieldStrength);
        Assert.Equal(150f, far.HP);

        // shot down, the tank turns to the other once it is in range
        near.DestroyTurret();
        // Puts the tank 5 units from the remaining turret, which was out of its range until now.
        tank.Transform.Position = far.Transform.Position + new Vector3(-5f, TowerArt.WalkHeight, 0);
        // Just longer than the 2.5 s between volleys, so a shell arrives even if the tank had only
        // just fired.
        Seconds(2.6f);
        Assert.Same(far.Transform, tank.enemyTarget);
        Assert.True(far.HP <= 150f - shell.damageInflicted);
    }

    [Fact]
    public void A_tank_that_loses_its_turret_mid_volley_fires_the_rest_and_those_shells_remove_themselves()
    {
        LoadGame();
        StartPlaying();
        var tank = EnemyAt(TowerLevels.Tank, Open, hp: 10000f);
        // Three shells at 0.3 s intervals stretch one volley over 0.6 s, long enough to remove its
        // target in the middle.
        tank.numberOfShots = 3;
        tank.delayBetweenShots = 0.3f;
        var t = TurretNear(Kind("Seeker"), Open);
        // Two frames are enough to find the turret and fire the first shell, but not the second.
        Frames(2);
        Assert.Equal(1, tank.ShotsFired);
        t.DestroyTurret();            // gone after the first shell
        Seconds(1f);
        // A volley once begun is fired to its end, target or not.
        Assert.Equal(3, tank.ShotsFired);
        Seconds(0.2f);
        // Only shells fired by enemies are looked at; those with nothing to hit must be gone from
        // play within this short time.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FireworkTowerProjectile>(), p => p.enemyShoot);
    }

    [Fact]
    public void A_destroyed_turret_bursts_frees_its_node_for_a_new_one_and_takes_no_more_harm()
    {
        LoadGame();
        StartPlaying();
        var t = TurretNear(Kind("Boomer"), Open);
        var node = NodeOf(t)!;
        t.ShieldTurret(node);
        // Both are kept here because the turret drops its own references when it is destroyed.
        var shieldObject = t.shieldObject!;
        var bar = t.healthBar!;
        OpenPanel(t);
        t.TakeDamage(100f);           // the shield
        // The 100 before this used up the shield exactly, so 149 of the turret's 150 health go now
        // and one point is left to test the edge.
        t.TakeDamage(149f);
        Assert.False(t.dead);
        Assert.True(bar.showBar!.ActiveSelf);
        t.TakeDamage(1f);

        Assert.True(t.dead);
        Assert.Null(node.turret);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.Null(t.healthBar);
        Assert.False(bar.GameObject.ActiveSelf);
        // The shield's removal takes effect only after a frame, unlike the turret and its bar,
        // which are inactive at once.
        Frames(1);
        Assert.False(EngineObject.IsAlive(shieldObject));
        Assert.Single(InPlay(t.explosionObject!));
        // the open panel has nothing left to act on
        Assert.False(Build.SelectUI!.ui!.ActiveSelf);
        t.TakeDamage(50f);
        // Further damage is ignored after destruction, so the health stays at 0 instead of falling
        // to -50.
        Assert.Equal(0f, t.HP);

        // the node takes a new turret
        int money = FireworkTowerLevelController.money;
        Press("ShopSeeker");
        // Shows the pads and taps the freed node directly, so the test does not depend on where
        // the camera sees it.
        Level.EnableNodes();
        node.Tap();
        Assert.NotNull(node.turret);
        Assert.Equal(money - TowerArt.SeekerCost, FireworkTowerLevelController.money);
    }

    [Fact]
    public void A_sold_turret_sinking_away_opens_no_panel_when_clicked()
    {
        LoadGame();
        StartPlaying();
        var t = TurretNear(Kind("Seeker"), Open);
        var at = t.Transform.Position + new Vector3(0, 1.3f, 0);
        ClickWorld(at);
        Assert.True(Build.SelectUI!.ui!.ActiveSelf);
        // Read before the sale, so that the last line can tell one refund from two.
        int money = FireworkTowerLevelController.money;
        Press("SellButton");
        Assert.False(Build.SelectUI.ui.ActiveSelf);
        Assert.Equal(money + t.sellCost, FireworkTowerLevelController.money);
        Assert.True(t.GameObject.ActiveSelf);   // still sinking
        // The same spot is clicked while the sold turret is still active; an open panel here would
        // let it be sold again.
        ClickWorld(at);
        Assert.False(Build.SelectUI.ui.ActiveSelf);
        Seconds(1f);
        Assert.False(t.GameObject.ActiveSelf);
        // Nothing is paid a second time when the sinking ends.
        Assert.Equal(money + t.sellCost, FireworkTowerLevelController.money);
    }

    [Fact]
    public void A_shield_is_bought_through_the_panel_once_and_a_kind_without_one_never_offers_it()
    {
        LoadGame();
        StartPlaying();
        var t = TurretNear(Kind("Boomer"), Open);
        var panel = Build.SelectUI!;
        // One short of the price tests the refusal at its edge; cost plus 5 later leaves exactly
        // 5.
        FireworkTowerLevelController.money = t.shieldCost - 1;
        OpenPanel(t);
        Assert.True(panel.shield!.ActiveSelf);
        Assert.Equal(t.shieldCost.ToString(), panel.shieldText!.Content);
        Press("ShieldButton");                         // short by one: refused, the panel stays open
        Assert.False(t.shieldEnabled);
        Assert.True(panel.ui!.ActiveSelf);
        FireworkTowerLevelController.money = t.shieldCost + 5;
        Press("ShieldButton");
        Assert.True(t.shieldEnabled);
        Assert.True(t.shieldObject!.ActiveSelf);
        Assert.Equal(5, FireworkTowerLevelController.money);
        Assert.Equal("$5", Play.moneyText!.Content);
        Assert.False(panel.ui.ActiveSelf);
        // Reopened so that the panel takes in the turret's changed shield flag.
        OpenPanel(t);
        Assert.False(panel.shield.ActiveSelf);         // bought: offered no more

        // a turret made without a shield template (the copies are made ahead, so the copy's own is taken away)
        var bare = TurretNear(Kind("Slow"), Open);
        Assert.False(bare.noShieldUI);
        bare.shield = null;
        // Runs the turret's spawn step again, since that is where it works out from its shield
        // template whether to offer one.
        bare.SendNotice("OnSpawn");
        Assert.True(bare.noShieldUI);
        OpenPanel(bare);
        Assert.False(panel.shield.ActiveSelf);
        // Only the shield button goes; the upgrade is offered as before.
        Assert.True(panel.upgrade!.ActiveSelf);
    }
}
