/*
 * Times raylib drawing a fixed number of moving sprites. A caller first opens the raylib window
 * and makes a sprite, then passes it to the warm-up or the measurement, each of which spawns its
 * own particle array and runs frames over it. A frame moves the particles, respawns expired ones
 * in place so the count never changes, draws them and returns its wall time.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Lumora.Bench;

/// <summary>
/// The peer: particles drawn the way most raylib programs draw sprites, one DrawTexture call per
/// particle from an array of structs, additive blending, a soft round 12 px sprite.
/// </summary>
public static class PeerRenderer
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Life, MaxLife;
        public Raylib_cs.Color Col;
    }

    public static Texture2D MakeSprite(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the sprite's centre, as a share of the
                // radius; alpha falls as (1 - d) squared, so d = 0.5 gives 63 and the corners
                // clamp to 0.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                byte a = (byte)(255 * Math.Clamp(1 - d, 0, 1) * Math.Clamp(1 - d, 0, 1));
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
            }
        var t = Raylib.LoadTextureFromImage(img);
        // The texture holds its own copy of the pixels, so the image can go; the caller owns the
        // texture.
        Raylib.UnloadImage(img);
        return t;
    }

    /// <summary>Median and 99th percentile frame seconds with this many live particles.</summary>
    public static (double median, double p99) Measure(int count, int frames, Texture2D sprite, Random rng)
    {
        var ps = Spawn(count, rng);
        var times = new double[frames];
        // Ten frames with negative f run untimed first, so start-up costs stay out of the results.
        for (int f = -10; f < frames; f++)
        {
            double t = Frame(ps, sprite, rng);
            if (f >= 0) times[f] = t;
        }
        Array.Sort(times);
        // Needs at least one frame; with 100 frames these are sorted entries 50 and 99, the latter
        // being the slowest.
        return (times[frames / 2], times[(int)(frames * 0.99)]);
    }

    /// <summary>Frames of this many particles for a while, unmeasured: the warm-up our show gets too.</summary>
    public static void Warm(int count, double seconds, Texture2D sprite, Random rng)
    {
        var ps = Spawn(count, rng);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Frame(ps, sprite, rng);
    }

    private static Particle[] Spawn(int count, Random rng)
    {
        var ps = new Particle[count];
        for (int i = 0; i < count; i++) Respawn(ref ps[i], rng);
        return ps;
    }

    /// <summary>One frame: move, draw, present; its seconds.</summary>
    private static double Frame(Particle[] ps, Texture2D sprite, Random rng)
    {
        long start = Stopwatch.GetTimestamp();
        // A fixed step, not the measured time, so slow frames move particles no further than fast
        // ones.
        float dt = 1f / 60f;
        for (int i = 0; i < ps.Length; i++)
        {
            ref var p = ref ps[i];
            p.Vel.Y += 60f * dt;
            p.Vel *= 0.99f;
            p.Pos += p.Vel * dt;
            p.Life -= dt;
            if (p.Life <= 0) Respawn(ref p, rng);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(5, 6, 18, 255));
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        for (int i = 0; i < ps.Length; i++)
        {
            ref var p = ref ps[i];
            var c = p.Col;
            // Fades the local copy only; the particle keeps its full colour.
            c.A = (byte)(255 * Math.Clamp(p.Life / p.MaxLife, 0, 1));
            // The 6 is half of a 12 px sprite; another size would be drawn off centre.
            Raylib.DrawTexture(sprite, (int)p.Pos.X - 6, (int)p.Pos.Y - 6, c);
        }
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static void Respawn(ref Particle p, Random rng)
    {
        float a = (float)(rng.NextDouble() * Math.PI * 2), s = (float)(40 + rng.NextDouble() * 200);
        p.Pos = new Vector2(200 + (float)rng.NextDouble() * 880, 150 + (float)rng.NextDouble() * 300);
        p.Vel = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s);
        // Both start equal, between 1 and 2.5 seconds, so a new particle begins at full alpha.
        p.MaxLife = p.Life = 1f + (float)rng.NextDouble() * 1.5f;
        p.Col = new Raylib_cs.Color((byte)rng.Next(128, 256), (byte)rng.Next(64, 256), (byte)rng.Next(32, 256), (byte)255);
    }
}
