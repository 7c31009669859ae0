using System.Numerics;
using Lumora.Content.Fireworks;

namespace Lumora.Tests.Display.Core;

/// <summary>Point pictures drawn as their names say: an egg with a smooth outline, a shamrock with its
/// leaves' points at the centre.</summary>
public class PictureShapeTests
{
    /// <summary>The egg's width at each height, bottom to top, in rows a star spacing high.</summary>
    private static List<float> Widths(PointPicture pic)
    {
        float minY = pic.Points.Min(p => p.Y), maxY = pic.Points.Max(p => p.Y);
        const float row = PointArt.Spacing * 2f;
        int rows = (int)MathF.Ceiling((maxY - minY) / row);
        var widths = new List<float>();
        for (int r = 0; r < rows; r++)
        {
            float lo = minY + r * row, hi = lo + row;
            var xs = pic.Points.Where(p => p.Y >= lo && p.Y < hi).Select(p => p.X).ToList();
            if (xs.Count > 0) widths.Add(xs.Max() - xs.Min());
        }
        return widths;
    }

    [Fact]
    public void The_easter_egg_is_one_smooth_convex_outline_widest_below_its_middle()
    {
        var egg = PointArt.EasterEgg();
        var w = Widths(egg);
        Assert.True(w.Count >= 10, $"{w.Count} rows");
        // a convex outline: its width never bends outwards again (a step would show as a jump in the slope)
        for (int i = 1; i + 1 < w.Count; i++)
            Assert.True(w[i - 1] + w[i + 1] - 2 * w[i] < PointArt.Spacing,
                $"row {i}: widths {w[i - 1]:0.000}, {w[i]:0.000}, {w[i + 1]:0.000}");
        // and an egg, not an ellipse: fuller below
        int widest = w.IndexOf(w.Max());
        Assert.True(widest < w.Count / 2, $"widest row {widest} of {w.Count}");
    }

    [Fact]
    public void Each_shamrock_leaf_has_its_point_at_the_centre_and_its_two_lobes_outwards()
    {
        var pic = PointArt.Shamrock();
        var leafColour = pic.Colours![0];
        var leaves = pic.Points.Where((_, i) => pic.Colours[i] == leafColour).ToList();
        Assert.True(leaves.Count < pic.Points.Length, "a stem of its own");
        // three leaves a third of a turn apart: their stars' mean is where they meet
        var centre = leaves.Aggregate(Vector3.Zero, (a, p) => a + p) / leaves.Count;
        for (int k = 0; k < 3; k++)
        {
            float axis = MathF.PI / 2 + k * MathF.Tau / 3;
            float onAxis = 0, offAxis = 0, nearest = float.MaxValue;
            foreach (var p in leaves)
            {
                var d = p - centre;
                float off = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(d.Y, d.X) - axis, MathF.Tau)) * 180f / MathF.PI;
                float r = new Vector2(d.X, d.Y).Length();
                if (off < 8f) { onAxis = MathF.Max(onAxis, r); nearest = MathF.Min(nearest, r); }
                else if (off > 15f && off < 45f) offAxis = MathF.Max(offAxis, r);
            }
            // the heart's cleft is on the axis, its lobes reach farther on either side
            Assert.True(offAxis > onAxis * 1.05f, $"leaf {k}: lobes reach {offAxis:0.000}, the axis {onAxis:0.000}");
            // and its point touches the centre
            Assert.True(nearest < 0.08f, $"leaf {k}: nearest star {nearest:0.000} from the centre");
        }
    }
}
