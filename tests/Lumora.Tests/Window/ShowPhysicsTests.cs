using System.Globalization;
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;
using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>
/// The show's motion in the program as it really starts: a fresh process, the display scene loaded by the
/// host, a tap from a script. A fixture that builds the world itself can hide faults of the start-up
/// (the stars once hung in the air in every run of the app while tests that reset the world passed).
/// </summary>
[Trait("Category", "Window")]
public class ShowPhysicsTests : AppTest
{
    private const int W = 1280, H = 720;
    private const float TapAt = 1.0f;
    private static readonly (int X, int Y) Tap = (640, 250);

    [Fact]
    public void A_peonys_stars_sink_as_gravity_and_drag_say_in_the_running_app()
    {
        // what the physics says, from the authored peony and the camera of the display scene
        // the view as the program starts it: no gyroscope turning the camera
        Gyroscope.Configure("none");
        Screen.SetSize(W, H);
        DisplayScene.Build();
        Frames(1);
        var launcher = FireworkController.instance!;
        var peony = launcher._fireworkTypesList[0]._firework.First(f => f.Name == "Peony");
        var stars = peony.GetComponentsInChildren<ParticleEmitter>(true).First(e => e.GameObject.Name == "Stars");
        var spawner = peony.GetComponent<FireworkObjectManager>()!._spawnType!.GetComponent<EffectSpawnManager>()!;
        var burst = Camera.Main!.ScreenToWorldPoint(new Vector3(Tap.X, H - Tap.Y, 15f));
        float pxPerUnit = Camera.Main.WorldToScreenPoint(burst).Y - Camera.Main.WorldToScreenPoint(burst - Vector3.UnitY).Y;
        float g = ParticleEmitter.DefaultGravity.Length() * stars.GravityModifier, k = stars.Drag;
        // a symmetric burst's centre of light moves as one star thrown with no speed: y(t) = −(g/k)(t − (1 − e^(−kt))/k)
        float Sag(float t) => g / k * (t - (1 - MathF.Exp(-k * t)) / k);
        float burstAt = TapAt + spawner._spawnDelay;
        const float early = 0.4f, late = 1.1f;
        float expectPx = (Sag(late) - Sag(early)) * pxPerUnit;
        Assert.True(expectPx > 8, $"the peony should sink visibly: {expectPx:0.0} px (g {g}, k {k}, {pxPerUnit} px a unit, camera {Camera.Main.GameObject.Name} at {burst})");

        var dir = AppRunner.NewTempDir("lumora-physics");
        string Shot(string n) => Path.Combine(dir, n + ".png");
        string At(float t, string json) => "{\"at\": " + t.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}";
        var script = AppRunner.WriteScript(dir,
            At(0.1f, "\"press\": \"TutorialNext\""),
            At(0.15f, "\"press\": \"TutorialNext\""),
            At(0.2f, "\"press\": \"TutorialNext\""),
            At(0.3f, "\"press\": \"TabFireworks\""),
            At(0.5f, "\"press\": \"FireworkFRWK002\""),
            At(0.6f, "\"press\": \"TabFireworks\""),
            At(TapAt, $"\"tap\": [{Tap.X}, {Tap.Y}]"),
            At(burstAt + early, $"\"screenshot\": \"{Shot("early")}\""),
            At(burstAt + late, $"\"screenshot\": \"{Shot("late")}\""),
            At(burstAt + late + 0.1f, "\"quit\": true"));
        var r = AppRunner.Run(["--headless", "--scene", "Display", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "3"], window: false);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);

        using var a = AppRunner.Decode(Shot("early"));
        using var b = AppRunner.Decode(Shot("late"));
        var (ya, na) = CentreOfLight(a);
        var (yb, nb) = CentreOfLight(b);
        Assert.True(na > 200 && nb > 100, $"too few lit pixels: {na}, {nb}");
        float sunk = yb - ya;
        Assert.True(MathF.Abs(sunk - expectPx) < 0.3f * expectPx + 3, $"the stars sank {sunk:0.0} px, physics says {expectPx:0.0} px");
    }

    /// <summary>Mean row of the bright star pixels around the tap (above the screen's bottom controls), and
    /// how many there are.</summary>
    private static (float y, int n) CentreOfLight(SKBitmap b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < b.Height * 3 / 4; y++)
            for (int x = Math.Max(0, Tap.X - 360); x < Math.Min(b.Width, Tap.X + 360); x++)
            {
                var c = b.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 200) continue;
                sum += y;
                n++;
            }
        return (n == 0 ? 0 : (float)(sum / n), n);
    }
}
