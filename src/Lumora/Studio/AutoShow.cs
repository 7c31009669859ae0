using System.Numerics;
using Lumora.Engine.Audio;

namespace Lumora.Studio;

/// <summary>
/// Designs a show over a range, as a pyrotechnician would: openers (single shells, wide apart, one at a
/// time), a build-up that grows denser and pairs shells left and right, and a finale of many shells at
/// once ending in a last salvo. Times follow the music's beats when given, else a steady half-second
/// pulse. Sky points come as (across 0..1, height 0..1) and the stage turns them into world points.
/// </summary>
public static class AutoShow
{
    public static List<(double time, string code, uint colour, Vector3 position)> Design(
        double from, double to, IReadOnlyList<AutoFirework> fireworks, IReadOnlyList<uint> colours,
        BeatGrid? beats, Func<float, float, Vector3> sky, Random rng)
    {
        ArgumentNullException.ThrowIfNull(fireworks);
        ArgumentNullException.ThrowIfNull(colours);
        ArgumentNullException.ThrowIfNull(sky);
        ArgumentNullException.ThrowIfNull(rng);
        var result = new List<(double, string, uint, Vector3)>();
        if (!(to - from >= 1) || fireworks.Count == 0 || colours.Count == 0) return result;

        var shells = new List<AutoFirework>();
        var others = new List<AutoFirework>();
        foreach (var f in fireworks) (f.Shell ? shells : others).Add(f);
        if (shells.Count == 0) shells = others;

        var pulse = Pulse(from, to, beats);
        double span = to - from;
        double openEnd = from + span * 0.2, finaleStart = from + span * 0.78;
        uint theme = colours[rng.Next(colours.Count)];
        int beat = 0;
        foreach (var t in pulse)
        {
            beat++;
            if (t < openEnd)
            {
                // openers: one shell every other beat, alternating sides, in the theme colour
                if (beat % 2 != 1) continue;
                float u = beat % 4 == 1 ? 0.3f : 0.7f;
                Add(result, t, Pick(shells, rng), theme, sky(u + Jitter(rng, 0.06f), 0.62f + Jitter(rng, 0.08f)));
            }
            else if (t < finaleStart)
            {
                double k = (t - openEnd) / Math.Max(1e-6, finaleStart - openEnd);
                // the build-up: every beat, pairs more often as it goes, now and then something else
                uint colour = colours[(beat / 4) % colours.Count];
                if (others.Count > 0 && beat % 8 == 0)
                {
                    Add(result, t, Pick(others, rng), colour, sky(0.5f + Jitter(rng, 0.1f), 0.55f));
                    continue;
                }
                if (rng.NextDouble() < 0.35 + 0.5 * k)
                {
                    string code = Pick(shells, rng);
                    float d = 0.15f + (float)rng.NextDouble() * 0.2f, h = 0.5f + (float)rng.NextDouble() * 0.3f;
                    Add(result, t, code, colour, sky(0.5f - d, h));
                    Add(result, t, code, colour, sky(0.5f + d, h));
                }
                else
                {
                    Add(result, t, Pick(shells, rng), colour, sky(0.2f + (float)rng.NextDouble() * 0.6f, 0.45f + (float)rng.NextDouble() * 0.4f));
                }
            }
            else
            {
                // the finale: a fan of shells on every beat
                int n = 3 + (int)Math.Round(3 * (t - finaleStart) / Math.Max(1e-6, to - finaleStart));
                for (int i = 0; i < n; i++)
                {
                    float u = 0.12f + 0.76f * (n == 1 ? 0.5f : i / (float)(n - 1));
                    Add(result, t, Pick(shells, rng), colours[rng.Next(colours.Count)], sky(u + Jitter(rng, 0.03f), 0.5f + (float)rng.NextDouble() * 0.35f));
                }
            }
        }
        // the last salvo: many shells at once at the end of the range
        double last = pulse.Count > 0 ? pulse[^1] : to;
        for (int i = 0; i < 10; i++)
            Add(result, last, Pick(shells, rng), i % 2 == 0 ? theme : 0xFFFFFFu & colours[rng.Next(colours.Count)],
                sky(0.08f + 0.84f * i / 9f, 0.55f + (float)rng.NextDouble() * 0.3f));
        return result;
    }

    /// <summary>The beats inside the range, or a half-second pulse when the music has none there.</summary>
    private static List<double> Pulse(double from, double to, BeatGrid? beats)
    {
        var list = beats is { Count: > 0 } ? beats.Between(from, to) : new List<double>();
        if (list.Count >= 4) return list;
        list.Clear();
        for (double t = from; t < to; t += 0.5) list.Add(Math.Round(t, 3));
        return list;
    }

    private static void Add(List<(double, string, uint, Vector3)> into, double t, string code, uint colour, Vector3 at) =>
        into.Add((t, code, colour, at));

    private static string Pick(List<AutoFirework> from, Random rng) => from[rng.Next(from.Count)].Code;

    private static float Jitter(Random rng, float amount) => ((float)rng.NextDouble() * 2 - 1) * amount;
}
