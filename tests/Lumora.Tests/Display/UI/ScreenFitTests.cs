/*
 * Loads the display scene in windows of many shapes and tests its geometry. One test takes the
 * screen rectangles of the tabs and corner buttons and looks for any that leave the window or
 * overlap. The other casts rays through points in the upper part of the view and checks that a sky
 * band lies behind them. Both begin with StartDisplay, which must set the window size before the
 * scene loads.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

/// <summary>The display screen's own controls in windows of many shapes, monitors wider than the reference
/// and phones taller than it included.</summary>
public sealed class ScreenFitTests : AppTest
{
    private static void StartDisplay(int width, int height, int frames)
    {
        Screen.SetSize(width, height);
        Preferences.SetInt(UI.TutorialShownKey, 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(frames);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(3840, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2340)]
    [InlineData(1000, 900)]
    public void The_tabs_and_corner_buttons_lie_inside_the_window_and_clear_of_each_other(int width, int height)
    {
        StartDisplay(width, height, 40);
        var ui = UI.instance!;
        var controls = ui._sectionList.Where(g => g.ActiveInHierarchy).ToList();
        // Hidden tabs are filtered out above, so this count keeps a missing tab from passing
        // unnoticed.
        Assert.Equal(7, controls.Count);
        foreach (var name in new[] { "ExitButton", "EmberPill", "SideMenuButton", "ColourButton" })
            controls.Add(GameObject.Find(name) ?? throw new InvalidOperationException(name + " missing"));
        Rect Box(GameObject go) => ((RectTransform)go.Transform).ScreenRect;
        for (int i = 0; i < controls.Count; i++)
        {
            var a = Box(controls[i]);
            // Half a pixel of slack on each side absorbs rounding from the canvas scale.
            Assert.True(a.XMin >= -0.5f && a.YMin >= -0.5f && a.XMax <= width + 0.5f && a.YMax <= height + 0.5f,
                $"{controls[i].Name} {a} leaves the {width}x{height} window");
            // Starting at i + 1 compares each pair once: 7 tabs and 4 buttons make 11 controls and
            // 55 pairs.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var o = a.Intersect(Box(controls[j]));
                // Two boxes overlap only if their intersection is more than half a pixel in both
                // directions, so controls that merely share an edge pass.
                Assert.True(o.Width <= 0.5f || o.Height <= 0.5f, $"{controls[i].Name} overlaps {controls[j].Name} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(3840, 1080)]
    [InlineData(2560, 600)]
    public void The_sky_reaches_the_view_s_top_corners(int width, int height)
    {
        StartDisplay(width, height, 5);
        var cam = Camera.Main!;
        var sky = GameObject.Find("Sky")!.Transform;
        var bands = Enumerable.Range(0, sky.ChildCount).Select(sky.GetChild).Where(t => t.GameObject.Name.StartsWith("SkyBand", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(bands);
        // Viewport points run from 0 to 1, so these are the two top corners and two points on the
        // side edges at 60% of the height.
        foreach (var corner in new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.6f), new Vector2(1, 0.6f) })
        {
            var ray = cam.ViewportPointToRay(corner);
            float z = bands[0].Position.Z;
            // Follows the ray to the bands' plane, taking the first band's z for them all. From z
            // = 0 with a direction z of 0.5, a plane at z = 20 is met after 40 units.
            var hit = ray.Origin + ray.Direction * ((z - ray.Origin.Z) / ray.Direction.Z);
            // A band is treated as an upright rectangle centred on its position, with its local
            // scale as full width and height, hence the halves.
            bool covered = bands.Any(b => MathF.Abs(hit.X - b.Position.X) <= b.LocalScale.X / 2 && MathF.Abs(hit.Y - b.Position.Y) <= b.LocalScale.Y / 2);
            Assert.True(covered, $"no sky behind the view's point {corner} at {width}x{height} (it meets the sky's plane at {hit})");
        }
    }
}
