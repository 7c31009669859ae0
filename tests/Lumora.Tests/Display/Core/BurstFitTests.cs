using System.Numerics;
using Lumora.Content;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>Every shell's whole burst stays in the window, wide or tall, over the landscape.</summary>
public class BurstFitTests : AppTest
{
    public static TheoryData<int, int, float, float> Windows => new()
    {
        // window, where the tap is (viewport, from the bottom-left)
        { 1280, 720, 0.5f, 0.62f }, { 720, 1280, 0.5f, 0.62f }, { 1280, 720, 0.15f, 0.88f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_whole_burst_of_each_shell_stays_in_the_window(int w, int h, float vx, float vy)
    {
        Screen.SetSize(w, h);
        // the view as the program starts it: no gyroscope turning the camera
        Gyroscope.Configure("none");
        Rng.Seed(5);
        DisplayScene.Build();
        Frames(1);
        var launcher = FireworkController.instance!;
        var cam = Camera.Main!;
        var misses = new List<string>();
        foreach (var template in launcher._fireworkTypesList[0]._firework)
        {
            var manager = template.GetComponent<FireworkObjectManager>()!;
            if (manager._isRandomType) continue;
            launcher._colourPicker!.SelectColour(0);
            launcher.SetCurrentFirework(template);
            launcher._nothingSelected = false;
            launcher.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(vx, vy, 15f)));
            float worst = 0;
            var emitters = new List<ParticleEmitter>();
            for (int f = 0; f < 60 * 5; f++)
            {
                Frames(1);
                if (f % 4 != 0) continue;
                launcher._fireworkObjs!.GetComponentsInChildren(false, emitters);
                foreach (var e in emitters)
                {
                    // the stars, not the rocket's sparks on the ground
                    if (e.GameObject.GetComponentInParent<FireworkObjectManager>() is null) continue;
                    for (int i = 0; i < e.ParticleCount; i++)
                    {
                        var p = e.GetParticle(i);
                        // the dim end of a star's life may sink past an edge
                        if (p.Age > BurstFit.CountedLife * p.Lifetime || p.Color.a * e.Intensity < 0.2f) continue;
                        var v = cam.WorldToViewportPoint(p.Position);
                        float outside = MathF.Max(MathF.Max(-v.X, v.X - 1f), MathF.Max(BurstFit.GroundViewport - 0.02f - v.Y, v.Y - 1f));
                        worst = MathF.Max(worst, outside);
                    }
                }
            }
            if (worst > 0) misses.Add($"{template.Name} {worst:0.000}");
        }
        Assert.True(misses.Count == 0, "out of the window by (share of the view): " + string.Join(", ", misses));
    }

    public static TheoryData<int, int, float> GroundWindows => new()
    {
        // window, where the tap is across (viewport); ground effects stand on the ground below it
        { 720, 1280, 0.5f }, { 720, 1280, 0.08f }, { 1280, 720, 0.5f }, { 1920, 1080, 0.95f },
    };

    [Theory]
    [MemberData(nameof(GroundWindows))]
    public void Every_ground_effect_stays_in_the_window_standing_on_the_ground(int w, int h, float vx)
    {
        Screen.SetSize(w, h);
        Gyroscope.Configure("none");
        Rng.Seed(5);
        DisplayScene.Build();
        Frames(1);
        var launcher = FireworkController.instance!;
        var cam = Camera.Main!;
        var misses = new List<string>();
        int ground = 0;
        foreach (var template in launcher._fireworkTypesList[6]._firework)
        {
            var manager = template.GetComponent<FireworkObjectManager>()!;
            if (manager._isRandomType || template.GetComponentInChildren<GroundEffect>(true) is null) continue;
            ground++;
            launcher._colourPicker!.SelectColour(0);
            launcher.SetCurrentFirework(template);
            launcher._nothingSelected = false;
            launcher.InstantiateRandomFirework(cam.ViewportToWorldPoint(new Vector3(vx, 0.5f, 15f)));
            float worst = 0, lowest = 1f;
            string where = "";
            var emitters = new List<ParticleEmitter>();
            for (int f = 0; f < 60 * 6; f++)
            {
                Frames(1);
                if (f % 4 != 0) continue;
                launcher._fireworkObjs!.GetComponentsInChildren(false, emitters);
                foreach (var e in emitters)
                {
                    if (e.GameObject.GetComponentInParent<FireworkObjectManager>() is null) continue;
                    for (int i = 0; i < e.ParticleCount; i++)
                    {
                        var p = e.GetParticle(i);
                        if (p.Age > BurstFit.CountedLife * p.Lifetime || p.Color.a * e.Intensity < 0.2f) continue;
                        var v = cam.WorldToViewportPoint(p.Position);
                        // the top and the sides; below, the sparks fall back to the ground they rose from
                        float o = MathF.Max(MathF.Max(-v.X, v.X - 1f), v.Y - 1f);
                        if (o > worst) { worst = o; where = $"{e.GameObject.Name} at {v.X:0.000},{v.Y:0.000} age {p.Age:0.00}"; }
                        if (p.Age < 0.05f) lowest = MathF.Min(lowest, v.Y);
                    }
                }
            }
            // a spark of a tail may stray a hair past its measured reach
            if (worst > 0.01f) misses.Add($"{template.Name} out by {worst:0.000} ({where})");
            // it still rises from the landscape, not from the sky
            if (lowest > BurstFit.GroundViewport) misses.Add($"{template.Name} starts at {lowest:0.00} of the height");
        }
        Assert.True(ground >= 6, $"only {ground} ground effects");
        Assert.True(misses.Count == 0, "out of the window by (share of the view): " + string.Join(", ", misses));
    }
}
