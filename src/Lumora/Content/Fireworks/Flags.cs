/*
 * Builds a table of flags, each pairing a name and width-to-height ratio with a function that
 * returns the colour at one point. Striped and Nordic flags get that function from the three
 * factory methods, which capture their colours and sizes; the rest are written as lambdas in the
 * table. The functions keep no state, so points can be sampled in any order and at any resolution.
 * Both coordinates are fractions of the flag running from 0 to 1.
 */
using Lumora.Engine;

namespace Lumora.Content.Fireworks;

/// <summary>National flags of plain geometric design, as colour patterns over u (right) and v (down).
/// Colours are lifted a little so they read as light in the night sky.</summary>
public static class Flags
{
    /// <summary>
    /// These must stay above All: static initialisers run in textual order, and the factory calls
    /// there copy the colours at once.
    /// </summary>
    private static readonly Color Red = new(1f, 0.12f, 0.15f), White = new(1f, 1f, 1f), Blue = new(0.15f, 0.3f, 1f),
        Navy = new(0.1f, 0.2f, 0.85f), Green = new(0.1f, 0.85f, 0.3f), Yellow = new(1f, 0.85f, 0.1f),
        Black = new(0.06f, 0.06f, 0.06f), Orange = new(1f, 0.5f, 0.1f), Sky = new(0.3f, 0.6f, 1f);

    /// <summary>
    /// Pattern isn't handed Aspect, so a design that needs true proportions repeats the ratio in
    /// its own code; change both together.
    /// </summary>
    public sealed record FlagDef(string Name, float Aspect, Func<float, float, Color> Pattern);

    /// <summary>
    /// The cast picks the band and Math.Min catches the far edge: with three bands u = 0.5 gives 1,
    /// while u = 1 gives 3 and is held at 2.
    /// </summary>
    private static Func<float, float, Color> Vertical(params Color[] bands) => (u, _) => bands[Math.Min(bands.Length - 1, (int)(u * bands.Length))];
    private static Func<float, float, Color> Horizontal(params Color[] bands) => (_, v) => bands[Math.Min(bands.Length - 1, (int)(v * bands.Length))];

