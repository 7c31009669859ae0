using Lumora.Content;

namespace Lumora.Tests.Shell;

public class WindowIconTests
{
    [Fact]
    public void The_window_icon_is_the_logo_s_warm_letter_on_a_night_tile_with_clear_corners()
    {
        const int side = 128;
        var px = MenuArt.WindowIcon(side);
        Assert.Equal(side * side * 4, px.Length);
        (byte r, byte g, byte b, byte a) At(int x, int y) { int i = (y * side + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }
        // rounded corners let the desktop show through
        Assert.Equal(0, At(1, 1).a);
        // the tile is dark night blue
        var tile = At(64, 120);
        Assert.Equal(255, tile.a);
        Assert.True(tile.b > tile.r && tile.r < 80, tile.ToString());
        // the letter's upright stroke glows warm: gold over the tile
        int warm = 0;
        for (int y = 40; y < 100; y++)
            for (int x = 24; x < 44; x++)
            {
                var p = At(x, y);
                if (p.r > 200 && p.g > 120 && p.b < 200) warm++;
            }
        Assert.True(warm > 300, $"only {warm} warm pixels in the letter");
    }
}
