using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Tower;

namespace Lumora.Tests.Games.Tower;

/// <summary>The play screen at a wide and an upright window: the level list, the board, every pad, the
/// counters, the shop and the turret panel all on screen and clear of each other.</summary>
public class TowerLayoutTests : TowerTest
{
    private static Rect Box(string name) => ((RectTransform)GameObject.Find(name)!.Transform).ScreenRect;

    private static bool Inside(Rect r, Rect screen) =>
        r.XMin >= screen.XMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMin >= screen.YMin - 0.5f && r.YMax <= screen.YMax + 0.5f;

    private static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_list_fits_the_board_and_every_pad_lie_between_the_counters_and_the_shop_and_the_panel_stays_on_screen(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadGame();
        var screen = new Rect(0, 0, width, height);
        // the level list first: its card, the level buttons, Reset and Play
        var card = ((RectTransform)GameObject.Find(TowerScreen.ListState)!.Transform.Find("Card")!).ScreenRect;
        Assert.True(Inside(card, screen), $"the level list {card} leaves the {width}x{height} screen");
        foreach (var name in Enumerable.Range(0, TowerLevels.Count).Select(i => "Level" + i).Append("StartButton").Append("ResetButton"))
            Assert.True(Inside(Box(name), card), $"{name} {Box(name)} leaves the level list {card}");

        StartPlaying();
        foreach (var name in new[] { "ExitButton", "PauseButton", "LevelsButton", "Counters", "LevelCaption", "Shop", "ShopSeeker", "ShopFlamer", "ShopBoomer", "ShopSlow" })
            Assert.True(Inside(Box(name), screen), $"{name} {Box(name)} leaves the {width}x{height} screen");
        float top = MathF.Min(Box("Counters").YMin, Box("LevelCaption").YMin), bottom = Box("Shop").YMax;

        // the board's corners on screen, and every pad and road of every level clear of the controls, where a
        // click reaches them
        for (int i = 0; i < 4; i++)
        {
            var corner = OnScreen(new Vector3((i & 1) == 0 ? -TowerScene.HalfWidth : TowerScene.HalfWidth, 0, (i & 2) == 0 ? -TowerScene.HalfDepth : TowerScene.HalfDepth));
            Assert.InRange(corner.X, 0, width);
            Assert.InRange(corner.Y, 0, height);
        }
        var faults = new List<string>();
        for (int level = 0; level < TowerLevels.Count; level++)
        {
            foreach (var n in Nodes(level))
            {
                var p = OnScreen(n.Transform.Position);
                if (!(p.X > 20 && p.X < width - 20 && p.Y > bottom + 10 && p.Y < top - 10)) faults.Add($"pad {n.Name} of level {level} at {p}");
            }
            // the roads' corners and ends; the first waypoint is the entry beyond the board's edge
            foreach (var path in Level._FireworkTowerLevel[level].enemyPath)
                foreach (var w in path.GetComponent<FireworkTowerWaypoints>()!.wayPoints.Skip(1))
                {
                    var p = OnScreen(w.Position with { Y = 0 });
                    if (!(p.X > 0 && p.X < width && p.Y > bottom && p.Y < top)) faults.Add($"road corner {w.GameObject.Name} of level {level} at {p}");
                }
        }
        Assert.True(faults.Count == 0, $"under the controls of the {width}x{height} screen (between {bottom} and {top}): " + string.Join(", ", faults));

        // a turret's panel on the pads nearest each edge of the screen
        var pads = Nodes(0);
        var edges = new[]
        {
            pads.MinBy(n => OnScreen(n.Transform.Position).X)!, pads.MaxBy(n => OnScreen(n.Transform.Position).X)!,
            pads.MinBy(n => OnScreen(n.Transform.Position).Y)!, pads.MaxBy(n => OnScreen(n.Transform.Position).Y)!,
        };
        var panel = Build.SelectUI!;
        foreach (var pad in edges)
        {
            var t = pad.turret ?? Level.SpawnTurret(pad, Shop.seekerTurret!.prefab!)!;
            Build.SelectTurret(t, t.upgradeCost, t.sellCost, t.noUpgrades, t.shieldCost, t.noShieldUI);
            Frames(1);
            var r = ((RectTransform)panel.ui!.Transform).ScreenRect;
            Assert.True(Inside(r, screen), $"the panel of the turret on {pad.Name} {r} leaves the {width}x{height} screen");
            Assert.True(r.YMin >= bottom && r.YMax <= top, $"the panel of the turret on {pad.Name} {r} lies over the counters or the shop");
        }
    }
}
