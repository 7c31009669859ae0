/*
 * Checks the shape and timing of the sparks MenuSky makes, with a fixed seed and a set window
 * size. One frame brings the first burst, whose velocities are then read directly. One test
 * compares their reach across and down, the other counts velocity changes and measures the drag.
 */
using Lumora.Content;
using Lumora.Engine;

namespace Lumora.Tests.Shell;

public class MenuSkyTests : AppTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 600)]
    public void The_menu_s_bursts_stay_round_in_any_window_shape(int width, int height)
    {
        Screen.SetSize(width, height);
        Rng.Seed(3);
        var sky = new GameObject("MenuSky").AddComponent<MenuSky>();
        Frames(1);
        // the first burst's sparks, in pixels a second
        float maxX = 0, maxY = 0;
        foreach (var v in sky.Velocities)
        {
            // Velocities are fractions of the window a second, so they are scaled to pixels first:
            // 0.1 across 1280 is 128 pixels.
            maxX = MathF.Max(maxX, MathF.Abs(v.X * width));
            maxY = MathF.Max(maxY, MathF.Abs(v.Y * height));
        }
        Assert.True(sky.SparkCount > 50);
        // as wide as it is tall
        Assert.InRange(maxX / maxY, 0.93f, 1.07f);
    }

    [Theory]
    [InlineData(1 / 60f, 2)]
    [InlineData(1 / 120f, 4)]
    [InlineData(1 / 30f, 1)]
    public void The_sparks_move_thirty_times_a_second_as_far_as_the_time_that_passed(float dt, int framesAStep)
    {
        Screen.SetSize(1280, 720);
        Rng.Seed(3);
        var sky = new GameObject("MenuSky").AddComponent<MenuSky>();
        Frames(1, dt);
        var before = sky.Velocities.ToArray();
        int moves = 0;
        for (int f = 0; f < 4 * framesAStep; f++)
        {
            var v = sky.Velocities[0];
            Frames(1, dt);
            // Drag alters the velocity at each step, so a changed value marks a frame in which the
            // sparks moved.
            if (sky.Velocities[0] != v) moves++;
        }
        Assert.Equal(4, moves);
        // the drag over the time that passed, whatever the steps: 4 steps of a thirtieth of a second
        float expected = MathF.Exp(-1.6f * (1 + 4 * framesAStep) * dt) / MathF.Exp(-1.6f * dt);
        // The first frame cancels out of the quotient. At 1/60 s, 8 frames are 0.133 s, so about
        // exp(-0.213) = 0.81 of the speed is left; the other rates cover the same time.
        Assert.InRange(sky.Velocities[0].X / before[0].X, expected * 0.99f, expected * 1.01f);
    }
}
