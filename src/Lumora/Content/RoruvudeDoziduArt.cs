/*
 * Builds the look of the Target game in code: meshes, queue pictures and object templates. A
 * colour's code is its index in Colours, and the same number picks its shell mesh and its queue
 * shape, so the three must stay in step. Bursts start from BurstRoot, which sets how long they
 * live, and Sphere, which turns a shell size into star speeds. The caller makes bursts and markers
 * first and passes them to FireworkTemplate, TargetTemplate or SpecialTemplate, which store them
 * in the fields of the game's components.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Games.Target;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>
/// The Target game's authored look: the colour table with a shell shape and a queue picture per colour,
/// and the templates of the firework, the target, the special, their bursts, the points displays and
/// the lost-life marker.
/// </summary>
public static class RoruvudeDoziduArt
{
    /// <summary>Render and physics layers of the game.</summary>
    public const int TargetLayer = 14;
    public const int AimLayer = 15;
    public const int ThrowLayer = 16;

    /// <summary>
    /// One painter serves the queue pictures and the pause icon, so each picture needs a name of
    /// its own; the queue names end in the colour code for that reason.
    /// </summary>
    private static readonly SpritePainter Painter = new();

    /// <summary>The colours, in code order; code 6 (silver) is the colour of a special's blast.</summary>
    public static readonly (string Name, Color Colour)[] Colours =
    [
        ("Red", new Color(1f, 0.22f, 0.2f)),
        ("Orange", new Color(1f, 0.55f, 0.1f)),
        ("Yellow", new Color(1f, 0.92f, 0.2f)),
        ("Green", new Color(0.25f, 1f, 0.35f)),
        ("Blue", new Color(0.25f, 0.55f, 1f)),
        ("Violet", new Color(0.75f, 0.35f, 1f)),
        ("Silver", new Color(0.92f, 0.95f, 1f)),
    ];

    public static SoundLibrary Sounds => SoundLibrary.Shared;

    // ---- the colour table ----

    public static List<RoruvudeDoziduColourController.TargetFireworks> ColourTable()
    {
        // A new list on each call, in code order: entry i carries code i, so the list index and
        // _fireworkColourCode agree. Silver is included, as entry 6 with the star shell.
        var list = new List<RoruvudeDoziduColourController.TargetFireworks>();
        for (int i = 0; i < Colours.Length; i++)
            list.Add(new RoruvudeDoziduColourController.TargetFireworks
            {
                _fireworkColourCode = i,
                _fireworkColour = Colours[i].Colour,
                _fireworkMesh = ShellMesh(i),
                _fireworkSprite = QueueSprite(i),
            });
        return list;
    }

    /// <summary>Each colour has a shell of its own shape, so colours can be told apart by shape too.</summary>
    public static Mesh ShellMesh(int code) => code switch
    {
        0 => Mesh.Primitive(PrimitiveType.Sphere),
        1 => Mesh.Primitive(PrimitiveType.Cube),
        2 => Mesh.Primitive(PrimitiveType.Cylinder),
        3 => Lathe("Cone", [(0f, -0.6f), (0.55f, -0.6f), (0f, 0.7f)]),
        4 => Lathe("Diamond", [(0f, -0.75f), (0.55f, 0f), (0f, 0.75f)]),
        5 => Lathe("Egg", [(0f, -0.7f), (0.35f, -0.6f), (0.5f, -0.2f), (0.45f, 0.25f), (0.25f, 0.6f), (0f, 0.75f)]),
        _ => Star("Star", 5, 0.75f, 0.32f, 0.3f),
    };

    /// <summary>A solid of revolution about Y from a profile of (radius, height) points, bottom to top.</summary>
    private static Mesh Lathe(string name, (float r, float y)[] profile, int seg = 20)
    {
        // Each pair of neighbouring profile points makes one band of quads round the Y axis. Bands
        // share no vertices, so the edge between two bands stays sharp in the lighting, as at the
        // foot of the cone.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int p = 0; p < profile.Length - 1; p++)
        {
            // A radius of 0 closes the solid at that end: the ring shrinks to a point on the axis
            // and one triangle of each quad has no area. The shapes above start and end at radius
            // 0 and so have no hole.
            var (r0, y0) = profile[p];
            var (r1, y1) = profile[p + 1];
            // the side's normal leans with the profile's slope
            var slope = new Vector2(y1 - y0, -(r1 - r0));
            // The outward normal is the profile's direction turned a quarter: X is the share
            // pointing away from the axis, Y the share along it. The cone's base, from (0, -0.6)
            // to (0.55, -0.6), gives (0, -1), straight down; its side gives about (0.92, 0.39).
            // Two equal points have no direction, and normalising zero would give NaN, so they
            // fall back to straight out.
            slope = slope.LengthSquared() > 0 ? Vector2.Normalize(slope) : new Vector2(1, 0);
            // The band's first vertex, taken before any are added, because the indices below count
            // from it.
            int b = v.Count;
            // Runs to seg inclusive: the last pair lies on the first one, which lets the quads
            // below reach s + 1 without wrapping. With 20 segments a band has 21 pairs, 42
            // vertices.
            for (int s = 0; s <= seg; s++)
            {
                float a = 2 * MathF.PI * s / seg;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var normal = Vector3.Normalize(d * slope.X + new Vector3(0, slope.Y, 0));
                v.Add(d * r0 + new Vector3(0, y0, 0)); n.Add(normal);
                v.Add(d * r1 + new Vector3(0, y1, 0)); n.Add(normal);
            }
            for (int s = 0; s < seg; s++)
            {
                // Even vertices are on the lower ring and odd ones on the upper, so a quad is a, a
                // + 1, a + 2, a + 3. For b = 0 and s = 0 the triangles are 0, 1, 2 and 2, 1, 3,
                // which face outward.
                int a = b + s * 2;
                idx.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
            }
        }
        // close a flat bottom
        var (rb, yb) = profile[0];
        if (rb > 0)
        {
            int c = v.Count;
            v.Add(new Vector3(0, yb, 0)); n.Add(-Vector3.UnitY);
            for (int s = 0; s <= seg; s++)
            {
                float a = 2 * MathF.PI * s / seg;
                v.Add(new Vector3(MathF.Cos(a) * rb, yb, MathF.Sin(a) * rb)); n.Add(-Vector3.UnitY);
            }
            for (int s = 0; s < seg; s++) idx.AddRange([c, c + 2 + s, c + 1 + s]);
        }
        return new Mesh { Name = name, Vertices = [.. v], Normals = [.. n], Indices = [.. idx] };
    }

    /// <summary>A star prism: points in the XY plane, thickness along Z.</summary>
    public static Mesh Star(string name, int points, float outer, float inner, float thickness)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Outer tips and inner notches alternate, so five points give ten corners. The mesh then
        // has 11 vertices for each face and 4 for each side wall: 22 + 40 = 62.
        int rim = points * 2;
        Vector3 Corner(int i)
        {
            // Corner 0 is a tip pointing straight up, and the corners run anticlockwise seen from
            // +Z. For five points the step is 36 degrees: tip at 90, notch at 126, tip at 162.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        // The back face, then the front. Thickness must be above zero, because the sign of z gives
        // the face its normal and a zero z would give a zero normal.
        foreach (float z in new[] { -thickness / 2, thickness / 2 })
        {
            // Index of the face's centre vertex; its rim follows at c + 1. A fan from the centre
            // fills the star without crossing the notches, since each corner is in a straight line
            // of sight from there.
            int c = v.Count;
            var normal = new Vector3(0, 0, MathF.Sign(z));
            v.Add(new Vector3(0, 0, z)); n.Add(normal);
            for (int i = 0; i < rim; i++) { v.Add(Corner(i) + new Vector3(0, 0, z)); n.Add(normal); }
            for (int i = 0; i < rim; i++)
            {
                // The remainder joins the last corner back to the first: with ten corners, i = 9
                // gives b = c + 1.
                int a = c + 1 + i, b = c + 1 + (i + 1) % rim;
                // The back face is seen from the other side, so its corners go in reverse order to
                // make it face away from the front.
                if (z < 0) idx.AddRange([c, b, a]); else idx.AddRange([c, a, b]);
            }
        }
        for (int i = 0; i < rim; i++)
        {
            var a = Corner(i);
            var b = Corner((i + 1) % rim);
            // The edge turned a quarter clockwise, which points out of the star because the
            // corners run anticlockwise.
            var side = Vector3.Normalize(new Vector3(b.Y - a.Y, -(b.X - a.X), 0));
            // Each wall has four vertices of its own, so its flat normal does not blend with the
            // faces or the next wall.
            int s = v.Count;
            v.Add(a + new Vector3(0, 0, -thickness / 2)); v.Add(b + new Vector3(0, 0, -thickness / 2));
            v.Add(a + new Vector3(0, 0, thickness / 2)); v.Add(b + new Vector3(0, 0, thickness / 2));
            n.AddRange([side, side, side, side]);
            idx.AddRange([s, s + 2, s + 1, s + 1, s + 2, s + 3]);
        }
        return new Mesh { Name = name, Vertices = [.. v], Normals = [.. n], Indices = [.. idx] };
    }

    /// <summary>The queue picture of a colour: its shell shape, glowing in the colour.</summary>
    public static Sprite QueueSprite(int code)
    {
        // The colour wraps round but the shape does not: code 7 would be a red star. A negative
        // code can fall outside the table and throw.
        var colour = Colours[code % Colours.Length].Colour;
        return Painter.Get("target-queue-" + code, 128, 128, c => DrawShape(c, code, colour));
    }

    /// <summary>
    /// Draws a flat counterpart of ShellMesh for the same code, laid out for a 128 by 128 canvas
    /// with its centre at 64; another canvas size needs new coordinates. A new shell shape needs a
    /// case in both methods, or its picture falls back to the star.
    /// </summary>
    private static void DrawShape(SKCanvas c, int code, Color colour)
    {
        // Channels must lie between 0 and 1 to fit a byte; red's 0.22 becomes 56.
        var col = new SKColor((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255));
        using var glow = new SKPaint { IsAntialias = true };
        // The halo holds its strength to 30 percent of the radius and is clear at 62, two pixels
        // short of the picture's edge, so no hard border shows.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, [col.WithAlpha(120), col.WithAlpha(0)], [0.3f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(64, 64, 62, glow);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // White at the upper left turns into the full colour after 35 percent of the way and stays
        // there, which reads as a highlight.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(40, 30), new SKPoint(90, 100), [SKColors.White, col, col.WithAlpha(255)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, 200) };
        using var path = new SKPath();
        switch (code)
        {
            case 0: path.AddCircle(64, 64, 34); break;
            case 1: path.AddRoundRect(new SKRect(32, 32, 96, 96), 6, 6); break;
            case 2: path.AddRoundRect(new SKRect(42, 24, 86, 104), 10, 10); break;
            case 3: path.MoveTo(64, 22); path.LineTo(100, 100); path.LineTo(28, 100); path.Close(); break;
            case 4: path.MoveTo(64, 18); path.LineTo(100, 64); path.LineTo(64, 110); path.LineTo(28, 64); path.Close(); break;
            case 5: path.AddOval(new SKRect(38, 20, 90, 108)); break;
            default:
                for (int i = 0; i < 10; i++)
                {
                    // Canvas y grows downward, so the first tip at the top needs minus a quarter
                    // turn, where the mesh uses plus. The centre is at 66 because the top tip
                    // reaches 44 up while the lower tips reach about 36 down.
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 44 : 19;
                    if (i == 0) path.MoveTo(64 + MathF.Cos(a) * r, 66 + MathF.Sin(a) * r);
                    else path.LineTo(64 + MathF.Cos(a) * r, 66 + MathF.Sin(a) * r);
                }
                path.Close();
                break;
        }
        c.DrawPath(path, fill);
        c.DrawPath(path, rim);
    }

    /// <summary>The pause symbol for the pause button.</summary>
    public static Sprite PauseIcon => Painter.Get("target-pause", 128, 128, c =>
    {
        using var f = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawRoundRect(new SKRect(36, 28, 56, 100), 5, 5, f);
        c.DrawRoundRect(new SKRect(72, 28, 92, 100), 5, 5, f);
    });

    // ---- the firework ----

    public static GameObject FireworkTemplate(GameObject burst)
    {
        // The burst given here is what the firework component holds for its own destruction.
        // Collider and body sit on the root, while the mesh is on a child, so the mesh can be
        // turned and scaled without touching the physics.
        var t = GameObject.CreateTemplate("TargetFirework");
        t.Layer = ThrowLayer;
        var body = t.AddComponent<Rigidbody>();
        body.UseGravity = true;
        var sphere = t.AddComponent<SphereCollider>();
        sphere.Radius = 0.35f;
        var fw = t.AddComponent<RoruvudeDoziduFirework>();
        // slower than the default throw, so the arc reads from launcher to target
        fw._timeDampner = 22f;
        fw._destroySoundMiss = Sounds.Get(SoundKind.Fizz, 1);
        fw._particleOnDestroyTemplate = burst;

        var shell = new GameObject("Shell", t.Transform) { Layer = ThrowLayer };
        // the shapes stand along Y: turn them to lie along the flight (Z)
        shell.Transform.LocalRotation = MathX.FromEuler(90, 0, 0);
        // At this scale the diamond is 0.825 long, against a collider 0.7 across.
        shell.Transform.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Sphere);

        // the spark trail that draws the arc, and the fuse sparkling while it waits
        var trail = new GameObject("Trail", t.Transform).AddComponent<ParticleEmitter>();
        trail.SimulationSpace = SimulationSpace.World;
        // Sparks come from distance travelled, not time, so a waiting firework leaves no trail. In
        // world space they stay where they were dropped and draw the arc, about one every 0.11
        // units. With lives up to 0.9 seconds, the cap of 300 is enough up to about 37 units a
        // second.
        trail.RateOverTime = 0f;
        trail.RateOverDistance = 9f;
        trail.Duration = 10f;
        trail.StartLifetime = new MinMax(0.5f, 0.9f);
        trail.StartSpeed = new MinMax(0.1f, 0.6f);
        trail.StartSize = new MinMax(0.12f, 0.2f);
        trail.GravityModifier = 0.15f;
        trail.Drag = 1.5f;
        trail.Intensity = 1.4f;
        trail.Flicker = 0.4f;
        trail.ColorOverLifetime = StarLook.Fade(0.3f);
        trail.MaxParticles = 300;
        var fuse = new GameObject("Fuse", t.Transform).AddComponent<ParticleEmitter>();
        fuse.SimulationSpace = SimulationSpace.World;
        // Runs on time, so it also sparkles at rest. At 30 a second for up to 0.45 seconds about
        // 14 sparks are alive, well under the cap of 64.
        fuse.RateOverTime = 30f;
        fuse.Duration = 10f;
        fuse.StartLifetime = new MinMax(0.2f, 0.45f);
        fuse.StartSpeed = new MinMax(0.8f, 2f);
        fuse.StartSize = new MinMax(0.05f, 0.09f);
        fuse.GravityModifier = 0.3f;
        fuse.Intensity = 1.6f;
        fuse.Flicker = 0.6f;
        fuse.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 0.3f };
        fuse.ColorOverLifetime = StarLook.Fade(0.4f);
        fuse.MaxParticles = 64;
        return t;
    }

    // ---- bursts ----

    /// <summary>A burst of the game: its first child takes the colour it is given, then its own remover.</summary>
    private static (GameObject root, GameObject body) BurstRoot(string name, float life = 3f)
    {
        // Both parts of the result are the same object, so emitters added to body hang directly
        // under the root. The life goes to both timers and must outlast the slowest star with its
        // delay: the crackle of a matched target ends by 0.3 + 1.4 * 1.15 = 1.91 seconds, inside
        // its 3.
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<RoruvudeDoziduParticleEffect>()._destroyTimer = life;
        t.AddComponent<RoruvudeDoziduTimedRemoval>()._lifetime = life;
        return (t, t);
    }

    /// <summary>
    /// Makes a round break from a shell size. The size gives a radius, and the speed is worked out
    /// from that radius and the burn time, so a longer life does not simply mean a wider burst.
    /// Speeds vary down to 90 percent and lives by 15 percent either way: a life of 1.4 runs from
    /// 1.19 to 1.61 seconds. Callers adjust size, trail, flicker and delay afterwards.
    /// </summary>
    private static StarLook Sphere(float inches, int count, float life, Color colour)
    {
        float r = Fireworks.Shell.Radius(inches);
        return new StarLook
        {
            Count = count,
            Lifetime = new MinMax(life * 0.85f, life * 1.15f),
            Speed = new MinMax(Fireworks.Shell.Speed(r, burn: life) * 0.9f, Fireworks.Shell.Speed(r, burn: life)),
            Colour = colour,
            Size = new MinMax(0.16f, 0.22f),
        };
    }

    /// <summary>The small burst where a firework lands, in the firework's colour.</summary>
    public static GameObject LandingBurst()
    {
        var (t, b) = BurstRoot("LandingBurst", 2f);
        // White, and added before the flash, because the firework's colour is given to the first
        // child.
        var stars = Sphere(1.5f, 70, 0.9f, Color.White);
        stars.Size = new MinMax(0.2f, 0.28f);
        stars.Intensity = 1.8f;
        stars.Trail = 2;
        Emitters.Burst(b, "Stars", stars);
        Emitters.Flash(b, Color.White, 1.5f, 0.12f);
        return t;
    }

    /// <summary>A target's burst: a peony in its colour (first child) with a flash; with the colour matched,
    /// a bigger double break with gold crackle.</summary>
    public static GameObject TargetBurst(bool match)
    {
        var (t, b) = BurstRoot(match ? "TargetMatchBurst" : "TargetBurst", 3f);
        // Stars go in first here too, to take the target's colour. A match raises the shell size
        // from 3 to 4.2 and the count from 150 to 220.
        var stars = Sphere(match ? 4.2f : 3f, match ? 220 : 150, 1.4f, Color.White);
        stars.Size = new MinMax(0.26f, 0.36f);
        stars.Intensity = 2f;
        stars.Trail = 3;
        Emitters.Burst(b, "Stars", stars);
        Emitters.Flash(b, Color.White, Fireworks.Shell.Radius(match ? 4f : 3f), match ? 0.4f : 0.28f);
        if (match)
        {
            // The second break, 0.15 seconds after the first and from a smaller shell, so it opens
            // inside the coloured one. Core and crackle keep fixed colours.
            var inner = Sphere(2.2f, 90, 1.1f, Emitters.WarmWhite);
            inner.Size = new MinMax(0.22f, 0.3f);
            inner.Delay = 0.15f;
            Emitters.Burst(b, "Core", inner);
            var crackle = Sphere(3.4f, 80, 1.4f, Emitters.Gold);
            crackle.Flicker = 0.9f;
            crackle.FlickerRate = 26f;
            crackle.Delay = 0.3f;
            crackle.Size = new MinMax(0.08f, 0.12f);
            Emitters.Burst(b, "Crackle", crackle);
        }
        return t;
    }

    /// <summary>The special's burst: a big silver chrysanthemum, and the ring that shows the blast's reach.</summary>
    public static GameObject SpecialBurst()
    {
        var (t, b) = BurstRoot("SpecialBurst", 3.5f);
        // Silver is set here directly, matching the colour code of a special's blast.
        var stars = Sphere(6f, 280, 1.7f, Emitters.Silver);
        stars.Size = new MinMax(0.28f, 0.4f);
        stars.Intensity = 2f;
        stars.Trail = 4;
        stars.Flicker = 0.3f;
        Emitters.Burst(b, "Stars", stars);
        Emitters.Flash(b, Color.White, Fireworks.Shell.Radius(5f), 0.5f);
        // The name comes from the special's own class, so building the ring and finding it by name
        // use the same text.
        var ring = new GameObject(RoruvudeDoziduSpecial.BlastRingName, b.Transform).AddComponent<ParticleEmitter>();
        ring.SimulationSpace = SimulationSpace.World;
        ring.Looping = false;
        // With no start on awake and a rate of zero, these settings release nothing on their own;
        // the ring waits for other code to emit it.
        ring.PlayOnAwake = false;
        ring.RateOverTime = 0f;
        ring.StartLifetime = new MinMax(0.35f, 0.6f);
        ring.StartSpeed = new MinMax(1f, 3f);
        ring.StartSize = new MinMax(0.25f, 0.4f);
        ring.StartColor = Emitters.Silver;
        ring.Intensity = 1.8f;
        ring.Glow = 0.5f;
        ring.ColorOverLifetime = StarLook.Fade(0.2f);
        ring.Shape = new EmitterShape { Type = EmitterShapeType.Circle, Radius = 4f };
        ring.MaxParticles = 600;
        // The ring marks the blast's reach, so its particle count is kept apart from the quality
        // setting; thinning it could leave gaps in the line.
        ring.ScaleWithQuality = false;
        return t;
    }

    /// <summary>The floating points of a hit (its text shows the points scored).</summary>
    public static GameObject PointsDisplay()
    {
        // Has no particles, so it skips BurstRoot and sets up its remover directly.
        var t = GameObject.CreateTemplate("Points");
        var rm = t.AddComponent<RoruvudeDoziduTimedRemoval>();
        rm._lifetime = 1.1f;
        rm._rise = 3f;
        rm._popFrom = 1.7f;
        var text = new GameObject("Text", t.Transform).AddComponent<TextMesh>();
        text.CharacterSize = 1.6f;
        text.Color = new Color(1f, 0.88f, 0.35f, 1f);
        text.Text = "0";
        // Minus Z is toward the player, as with the target's rings, so the points stand in front
        // of the board and its label at -0.4.
        text.Transform.LocalPosition = new Vector3(0, 0.4f, -1.2f);
        return t;
    }

    /// <summary>The marker of a target that ran out: a falling red "-1" and a puff.</summary>
    public static GameObject LostLifeMarker()
    {
        var (t, b) = BurstRoot("LostLife", 1.4f);
        // BurstRoot has already added the remover, so this adjusts that one; adding another would
        // leave two on the object. The negative rise makes the marker sink.
        var rm = t.GetComponent<RoruvudeDoziduTimedRemoval>()!;
        rm._rise = -1.5f;
        rm._fadeFrom = 0.3f;
        var text = new GameObject("Text", t.Transform).AddComponent<TextMesh>();
        text.CharacterSize = 1.5f;
        text.Color = new Color(1f, 0.3f, 0.3f, 1f);
        text.Text = "-1 \u2665";
        var puff = Sphere(0.8f, 40, 0.8f, new Color(1f, 0.25f, 0.2f));
        puff.Gravity = 0.6f;
        Emitters.Burst(b, "Puff", puff);
        return t;
    }

    // ---- targets ----

    public const float TargetRadius = 2f;

    /// <summary>
    /// Assembles a target as root, board, rim sparks and label, and hands each piece to the target
    /// component through its fields. The four templates are stored as given, so they must be built
    /// before this call.
    /// </summary>
    public static GameObject TargetTemplate(GameObject burst, GameObject matchBurst, GameObject points, GameObject lostLife)
    {
        var t = GameObject.CreateTemplate("Target");
        t.Tag = "Enemy";
        t.Layer = TargetLayer;
        t.AddComponent<SphereCollider>().Radius = TargetRadius;
        var target = t.AddComponent<RoruvudeDoziduTarget>();
        target._targetScore = 100;
        target._colourBonus = 50;
        target._countdownSpeed = 16.5f;
        target._particleOnDestroyTemplate = burst;
        target._correctColourParticleOnDestroy = matchBurst;
        target._pointsTemplate = points;
        target._lostLifeTemplate = lostLife;
        target._destroySound = Sounds.Get(SoundKind.BangNear, 2);
        target._destroySoundMatch = Sounds.Get(SoundKind.Crackle, 0);

        // The layer is set on each child by hand; a new child that belongs to the target needs it
        // too.
        var board = new GameObject("Board", t.Transform) { Layer = TargetLayer };
        var rings = new List<MeshRenderer>();
        // Outermost first: 2, 1.72, 1.52 and 1.32. _rings keeps this order, so index 0 is the
        // widest ring.
        float[] radii = [TargetRadius, TargetRadius * 0.86f, TargetRadius * 0.76f, TargetRadius * 0.66f];
        for (int i = 0; i < radii.Length; i++)
        {
            var ring = new GameObject("Ring" + i, board.Transform) { Layer = TargetLayer };
            // a flat disc facing the player, each ring a little in front of the one behind it
            ring.Transform.LocalRotation = MathX.FromEuler(90, 0, 0);
            // The discs have equal thickness, so each step of 0.04 brings a front face clear of
            // the one behind. Without it the faces would share a plane and flicker.
            ring.Transform.LocalPosition = new Vector3(0, 0, -0.04f * i);
            ring.Transform.LocalScale = new Vector3(radii[i] * 2, 0.04f, radii[i] * 2);
            rings.Add(MeshRenderer.AddPrimitive(ring, PrimitiveType.Cylinder, Color.Black));
        }
        target._board = board;
        target._rings = [.. rings];

        var body = new GameObject("Body", t.Transform) { Layer = TargetLayer };
        var rim = body.AddComponent<ParticleEmitter>();
        rim.SimulationSpace = SimulationSpace.World;
        rim.Looping = true;
        rim.Duration = 1f;
        // At 70 a second for up to 0.8 seconds at most about 56 sparks are alive, under the cap of
        // 90. They start at radius 2.05, just outside the board.
        rim.RateOverTime = 70f;
        rim.StartLifetime = new MinMax(0.4f, 0.8f);
        rim.StartSpeed = new MinMax(0.2f, 0.7f);
        rim.StartSize = new MinMax(0.14f, 0.22f);
        rim.Intensity = 1.3f;
        rim.Glow = 0.45f;
        rim.Flicker = 0.3f;
        rim.ColorOverLifetime = StarLook.Fade(0.4f);
        rim.Shape = new EmitterShape { Type = EmitterShapeType.Circle, Radius = TargetRadius + 0.05f };
        rim.MaxParticles = 90;
        target._particles = rim;

        var text = new GameObject("Score", t.Transform) { Layer = TargetLayer };
        text.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        var label = text.AddComponent<TextMesh>();
        label.CharacterSize = 1.25f;
        // Matches _targetScore above; change both together.
        label.Text = "100";
        label.OutlineColor = new Color(0, 0, 0, 0.85f);
        label.OutlineWidth = 0.08f;
        target._scoreText = label;
        return t;
    }

    /// <summary>
    /// A special takes one burst and, unlike a target, no match burst, points display or lost-life
    /// marker. Its collider has the target's radius of 2, wider than the star, whose tips reach
    /// 0.75 * 2.1 = 1.575.
    /// </summary>
    public static GameObject SpecialTemplate(GameObject burst)
    {
        var t = GameObject.CreateTemplate("Special");
        t.Tag = "Enemy";
        t.Layer = TargetLayer;
        t.AddComponent<SphereCollider>().Radius = TargetRadius;
        var special = t.AddComponent<RoruvudeDoziduSpecial>();
        special._targetScore = 100;
        special._countdownSpeed = 16.5f;
        special._particleOnDestroyTemplate = burst;
        special._destroySound = Sounds.Get(SoundKind.BangNear, 0);

        var glow = new GameObject("Glow", t.Transform) { Layer = TargetLayer };
        var sparkle = glow.AddComponent<ParticleEmitter>();
        sparkle.SimulationSpace = SimulationSpace.World;
        sparkle.RateOverTime = 60f;
        sparkle.Duration = 1f;
        sparkle.StartLifetime = new MinMax(0.4f, 0.9f);
        sparkle.StartSpeed = new MinMax(0.5f, 1.6f);
        sparkle.StartSize = new MinMax(0.1f, 0.2f);
        sparkle.StartColor = Emitters.Silver;
        sparkle.Intensity = 1.6f;
        sparkle.Flicker = 0.8f;
        sparkle.Glow = 0.5f;
        // Sparks leave the surface of the sphere, not its inside. Radius 1.2 lies between the
        // star's notches at about 0.67 and its tips, so they show in the gaps.
        sparkle.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 1.2f, FromShell = true };
        sparkle.ColorOverLifetime = StarLook.Fade(0.3f);
        sparkle.MaxParticles = 80;
        special._particles = sparkle;
        var star = new GameObject("Star", glow.Transform) { Layer = TargetLayer };
        star.Transform.LocalScale = new Vector3(2.1f, 2.1f, 2.1f);
        var r = star.AddComponent<MeshRenderer>();
        r.Mesh = Star("SpecialStar", 5, 0.75f, 0.32f, 0.2f);
        // The dark base colour with a brighter emission lets the star shine by itself, with little
        // help from the scene's light.
        r.Color = new Color(0.35f, 0.36f, 0.4f);
        r.Emission = new Color(0.75f, 0.78f, 0.85f);
        star.AddComponent<RoruvudeDoziduSpin>();

        // A child of the root, not of the star, so the spin does not turn the number. At -0.6 it
        // stands clear of the star's front face at -0.21.
        var text = new GameObject("Score", t.Transform) { Layer = TargetLayer };
        text.Transform.LocalPosition = new Vector3(0, -0.05f, -0.6f);
        var label = text.AddComponent<TextMesh>();
        label.CharacterSize = 0.95f;
        label.Color = new Color(0.1f, 0.12f, 0.25f, 1f);
        label.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
        label.Text = "100";
        special._scoreText = label;
        return t;
    }
}
