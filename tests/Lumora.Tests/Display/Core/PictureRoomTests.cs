using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>A picture's copies hold room for the sparks its stars shed as they really are shed, not a
/// round worst case; none is ever left out for want of room, at the highest tier (where the rates are
/// highest) and with several copies in the sky at once.</summary>
public sealed class PictureRoomTests : AppTest
{
    [Theory]
    // the densest pictures (flags shed the most glitter), the widest, and a thin letter
    [InlineData("FlagEstonia")]
    [InlineData("FlagUnitedKingdom")]
    [InlineData("NewYear")]
    [InlineData("Spiral")]
    [InlineData("LetterI")]
    public void A_pictures_trail_and_glitter_never_run_out_of_room(string name)
    {
        // the tier is the process's: the tests after this one start at the default
        try { ShowAtHighTier(name); }
        finally { ParticleQuality.TrySet("normal"); }
    }

    private static void ShowAtHighTier(string name)
    {
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Assert.True(ParticleQuality.TrySet("high"));
        var launcher = FireworkController.instance!;
        launcher._nothingSelected = false;
        launcher._currentFirework = launcher._fireworkTypesList.SelectMany(s => s._firework).Single(f => f.Name == name);
        var cam = Camera.Main!;
        var most = new Dictionary<string, int>();
        var children = new List<ParticleEmitter>();
        for (int f = 0; f < 60 * 6; f++)
        {
            if (f % 30 == 0 && f < 90)
            {
                launcher.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(0.3f + 0.2f * (f / 30), 0.6f, 15f)));
                children = EngineObject.FindObjectsOfType<ParticleEmitter>(true).Where(e => e.GameObject.Name is "Trail" or "Glitter").ToList();
            }
            World.Step(1f / 60f);
            foreach (var e in children)
            {
                string child = e.GameObject.Name;
                int n = e.ParticleCount;
                Assert.True(n < e.EffectiveMaxParticles, $"{name}'s {child} is full: {n} of {e.EffectiveMaxParticles} at frame {f}");
                most[child] = Math.Max(most.GetValueOrDefault(child), n);
            }
        }
        // the picture really shed both, so the room was tried
        Assert.True(most.GetValueOrDefault("Trail") > 50 && most.GetValueOrDefault("Glitter") > 5, string.Join(", ", most));
    }
}
