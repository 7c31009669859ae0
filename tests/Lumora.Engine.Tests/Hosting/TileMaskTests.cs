/*
 * Checks which squares of a window TileMask marks for a box in pixels, which boxes it refuses, and
 * that a reset leaves nothing marked. Each test gives the window size to Reset before it calls
 * Mark, and Marked turns the flat cell array into text that can be compared.
 */
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

public class TileMaskTests
{
    /// <summary>A 100x70 window in 32-pixel squares (4x3, the last column and row partial); the squares a
    /// box marks as "column,row" pairs.</summary>
    public static TheoryData<string, RectF, string> Boxes => new()
    {
        { "inside one square", new RectF(3, 4, 10, 10), "0,0" },
        { "right and bottom edges on the squares' borders", new RectF(0, 0, 32, 32), "0,0" },
        { "a fraction over the border", new RectF(0, 0, 32.1f, 10), "0,0 1,0" },
        { "a fraction before the border", new RectF(31.9f, 0, 1, 1), "0,0 1,0" },
        { "across squares", new RectF(40, 20, 30, 20), "1,0 2,0 1,1 2,1" },
        { "partly outside the window", new RectF(-50, 60, 200, 100), "0,1 1,1 2,1 3,1 0,2 1,2 2,2 3,2" },
        { "in the partial last column", new RectF(99, 69, 1, 1), "3,2" },
        { "outside the window", new RectF(100, 0, 20, 20), "" },
        { "empty", new RectF(10, 10, 0, 0), "" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_marks_the_squares_holding_the_pixels_it_overlaps(string box, RectF r, string squares)
    {
        var mask = new TileMask(32);
        mask.Reset(100, 70);
        // True means the box was understood, not that it marked something: the empty box and the
        // one outside the window return true as well.
        Assert.True(mask.Mark(r), box);
        Assert.Equal(squares, Marked(mask));
    }

    [Theory]
    [InlineData(float.NaN, 0, 10)]
    [InlineData(0, float.PositiveInfinity, 10)]
    [InlineData(50, 10, -20)]
    public void A_box_of_unknown_extent_is_refused(float x, float y, float width)
    {
        var mask = new TileMask(32);
        mask.Reset(100, 70);
        // A NaN, an infinite or a negative extent gives false, unlike a width of zero, which is
        // accepted and marks nothing.
        Assert.False(mask.Mark(new RectF(x, y, width, 10)));
    }

    [Fact]
    public void Reset_clears_every_square_for_a_new_size()
    {
        var mask = new TileMask(32);
        mask.Reset(100, 70);
        // Marks all twelve squares, so anything left over would show after the next Reset.
        mask.Mark(new RectF(0, 0, 100, 70));
        mask.Reset(64, 64);
        Assert.Equal((2, 2, ""), (mask.Columns, mask.Rows, Marked(mask)));
        mask.Mark(new RectF(40, 40, 100, 100));
        // The box reaches from 40 to 140 but the window ends at 64, so only the second square each
        // way is touched.
        Assert.Equal("1,1", Marked(mask));
    }

    private static string Marked(TileMask mask)
    {
        var cells = mask.Cells;
        var on = new List<string>();
        // Cells run row by row: with 4 columns, index 5 is column 5 % 4 = 1, row 5 / 4 = 1.
        // Expected strings must list squares in that order.
        for (int i = 0; i < cells.Length; i++)
            if (cells[i]) on.Add($"{i % mask.Columns},{i / mask.Columns}");
        return string.Join(' ', on);
    }
}
