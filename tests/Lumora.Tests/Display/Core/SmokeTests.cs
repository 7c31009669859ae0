/*
 * Plays the display scene frame by frame and reads the outcome from live objects: the smoke
 * emitter's particles and the main camera's exposure, reflection and water line. Open loads the
 * scene, and Cloud boils the smoke down to a mean position and a count. The settings tests load a
 * settings.json into the static AppSettings.Current before the scene they check is loaded, then
 * restore the saved instance in a finally block, because that static outlives the test.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>The show's smoke and its long exposure, in the display scene as the program builds it.</summary>
public sealed class SmokeTests : AppTest
{
    private static void Open()
    {
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(2);
    }

    /// <summary>
    /// With no particles the mean stays the zero vector instead of dividing by zero, so check the
    /// count before relying on the position.
    /// </summary>
    private static (Vector3 Mean, int Count) Cloud(ParticleEmitter e)
    {
        var sum = Vector3.Zero;
        int n = e.ParticleCount;
        for (int i = 0; i < n; i++) sum += e.GetParticle(i).Position;
        return (n == 0 ? sum : sum / n, n);
    }

    [Fact]
    public void A_burst_leaves_smoke_where_it_broke_and_the_breeze_carries_it_off()
    {
        Open();
        var smoke = EngineObject.FindObjectOfType<ShowSmoke>()!;
        Assert.NotNull(smoke);
        var fc = FireworkController.instance!;
        fc._nothingSelected = false;
        // Chosen by position: reordering the first section's list changes which firework is
        // tested.
        fc._currentFirework = fc._fireworkTypesList[0]._firework[1];
        var cam = Camera.Main!;
        Vector3? burst = null;
        // Subscribed before the launch; ??= keeps the first flash's place, so later flashes can't
        // move the point the smoke is measured from.
        SkyFlash.Flashed += (at, _) => burst ??= at;
        fc.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.65f, 15f)));
        for (int f = 0; f < 60 * 4 && burst is null; f++) Frames(1);
        Assert.NotNull(burst);
        Frames(30);
        var (early, count) = Cloud(smoke.Puffs);
        // The lower bound matters to the next check too: an empty cloud would report the zero
        // vector as its mean.
        Assert.InRange(count, 1, 40);
        Assert.True(Vector3.Distance(early, burst!.Value) < 2.5f, $"smoke at {early}, burst at {burst}");
        Frames(60 * 4);
        // Over these 240 frames, four seconds at 60 a second, the allowed drift of 0.8 to 6 units
        // means 0.2 to 1.5 units a second.
        var (later, _) = Cloud(smoke.Puffs);
        // downwind (to the right), by about the breeze's speed over the time
        Assert.InRange(later.X - early.X, 0.8f, 6f);
        // and at last it is gone
        Frames(60 * 12);
        Assert.Equal(0, smoke.Puffs.ParticleCount);
    }

    [Fact]
    public void The_long_exposure_is_off_unless_the_settings_ask_for_it()
    {
        var saved = AppSettings.Current;
        try
        {
            Open();
            Assert.Equal(0f, Camera.Main!.ParticleExposure);
            File.WriteAllText(DataFile("settings.json"), "{ \"longExposure\": true }");
            AppSettings.Current = AppSettings.Load(DataFile("settings.json"));
            Assert.True(AppSettings.Current.longExposure);
            // Loaded again after the settings are swapped, so the camera checked below belongs to
            // a scene built under them.
            SceneManager.LoadSceneNow(DisplayScene.Name);
            Frames(2);
            Assert.Equal(DisplayScene.ShowExposure, Camera.Main!.ParticleExposure);
        }
        finally { AppSettings.Current = saved; }
    }

    /// <summary>
    /// The null case uses default settings without a file; "lake" stands for an unknown name, which
    /// must give no water and log an error.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("hills", false)]
    [InlineData("waterfront", true)]
    [InlineData("lake", false)]
    public void The_waterfront_mirrors_the_show_only_when_chosen(string? landscape, bool water)
    {
        var saved = AppSettings.Current;
        try
        {
            if (landscape is not null)
            {
                File.WriteAllText(DataFile("settings.json"), $"{{ \"landscape\": \"{landscape}\" }}");
                AppSettings.Current = AppSettings.Load(DataFile("settings.json"));
            }
            else AppSettings.Current = new AppSettings();
            Open();
            var cam = Camera.Main!;
            Assert.Equal(water, EngineObject.FindObjectOfType<Waterfront>() is not null);
            Assert.Equal(water, cam.ParticleReflection > 0);
            if (water)
            {
                // the far shore's line low in the view, above the ground the fireworks stand on
                Assert.InRange(cam.ParticleWaterLine, 0.25f, 0.35f);
                var ground = cam.WorldToViewportPoint(new Vector3(0, Lumora.Display.Core.EffectSpawnManager.GroundHeight, 15f));
                Assert.True(cam.ParticleWaterLine > ground.Y);
            }
            // Checked both ways: the other three cases must not log this error.
            Assert.Equal(landscape == "lake", Logs.Errors.Any(l => l.Contains("landscape must be", StringComparison.Ordinal)));
        }
        finally { AppSettings.Current = saved; }
    }
}