    /// <summary>A Nordic cross: the upright at u = cx (in flag heights from the left), arms of the given width.</summary>
    private static Func<float, float, Color> Nordic(Color field, Color cross, Color? inner, float aspect, float cx, float w, float wi) => (u, v) =>
    {
        // Scaling u by the aspect puts both axes in flag heights, so upright and arm come out
        // equally thick.
        float x = u * aspect, y = v;
        float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - 0.5f);
        // The inner cross lies within the outer one, so it is tested first. A null inner skips the
        // test, which is why two-colour flags can pass 0 for wi.
        if (inner is { } i && (dx < wi / 2 || dy < wi / 2)) return i;
        return dx < w / 2 || dy < w / 2 ? cross : field;
    };

    public static readonly FlagDef[] All =
    [
        new("France", 1.5f, Vertical(Blue, White, Red)),
        new("Italy", 1.5f, Vertical(Green, White, Red)),
        new("Ireland", 2f, Vertical(Green, White, Orange)),
        new("Belgium", 1.15f, Vertical(Black, Yellow, Red)),
        new("Germany", 1.67f, Horizontal(Black, Red, Yellow)),
        new("Netherlands", 1.5f, Horizontal(Red, White, Navy)),
        new("Austria", 1.5f, Horizontal(Red, White, Red)),
        new("Hungary", 2f, Horizontal(Red, White, Green)),
        new("Estonia", 1.57f, Horizontal(Sky, Black, White)),
        new("Poland", 1.6f, Horizontal(White, Red)),
        new("Ukraine", 1.5f, Horizontal(Blue, Yellow)),
        new("Japan", 1.5f, (u, v) => { float x = (u - 0.5f) * 1.5f, y = v - 0.5f; return x * x + y * y < 0.3f * 0.3f ? Red : White; }),
        new("Sweden", 1.6f, Nordic(Blue, Yellow, null, 1.6f, 0.6f, 0.2f, 0)),
        new("Denmark", 1.32f, Nordic(Red, White, null, 1.32f, 0.5f, 0.14f, 0)),
        new("Finland", 1.64f, Nordic(White, Navy, null, 1.64f, 0.61f, 0.27f, 0)),
        new("Norway", 1.375f, Nordic(Red, White, Navy, 1.375f, 0.5f, 0.25f, 0.125f)),
        new("Iceland", 1.39f, Nordic(Blue, White, Red, 1.39f, 0.5f, 0.22f, 0.11f)),
        new("Switzerland", 1f, (u, v) =>
        {
            float x = MathF.Abs(u - 0.5f), y = MathF.Abs(v - 0.5f);
            // Folding about the centre lets one test cover all four arms, each bar 0.2 wide and
            // 0.62 long.
            return (x < 0.1f && y < 0.31f) || (y < 0.1f && x < 0.31f) ? White : Red;
        }),
        new("UnitedKingdom", 2f, (u, v) =>
        {
            float x = (u - 0.5f) * 2f, y = v - 0.5f; // flag heights from the centre
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            // Order makes the layers: red to 0.1 from the axis, then white to 0.167, both over the
            // diagonals.
            if (ax < 0.1f || ay < 0.1f) return Red;
            if (ax < 0.167f || ay < 0.167f) return White;
            // the diagonals, red on one side of each
            float d1 = MathF.Abs(y * 2f - x) / MathF.Sqrt(5f), d2 = MathF.Abs(y * 2f + x) / MathF.Sqrt(5f);
            // d1 and d2 are distances to the lines y = x/2 and y = -x/2, which meet the corners at
            // (1, 0.5).
            if (d1 < 0.1f || d2 < 0.1f) return d1 < 0.035f || d2 < 0.035f ? Red : White;
            return Navy;
        }),
        new("UnitedStates", 1.9f, (u, v) =>
        {
            if (u < 0.4f && v < 7f / 13f)
            {
                // the canton's stars as a grid of white points
                float gx = u / 0.4f * 6f, gy = v / (7f / 13f) * 5f;
                // Offset from the centre of one of 6 by 5 cells; a star fills a radius of 0.3
                // cell.
                float fx = gx - MathF.Floor(gx) - 0.5f, fy = gy - MathF.Floor(gy) - 0.5f;
                return fx * fx + fy * fy < 0.09f ? White : Navy;
            }
            return ((int)(v * 13f)) % 2 == 0 ? Red : White;
        }),
        new("Greece", 1.5f, (u, v) =>
        {
            if (u < 0.37f && v < 5f / 9f)
            {
                float x = u * 1.5f, y = v;
                // The canton is about 5/9 high and wide, so 0.278 is its middle and the arms are
                // one stripe thick.
                return MathF.Abs(x - 0.278f) < 0.056f || MathF.Abs(y - 0.278f) < 0.056f ? White : Blue;
            }
            return ((int)(v * 9f)) % 2 == 0 ? Blue : White;
        }),
        new("Colombia", 1.5f, (_, v) => v < 0.5f ? Yellow : v < 0.75f ? Blue : Red),
        new("Nigeria", 2f, Vertical(Green, White, Green)),
        new("Thailand", 1.5f, (_, v) => v < 1f / 6 || v >= 5f / 6 ? Red : v < 2f / 6 || v >= 4f / 6 ? White : Navy),
        new("Czechia", 1.5f, (u, v) =>
        {
            float x = u * 1.5f;
            // The wedge is deepest at mid-height, 0.75, and closes to nothing at top and bottom;
            // at v = 0.25 it reaches 0.375.
            if (x < 0.75f * (1f - MathF.Abs(v - 0.5f) * 2f)) return Blue;
            return v < 0.5f ? White : Red;
        }),
    ];
}
