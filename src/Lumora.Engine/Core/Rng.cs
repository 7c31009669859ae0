using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// The one random service. Whole-number draws include both ends; float draws lie in [a, b].
/// </summary>
public static class Rng
{
    private static System.Random _random = new();

    public static void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number from a to b, both included (either order).</summary>
    public static int Range(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (int)_random.NextInt64(a, (long)b + 1);
    }

    /// <summary>A float in [a, b].</summary>
    public static float Range(float a, float b)
    {
        // NextDouble is [0,1); scaling by the next-up of 1 lets b itself be drawn.
        double t = _random.NextDouble() * (1.0 + 1.0 / (1L << 52));
        if (t > 1.0) t = 1.0;
        return (float)(a + (b - a) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A fully saturated, bright colour of random hue.</summary>
    public static Color BrightColor() => Color.FromHsv(Range(0f, 1f), 1f, 1f);
}
