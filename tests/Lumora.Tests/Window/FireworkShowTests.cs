using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Window;

/// <summary>
/// The display scene's fireworks drawn as a player sees them: several of a section launched across the
/// sky, drawn once in software, checked where their light lands. The pictures are kept in a folder
/// named in the output (LUMORA_SHOTS overrides it) so they can be looked at.
/// </summary>
[Trait("Category", "Screenshots")]
public class FireworkShowTests : AppTest
{
    private const int W = 1280, H = 720;

    private static string ShotDir
    {
        get
        {
            var d = Environment.GetEnvironmentVariable("LUMORA_SHOTS") ?? Path.Combine(Path.GetTempPath(), "lumora-firework-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    private static FireworkController BuildScene(int seed = 11)
    {
        Screen.SetSize(W, H);
        Rng.Seed(seed);
        DisplayScene.Build();
        // the sky alone: the screen's controls are not part of these pictures
        GameObject.Find("DisplayCanvas")?.SetActive(false);
        Frames(1);
        return FireworkController.instance!;
    }

    /// <summary>A viewport point (0..1 from the bottom-left) 15 units in front of the camera, as a tap makes it.</summary>
    private static Vector3 Sky(float vx, float vy) =>
        Camera.Main!.ViewportToWorldPoint(new Vector3(vx, vy, 15f));

    private static void Launch(FireworkController launcher, GameObject template, Vector3 at, int colour = -1)
    {
        launcher._colourPicker!.SelectColour(colour);
        launcher.SetCurrentFirework(template);
        launcher._nothingSelected = false;
        launcher.InstantiateRandomFirework(at);
    }

    private static Texture2D Draw()
    {
        var g = new SoftwareGraphics(W, H);
        RenderSystem.Render(g);
        return g.CaptureScreen()!;
    }

    private static string Save(Texture2D shot, string name)
    {
        var path = Path.Combine(ShotDir, name + ".png");
        Png.Save(shot, path);
        return path;
    }

    /// <summary>Mean colour of a rectangle of the picture (pixels from the top-left).</summary>
    private static Vector3 Mean(Texture2D t, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = t.GetPixel(x, y);
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        return sum / n;
    }

    public static TheoryData<int, int, float> Sections => new()
    {
        // section index, how many of it, seconds after the launch
        { 0, 6, 1.45f }, { 1, 6, 2.0f }, { 2, 6, 2.0f }, { 3, 6, 2.0f }, { 4, 6, 2.0f }, { 5, 7, 0.6f }, { 6, 6, 1.6f },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Each_section_bursts_across_the_sky(int section, int count, float after)
    {
        var launcher = BuildScene();
        var list = launcher._fireworkTypesList[section]._firework;
        var start = list.Length > 1 && FireworkManager(list[0])!._isRandomType ? 1 : 0;
        for (int i = 0; i < count; i++)
        {
            var template = list[start + (i * Math.Max(1, (list.Length - start) / count)) % (list.Length - start)];
            float vx = 0.16f + 0.34f * (i % 3), vy = i < 3 ? 0.72f : 0.36f;
            Launch(launcher, template, Sky(vx, vy));
        }
        Frames((int)(after * 60));
        var shot = Draw();
        var path = Save(shot, $"section{section}-{launcher._fireworkTypesList[section]._type}");
        var (colours, lit) = Variety(shot);
        Assert.True(colours > 40, $"{path}: only {colours} colours");
        Assert.True(lit > (section == 5 ? 0.0005 : 0.01), $"{path}: only {lit:P2} lit");
    }

    [Fact]
    public void A_red_burst_on_the_left_lights_the_left_of_the_sky_red()
    {
        var launcher = BuildScene();
        var peony = launcher._fireworkTypesList[0]._firework.First(f => f.Name == "Peony");
        Launch(launcher, peony, Sky(0.25f, 0.6f), colour: 0);
        Frames(75); // the rocket's second and a quarter second of the burst
        var shot = Draw();
        Save(shot, "red-left");
        var left = Mean(shot, 220, 180, 420, 400);
        var right = Mean(shot, 860, 180, 1060, 400);
        // the light the burst adds over the same sky on the other side
        var added = left - right;
        Assert.True(added.X > 0.04f && added.X > 2 * added.Y && added.X > 2 * added.Z, $"left {left}, right {right}");
    }

    [Fact]
    public void A_letter_is_drawn_in_its_glyph()
    {
        var launcher = BuildScene();
        var letters = launcher._fireworkTypesList[1]._firework;
        var t = letters.First(f => f.Name == "LetterT");
        Launch(launcher, t, Sky(0.5f, 0.55f), colour: 4);
        Frames(130);
        var shot = Draw();
        Save(shot, "letter-T");
        var centre = Camera.Main!.WorldToScreenPoint(Sky(0.5f, 0.55f));
        int cx = (int)centre.X, cy = H - (int)centre.Y;
        // stars along the bar of the T across the top and along its stem, none beside the stem
        int bar = Lit(shot, cx - 110, cy - 130, cx + 110, cy - 60);
        int stem = Lit(shot, cx - 40, cy - 20, cx + 40, cy + 100);
        int beside = Lit(shot, cx - 120, cy - 20, cx - 60, cy + 100) + Lit(shot, cx + 60, cy - 20, cx + 120, cy + 100);
        Assert.True(bar > 40 && stem > 40, $"bar {bar}, stem {stem}");
        Assert.True(beside < 5, $"beside the stem {beside}");
    }

    /// <summary>Pixels brighter than the sky ever is in a rectangle.</summary>
    private static int Lit(Texture2D t, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
            {
                var c = t.GetPixel(x, y);
                if (c.r + c.g + c.b > 0.9f) n++;
            }
        return n;
    }

    [Fact]
    [Trait("Category", "Window")]
    public void In_the_window_a_tap_launches_a_rocket_and_its_burst_lights_the_tapped_sky()
    {
        var dir = AppRunner.NewTempDir("lumora-show");
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(ShotDir, "window-letters.png");
        var script = AppRunner.WriteScript(dir,
            // past the three steps of the first-run tutorial
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            // pick the first letter from its section, then close the menu with the same tab
            """{"at": 0.3, "press": "TabLetters"}""",
            """{"at": 0.5, "press": "FireworkCHAR002"}""",
            """{"at": 0.6, "press": "TabLetters"}""",
            $$"""{"at": 0.9, "screenshot": "{{before}}"}""",
            """{"at": 1.0, "tap": [1050, 170]}""",
            """{"at": 1.1, "tap": [260, 560]}""",
            $$"""{"at": 3.4, "screenshot": "{{after}}"}""",
            """{"at": 3.5, "quit": true}""");
        var r = AppRunner.Run(["--scene", "Display", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "4", .. AppRunner.FixedFrames], window: true);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        using var a = AppRunner.Decode(before);
        using var b = AppRunner.Decode(after);
        int Changed(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                    if (q.Red + q.Green + q.Blue > p.Red + p.Green + p.Blue + 90) n++;
                }
            return n;
        }
        Assert.True(Changed(900, 40, 1200, 300) > 40, "nothing burst where the first tap was");
        Assert.True(Changed(120, 430, 400, 690) > 40, "nothing burst where the second tap was");
    }

    private static FireworkObjectManager? FireworkManager(GameObject t) => t.GetComponent<FireworkObjectManager>();

    private static (int colours, double litShare) Variety(Texture2D b)
    {
        var seen = new HashSet<int>();
        long lit = 0, total = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
            {
                var c = b.GetPixel(x, y);
                seen.Add(((int)(c.r * 15)) << 8 | ((int)(c.g * 15)) << 4 | (int)(c.b * 15));
                if (c.r + c.g + c.b > 0.5f) lit++;
                total++;
            }
        return (seen.Count, (double)lit / total);
    }
}
