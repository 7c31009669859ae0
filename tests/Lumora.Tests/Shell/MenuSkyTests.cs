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
            maxX = MathF.Max(maxX, MathF.Abs(v.X * width));
            maxY = MathF.Max(maxY, MathF.Abs(v.Y * height));
        }
        Assert.True(sky.SparkCount > 50);
        // as wide as it is tall
        Assert.InRange(maxX / maxY, 0.93f, 1.07f);
    }
}
