using Lumora.Engine.Hosting;
using Area = Lumora.Engine.Hosting.WindowPlacement.Area;

namespace Lumora.Engine.Tests.Hosting;

/// <summary>Where a remembered window reopens: wholly on a monitor, moved no more than it must be.</summary>
public sealed class WindowPlacementTests
{
    private static readonly Area[] Single = [new(0, 0, 1920, 1080)];
    // a second monitor to the right, lower and smaller
    private static readonly Area[] Pair = [new(0, 0, 1920, 1080), new(1920, 200, 1280, 1024)];

    [Theory]
    // on the monitor: kept as it is
    [InlineData(200, 150, 1280, 720, 200, 150, 1280, 720)]
    [InlineData(640, 360, 1280, 720, 640, 360, 1280, 720)]
    // past the right and bottom edges, and left of and above the monitor
    [InlineData(1500, 900, 1280, 720, 640, 360, 1280, 720)]
    [InlineData(-300, -50, 1280, 720, 0, 0, 1280, 720)]
    // off every monitor (one that was unplugged): brought back to the nearest corner of this one
    [InlineData(5000, 4000, 800, 600, 1120, 480, 800, 600)]
    [InlineData(-9000, 30, 800, 600, 0, 30, 800, 600)]
    // larger than the monitor: shrunk to it
    [InlineData(100, 100, 2560, 1440, 0, 0, 1920, 1080)]
    public void On_one_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new Area(ex, ey, ew, eh), WindowPlacement.Fit(new Area(x, y, w, h), Single, 0));

    [Theory]
    // wholly on the second monitor
    [InlineData(2000, 300, 800, 600, 2000, 300, 800, 600)]
    // mostly on the second: kept whole there (below its top, inside its right edge)
    [InlineData(2200, 100, 1200, 700, 2000, 200, 1200, 700)]
    // mostly on the first: pulled back onto it
    [InlineData(1500, 100, 800, 600, 1120, 100, 800, 600)]
    // on neither: the current monitor takes it
    [InlineData(9000, 9000, 800, 600, 2400, 624, 800, 600)]
    public void On_two_monitors(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new Area(ex, ey, ew, eh), WindowPlacement.Fit(new Area(x, y, w, h), Pair, 1));

    [Fact]
    public void Without_monitors_the_place_stands() =>
        Assert.Equal(new Area(5, 6, 700, 500), WindowPlacement.Fit(new Area(5, 6, 700, 500), [], 0));
}
