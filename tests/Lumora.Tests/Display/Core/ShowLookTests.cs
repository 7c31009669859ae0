using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>How the display's show looks in the scene as the program builds it, drawn by the software
/// renderer: the smoke lit by its own burst, and the waterfront's water line that stars fall behind.</summary>
public sealed class ShowLookTests : AppTest
{
    private const int W = 1280, H = 720;

    private static FireworkController Build()
    {
        Screen.SetSize(W, H);
        Gyroscope.Configure("none");
        Rng.Seed(9);
        DisplayScene.Build();
        // the sky alone: the screen's controls are not part of these pictures
        GameObject.Find("DisplayCanvas")?.SetActive(false);
        Frames(1);
        return FireworkController.instance!;
    }

    private static void Launch(FireworkController launcher, string name, Vector2 viewport, int colour)
    {
        var template = launcher._fireworkTypesList.SelectMany(s => s._firework).First(f => f.Name == name);
        launcher._colourPicker!.SelectColour(colour);
        launcher.SetCurrentFirework(template);
        launcher._nothingSelected = false;
        launcher.InstantiateRandomFirework(Camera.Main!.ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 15f)));
    }

    private static Texture2D Draw()
    {
        var g = new SoftwareGraphics(W, H);
        RenderSystem.Render(g);
        return g.CaptureScreen()!;
    }

    [Fact]
    public void A_bursts_new_smoke_is_lit_by_the_bursts_own_flash()
    {
        var launcher = Build();
        var smoke = EngineObject.FindObjectOfType<ShowSmoke>()!;
        Vector3? burst = null;
        SkyFlash.Flashed += (at, _) => burst ??= at;
        Launch(launcher, "Peony", new Vector2(0.5f, 0.62f), 3);
        for (int f = 0; f < 60 * 3 && burst is null; f++) Frames(1);
        Assert.NotNull(burst);
        // a tenth of a second after the break, the flash still burning; drawn every frame as the window
        // does (puffs catch the glow of the frame before)
        for (int f = 0; f < 6; f++) { Frames(1); Draw(); }
        Assert.True(smoke.Puffs.ParticleCount > 0, "no smoke");
        var with = Draw();
        // the same frame without its smoke: what the puffs add is the light they catch
        smoke.Puffs.Clear();
        var without = Draw();
        var c = Camera.Main!.WorldToScreenPoint(burst!.Value);
        int cx = (int)c.X, cy = H - (int)c.Y;
        double added = 0;
        for (int y = Math.Max(0, cy - 120); y < Math.Min(H, cy + 120); y++)
            for (int x = Math.Max(0, cx - 120); x < Math.Min(W, cx + 120); x++)
            {
                var a = with.GetPixel(x, y);
                var b = without.GetPixel(x, y);
                added += Math.Max(0, a.r + a.g + a.b - b.r - b.g - b.b);
            }
        // mean light added over the cloud's square, of 3 (white): new smoke unlit by its flash added ~0.004
        double mean = added / (240 * 240);
        Assert.True(mean > 0.012, $"the new smoke adds only {mean:0.0000} of light at its burst");
    }

    [Fact]
    public void Over_the_waterfront_the_stars_fall_behind_the_water_line_and_show_in_the_water()
    {
        var saved = AppSettings.Current;
        try
        {
            File.WriteAllText(DataFile("settings.json"), "{ \"landscape\": \"waterfront\" }");
            AppSettings.Current = AppSettings.Load(DataFile("settings.json"));
            var launcher = Build();
            var cam = Camera.Main!;
            Assert.True(cam.ParticleReflection > 0);
            // willows hang long and sink far: their tails reach the water line
            Launch(launcher, "Willow", new Vector2(0.3f, 0.45f), 2);
            Launch(launcher, "Willow", new Vector2(0.7f, 0.5f), 2);
            int line = (int)MathF.Ceiling((1f - cam.ParticleWaterLine) * H);
            float brightBelow = 0, reflection = 0;
            int shots = 0;
            for (int f = 0; f < 60 * 7; f++)
            {
                Frames(1);
                if (f < 60 * 2 || f % 30 != 0) continue;
                var shot = Draw();
                shots++;
                // a few rows under the line for the soft glow of the stars just above it
                for (int y = line + 4; y < H; y++)
                    for (int x = 0; x < W; x += 2)
                    {
                        var p = shot.GetPixel(x, y);
                        float m = MathF.Max(p.r, MathF.Max(p.g, p.b));
                        brightBelow = MathF.Max(brightBelow, m);
                        if (y < line + 60) reflection = MathF.Max(reflection, m);
                    }
            }
            Assert.True(shots > 5);
            // the water mirrors the show at about half its light; a star itself drawn there burns near full
            var water = EngineObject.FindObjectOfType<Waterfront>()!;
            Assert.True(brightBelow < water.strength + 0.15f, $"a star drawn over the water: {brightBelow:0.00} (the mirror gives at most {water.strength:0.00})");
            Assert.True(reflection > 0.12f, $"no reflection in the water: {reflection:0.00}");
        }
        finally { AppSettings.Current = saved; }
    }

    /// <summary>Pixels lit clearly above the night sky.</summary>
    private static int Lit(Texture2D t)
    {
        int n = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var c = t.GetPixel(x, y);
                if (c.r + c.g + c.b > 0.9f) n++;
            }
        return n;
    }

    [Theory]
    [InlineData("Palm")]
    [InlineData("Fish")]
    public void A_signature_shell_shows_as_much_as_a_peony(string name)
    {
        // each alone in a fresh scene, the same colour, the same place, the same time after its burst
        int Shown(string shell)
        {
            var launcher = Build();
            Launch(launcher, shell, new Vector2(0.5f, 0.6f), 2);
            // the rocket's second, then most of a second of the burst
            Frames(60 + 50);
            return Lit(Draw());
        }
        int peony = Shown("Peony");
        World.Reset();
        SceneManager.CreateEmptyActive();
        int shell = Shown(name);
        Assert.True(peony > 500, $"the peony shows only {peony} lit pixels");
        // palms once showed nine thin arms (0.8 of a peony's lit pixels) and fish faint squiggles (0.6)
        Assert.True(shell > peony, $"{name}: {shell} lit pixels against the peony's {peony}");
    }
}
