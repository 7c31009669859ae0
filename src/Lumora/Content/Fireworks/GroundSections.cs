/*
 * Assembles the firework templates of two catalogue sections, one array for drawing trails and one
 * for standing effects. For each entry a draft is made around the shared instant spawner, emitters
 * are hung on its Body, and its Root is added to the list that becomes the array. Emitters passed
 * to Blasts take the launch colour and those passed to Secondary get colours of their own, while
 * emitters registered with neither keep the colour set in their look. Emitters must exist before
 * they are registered, used as a bang's trigger or linked to a child emitter. The order of the
 * additions is the order of the returned entries.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using static Lumora.Content.Fireworks.FireworkKit;

namespace Lumora.Content.Fireworks;

/// <summary>The snake section's trails for continuous drawing, and the ground and aerial effects.</summary>
internal static class GroundSections
{
    /// <summary>
    /// Used by the painted icons only; no emitter takes its colour from here.
    /// </summary>
    private static readonly Color IconColour = new(1f, 0.5f, 0.35f);

    /// <summary>
    /// The drawing callback runs when the icon is first shown, not while the section is being
    /// built, so it should not depend on anything that changes afterwards.
    /// </summary>
    private static Engine.UI.Sprite Icon(string name, Action<IconCanvas> draw) => IconCanvas.Lazy(name, draw);

    private static readonly EmitterShape Up = new() { Type = EmitterShapeType.Cone, Angle = 10f, Radius = 0.05f, Rotation = new Vector3(-90, 0, 0) };

    /// <summary>
    /// Pitches the cone by -90 degrees about X so that it fires upward. Each call returns a new
    /// shape, so adjusting one effect's cone leaves the others alone.
    /// </summary>
    private static EmitterShape Cone(float angle, float radius = 0.05f) => new() { Type = EmitterShapeType.Cone, Angle = angle, Radius = radius, Rotation = new Vector3(-90, 0, 0) };

    // ---- snake: small pieces dropped every few hundredths of a second along the finger ----

    public static GameObject[] Snake(GameObject instant)
    {
        var list = new List<GameObject>();
        // A single clip serves the whole section, handed to each piece as its manager's sound.
        var fizz = Sounds.Get(SoundKind.Fizz, 0);

        // Gives the trail pieces their common duration, cost, sound and sound chance, so a change
        // here reaches the whole section. The open flag becomes alwaysUnlocked.
        FireworkDraft Piece(string name, Action<IconCanvas> icon, bool open)
        {
            var fw = New(name, instant, 1.6f, Icon(name, icon), 4, open);
            fw.Manager._chanceOfSound = 4f;
            fw.Sound(fizz);
            return fw;
        }

        // The icon strings six tiny bursts along a sine wave, from x = 0.2 to 0.8, to suggest a
        // drawn line.
        var sparks = Piece("SparkTrail", c => { for (int i = 0; i < 6; i++) c.Burst(new(0.2f + i * 0.12f, 0.5f + 0.15f * MathF.Sin(i)), 0.06f, 6, IconColour, 0.6f, dot: 1.2f); }, true);
        var s1 = Emitters.Burst(sparks.Body, "Sparks", new StarLook { Count = 10, Lifetime = new MinMax(0.6f, 1f), Speed = new MinMax(0.8f, 2f), Size = new MinMax(0.08f, 0.1f), Trail = 4, TrailTime = 0.25f, Gravity = Shell.Gravity * 2f });
        // Blasts returns the draft itself, which lets the registration and the Root be taken in
        // one expression.
        list.Add(sparks.Blasts(s1).Root);

        var comet = Piece("CometLine", c => { for (int i = 0; i < 8; i++) c.Dot(new(0.15f + i * 0.1f, 0.6f - 0.25f * MathF.Sin(i * 0.4f)), 2.2f - i * 0.15f, IconColour); }, true);
        // One long-lived, nearly still particle per piece: the line comes from many pieces laid
        // side by side, not from the motion of any one.
        var s2 = Emitters.Burst(comet.Body, "Comet", new StarLook { Count = 1, Lifetime = new MinMax(1.2f, 1.4f), Speed = 0.1f, Size = 0.26f, Intensity = 1.8f, Glow = 0.6f, OverLife = StarLook.Fade(0.2f), Gravity = Shell.Gravity * 0.5f });
        list.Add(comet.Blasts(s2).Root);

        // The fixed seed scatters the dots the same way each time the icon is painted.
        var dust = Piece("GlitterDust", c => { var r = new Random(4); for (int i = 0; i < 40; i++) c.Dot(new(0.1f + 0.8f * (float)r.NextDouble(), 0.4f + 0.25f * (float)r.NextDouble()), 0.9f, Emitters.Gold); }, false);
        var s3 = Emitters.Burst(dust.Body, "Dust", new StarLook { Count = 8, Lifetime = new MinMax(0.6f, 1.3f), Speed = new MinMax(0.2f, 0.9f), Size = new MinMax(0.05f, 0.08f), Colour = Emitters.Gold, Flicker = 1f, FlickerRate = 30f, Intensity = 2f, Gravity = Shell.Gravity * 1.5f, OverLife = StarLook.Fade(0.4f) });
        // Not registered as a blast, so the dust stays gold whatever colour is launched.
        list.Add(dust.Root);

        var rainbow = Piece("Rainbow", c => { Color[] cs = [new(1f, 0.2f, 0.2f), new(1f, 0.8f, 0.2f), new(0.3f, 1f, 0.3f), new(0.3f, 0.6f, 1f)]; for (int b = 0; b < 4; b++) for (int i = 0; i < 10; i++) c.Dot(new(0.1f + i * 0.09f, 0.35f + b * 0.09f + 0.05f * MathF.Sin(i * 0.6f)), 1.4f, cs[b]); }, false);
        var bands = new List<ParticleEmitter>();
        for (int b = 0; b < 3; b++)
        {
            var e = Emitters.Burst(rainbow.Body, "Band" + b, new StarLook { Count = 3, Lifetime = new MinMax(0.8f, 1.1f), Speed = new MinMax(0.2f, 0.6f), Size = 0.12f, OverLife = StarLook.Fade(0.4f), Gravity = 0f });
            // Stacks the bands around the piece's centre: b = 0, 1, 2 gives heights of -0.22, 0
            // and 0.22. With no gravity and low speed they stay apart as separate stripes.
            e.Shape.Position = new Vector3(0, 0.22f * (b - 1), 0);
            bands.Add(e);
        }
        // Registered as secondary bursts so that the bands differ in colour; as main blasts they
        // would all take the launch colour and the rainbow would be lost.
        list.Add(rainbow.Secondary([.. bands]).Root);

        var flame = Piece("Flame", c => { for (int i = 0; i < 7; i++) c.Streak(new(0.2f + i * 0.1f, 0.65f), new(0.22f + i * 0.1f, 0.35f), 1.8f, new Color(1f, 0.45f, 0.1f)); }, false);
        // Gravity is negated, the reverse of the other falling pieces, so the fire licks upward
        // while each particle shrinks to 0.3 of its size. The orange is kept because the emitter
        // is never registered.
        var s5 = Emitters.Burst(flame.Body, "Flame", new StarLook
        {
            Count = 6, Lifetime = new MinMax(0.4f, 0.8f), Speed = new MinMax(0.5f, 1.5f), Size = new MinMax(0.16f, 0.22f), Colour = new Color(1f, 0.5f, 0.12f),
            Gravity = -Shell.Gravity * 4f, Drag = 1f, OverLife = StarLook.Charcoal, SizeOverLife = ParticleCurve.Linear(1f, 0.3f), Glow = 0.6f,
        });
        list.Add(flame.Root);

        var twinkle = Piece("Twinkle", c => { for (int i = 0; i < 5; i++) c.Picture(new PointPicture { Points = Star5(0.08f, new Vector3(-0.4f + i * 0.2f, 0.1f * MathF.Sin(i), 0)) }, IconColour, 0.7f, 1f); }, false);
        // little shapes must read as shapes at a glance while the finger moves on: bold, bright points
        var starPts = Star5(0.5f, Vector3.Zero);
        // Count equals the number of outline points, one particle for each, so it follows the
        // outline if its sampling in Star5 changes.
        var s6 = Emitters.Burst(twinkle.Body, "Star", new StarLook { Count = starPts.Length, Lifetime = new MinMax(0.9f, 1.1f), Speed = 1.8f, Drag = 2f, Size = 0.1f, Intensity = 2f, Gravity = 0f, OverLife = StarLook.Fade(0.5f), Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = starPts } });
        // Quality scaling would thin the particles and leave gaps in the outline, so this emitter
        // opts out of it.
        s6.ScaleWithQuality = false;
        // The spacing is worked out from the emitter, so this comes after the emitter has its
        // settings. Only the star and heart pieces carry this component.
        twinkle.Root.AddComponent<SnakeSpacing>().spacing = SnakeSpacing.For(s6);
        list.Add(twinkle.Blasts(s6).Root);

        var hearts = Piece("LittleHearts", c => c.Picture(PointArt.Heart(), new Color(1f, 0.3f, 0.5f), 0.6f, 1.4f), false);
        var heart = PointArt.Heart();
        // Built like the star, one particle to a point and exempt from quality scaling, but left
        // out of Blasts so that the hearts stay pink.
        var s7 = Emitters.Burst(hearts.Body, "Heart", new StarLook { Count = heart.Points.Length, Lifetime = new MinMax(0.9f, 1.1f), Speed = 1.7f, Drag = 2f, Size = 0.09f, Intensity = 2f, Gravity = 0f, Colour = new Color(1f, 0.3f, 0.5f), OverLife = StarLook.Fade(0.5f), Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = heart.Points } });
        s7.ScaleWithQuality = false;
        hearts.Root.AddComponent<SnakeSpacing>().spacing = SnakeSpacing.For(s7);
        list.Add(hearts.Root);

        // the snake section draws no random entry: every position is a trail
        return [.. list];
    }

    /// <summary>
    /// Samples a star outline into points in the XY plane, scaled by twice the size and then moved
    /// to the given place. A size of 0.5 therefore keeps the outline's own scale, and 0.08 shrinks
    /// it to 0.16. The number of points depends on the sampling, so callers must read the array's
    /// length.
    /// </summary>
    private static Vector3[] Star5(float size, Vector3 at)
    {
        // The second argument sets the outline's proportions and the step of 0.08 below sets how
        // densely it is sampled; that step decides how many particles the Twinkle piece emits.
        var outline = PointArt.StarOutline(5, 0.42f);
        var pts = new List<Vector2>();
        PointArt.Polyline(pts, outline, true, 0.08f);
        var o = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++) o[i] = new Vector3(pts[i].X * size * 2, pts[i].Y * size * 2, 0) + at;
        return o;
    }

    // ---- effects ----

    public static GameObject[] Effects(GameObject instant, GameObject[] rockets)
    {
        // The whole set of fizz clips, since Voice draws from a list, unlike the single clip the
        // snake pieces share.
        var fizz = Sounds.All(SoundKind.Fizz);
        // The random entry goes in first so that it leads the section. It has no body or emitters,
        // only the mark that makes it a random type.
        var list = new List<GameObject>
        {
            RandomEntry("RandomEffect", Icon("RandomEffect", c =>
            {
                c.Streak(new(0.3f, 0.3f), new(0.3f, 0.85f), 2f, Emitters.Gold);
                c.Burst(new(0.65f, 0.35f), 0.18f, 10, IconColour, 0.5f);
                c.Streak(new(0.65f, 0.6f), new(0.65f, 0.9f), 1.4f, new Color(0.4f, 0.8f, 1f));
            })),
        };

        // Adds GroundEffect to the Body of whatever stands on the ground. The sparkler, waterfall
        // and wheel call New directly and go without it, as they belong at the chosen point.
        FireworkDraft Ground(string name, float duration, Action<IconCanvas> icon, int cost, bool open)
        {
            var fw = New(name, instant, duration, Icon(name, icon), cost, open);
            fw.Body.AddComponent<GroundEffect>();
            return fw;
        }

        // fountain: a gold jet from the ground falling back in an arch
        var fountain = Ground("Fountain", 4.2f, c => { for (int k = -4; k <= 4; k++) c.Streak(new(0.5f, 0.88f), new(0.5f + k * 0.07f, 0.2f + MathF.Abs(k) * 0.05f), 1.4f, Emitters.Gold); }, 4, true);
        // a real gerb pours out thousands of sparks a second: a dense white-hot column at the nozzle that
        // opens into a gold spray falling back on every side
        Emitters.Stream(fountain.Body, "Jet", new StarLook
        {
            Lifetime = new MinMax(0.9f, 1.7f), Speed = new MinMax(7f, 12f), Size = new MinMax(0.07f, 0.11f), Colour = Emitters.Gold, Drag = 0.7f,
            Gravity = 1f, Flicker = 0.5f, FlickerRate = 22f, OverLife = StarLook.Charcoal, Intensity = 2.1f, Glow = 0.3f, Streak = 0.06f, Shape = Cone(13f),
        }, 900f, 3f);
        // The core stays near the nozzle because its sparks die young: at most 12 × 0.5 = 6 units
        // of travel before drag, against 12 × 1.7 = 20.4 for the jet. Its narrower cone, 5 against
        // 13, keeps it inside the gold.
        Emitters.Stream(fountain.Body, "Core", new StarLook
        {
            Lifetime = new MinMax(0.25f, 0.5f), Speed = new MinMax(8f, 12f), Size = new MinMax(0.08f, 0.12f), Colour = Emitters.WarmWhite, Drag = 1f,
            Gravity = 1f, OverLife = StarLook.Fade(0.3f), Intensity = 2.4f, Glow = 0.5f, GlowSize = 4f, Streak = 0.05f, Shape = Cone(5f),
        }, 300f, 3f);
        // Neither stream is registered as a blast, so the fountain remains gold and white.
        list.Add(fountain.Voice(fizz).Root);

        // Roman candle: single balls of fire, one after another, high into the sky
        var candle = Ground("RomanCandle", 5f, c => { for (int i = 0; i < 4; i++) { c.Streak(new(0.5f, 0.9f - i * 0.18f), new(0.5f, 0.98f - i * 0.18f), 2f, IconColour); c.Dot(new(0.5f, 0.86f - i * 0.2f), 3f, IconColour); } }, 6, true);
        var balls = Emitters.Burst(candle.Body, "Balls", new StarLook
        {
            Count = 1, Lifetime = new MinMax(1.8f, 2.2f), Speed = new MinMax(15f, 17f), Size = 0.3f, Drag = 0.4f, Gravity = 1f,
            Trail = 6, TrailTime = 0.4f, TrailBrightness = 0.7f, Shape = Cone(4f),
        });
        // Replaces the single burst with eight of one ball, 0.42 seconds apart. The last leaves at
        // 7 × 0.42 = 2.94 seconds, so Duration has to stay above that, and the cap of 16 leaves
        // room for all eight at once.
        balls.Bursts = [new Burst(0f, 1, 8, 0.42f)];
        balls.Duration = 3.6f;
        balls.MaxParticles = 16;
        candle.Blasts(balls).Voice([Sounds.Get(SoundKind.Launch, 1)]);
        list.Add(candle.Root);

        // mine: everything at once from the ground, a fan of stars with a crackling heart
        var mine = Ground("Mine", 3.2f, c => { for (int k = -7; k <= 7; k++) { var tip = new Vector2(0.5f + k * 0.035f, 0.15f + MathF.Abs(k) * 0.02f); c.Streak(tip, new(0.5f, 0.9f), 1.2f, IconColour); c.Dot(tip, 1.8f, IconColour); } }, 6, false);
        var mineStars = Emitters.Burst(mine.Body, "Stars", new StarLook
        {
            Count = 140, Lifetime = new MinMax(1.4f, 2f), Speed = new MinMax(10f, 18f), Drag = 0.9f, Gravity = 1f, Trail = 6, TrailTime = 0.35f, Shape = Cone(22f),
            // 140 stars leaving the mortar in one frame, lit white-hot, merge into one glaring cone: they leave
            // over a tenth of a second and light up as they clear the muzzle
            OverLife = new([(0f, Color.White), (1f, Color.White)], [(0f, 0.15f), (0.1f, 1f), (0.7f, 1f), (1f, 0f)]), TrailBrightness = 0.4f,
        });
        // Five volleys of 28 make up the 140 stars in Count, so the two must be changed together.
        // The last leaves at 4 × 0.03 = 0.12 seconds, inside the 0.2 second Duration.
        mineStars.Bursts = [new Burst(0f, 28, 5, 0.03f)];
        mineStars.Duration = 0.2f;
        var mineCrackle = Emitters.Child(mine.Body, "Crackle", new StarLook { Lifetime = new MinMax(0.05f, 0.3f), Speed = new MinMax(0.5f, 2f), Size = 0.1f, Colour = Color.White, Flicker = 1f, FlickerRate = 40f, Intensity = 2f, OverLife = null, Gravity = 0 }, 800);
        // Half the stars, on average, end in four crackles: about 140 × 0.5 × 4 = 280 particles.
        // They stay white because the star's colour isn't inherited.
        Emitters.OnDeath(mineStars, mineCrackle, 4, inheritColour: false, probability: 0.5f);
        // The crackle sound is delayed by 1.5 seconds to match the stars, which live 1.4 to 2
        // seconds and crackle as they die.
        list.Add(mine.Blasts(mineStars).Bang(mineStars, Sounds.Get(SoundKind.BangNear, 2)).DelaySound(Sounds.Get(SoundKind.Crackle, 1), 1.5f).Root);

        // comet: one great ball climbing from the ground, shedding a glittering tail
        var comet = Ground("Comet", 3f, c => { c.Streak(new(0.6f, 0.25f), new(0.4f, 0.9f), 2.4f, Emitters.Gold); c.Dot(new(0.6f, 0.25f), 4f, Color.White); }, 5, false);
        var head = Emitters.Burst(comet.Body, "Head", new StarLook
        {
            Count = 1, Lifetime = 2.2f, Speed = 16f, Size = 0.4f, Drag = 0.5f, Gravity = 1f, Intensity = 2f, Glow = 0.6f, GlowSize = 4f, Shape = Cone(3f),
            OverLife = StarLook.Fade(0.8f),
        });
        var tail = Emitters.Child(comet.Body, "Tail", new StarLook { Lifetime = new MinMax(0.4f, 1.1f), Speed = new MinMax(0f, 0.6f), Size = new MinMax(0.06f, 0.1f), Colour = Emitters.Gold, Gravity = Shell.Gravity * 2, OverLife = StarLook.Charcoal, Flicker = 0.6f, Glow = 0.15f }, 1500);
        // Ties the tail to the moving head. Colour isn't inherited, so the tail stays gold while
        // the head, the only emitter registered below, takes the launch colour.
        Emitters.Shedding(head, tail, 280f, inheritColour: false);
        list.Add(comet.Blasts(head).Voice([Sounds.Get(SoundKind.WhistleUp, 2)]).Root);

        // sparkler: a ball of short white branching sparks where the finger is
        var sparkler = New("Sparkler", instant, 4f, Icon("Sparkler", c => { var r = new Random(2); for (int i = 0; i < 24; i++) { float a = (float)(r.NextDouble() * MathF.Tau); c.Streak(new(0.5f, 0.45f), new Vector2(0.5f, 0.45f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f * (float)r.NextDouble(), 1f, Color.White); } c.Streak(new(0.5f, 0.45f), new(0.55f, 0.95f), 1f, new Color(0.5f, 0.4f, 0.3f)); }), 3, true);
        // Sparks live 0.3 seconds at most and slow under heavy drag, which keeps the ball small
        // and tight around its centre.
        var spark = Emitters.Stream(sparkler.Body, "Sparks", new StarLook
        {
            Lifetime = new MinMax(0.08f, 0.3f), Speed = new MinMax(2f, 5f), Size = new MinMax(0.04f, 0.06f), Colour = Emitters.WarmWhite, Drag = 3f, Gravity = 0.3f,
            Trail = 3, TrailTime = 0.08f, TrailBrightness = 0.9f, Intensity = 2f, OverLife = null, Glow = 0.4f,
        }, 500f, 3.5f);
        var branch = Emitters.Child(sparkler.Body, "Branches", new StarLook { Lifetime = new MinMax(0.05f, 0.12f), Speed = new MinMax(1f, 2.5f), Size = 0.04f, Colour = Color.White, Drag = 4f, Gravity = 0f, Trail = 2, TrailTime = 0.05f, OverLife = null }, 2000);
        // Each spark splits into three branches where it dies, and these live no longer than 0.12
        // seconds, so the forks show only at the rim of the ball.
        Emitters.OnDeath(spark, branch, 3, inheritColour: false);
        list.Add(sparkler.Voice(fizz).Root);

        // waterfall: a curtain of silver sparks pouring down from a line in the sky
        var falls = New("Waterfall", instant, 5.5f, Icon("Waterfall", c => { for (int i = 0; i < 12; i++) c.Streak(new(0.12f + i * 0.068f, 0.2f), new(0.12f + i * 0.068f, 0.85f), 1.2f, Emitters.Silver); }), 7, false);
        // The edge shape is a line, turned half round so that its sparks leave downward. They
        // start at 0.5 or less, so gravity does the pouring and drag keeps the curtain slow.
        var curtain = Emitters.Stream(falls.Body, "Curtain", new StarLook
        {
            Lifetime = new MinMax(1.6f, 2.4f), Speed = new MinMax(0f, 0.5f), Size = new MinMax(0.06f, 0.09f), Colour = Emitters.Silver, Drag = 1.6f, Gravity = 0.7f,
            Flicker = 0.6f, Trail = 4, TrailTime = 0.3f, OverLife = StarLook.Charcoal, Intensity = 1.3f,
            Shape = new EmitterShape { Type = EmitterShapeType.Edge, Radius = 6f, Rotation = new Vector3(0, 0, 180) },
        }, 420f, 4f);
        list.Add(falls.Voice(fizz).Root);

        // wheel: two nozzles spinning on an axle, throwing coloured sparks around
        var wheel = New("Wheel", instant, 4.2f, Icon("Wheel", c => { for (int k = 0; k < 3; k++) PointSpiral(c, k * MathF.Tau / 3); }), 6, false);
        // The nozzles are children of this hub and not of Body, so spinning the one object carries
        // them all round.
        var hub = new GameObject("Hub", wheel.Body.Transform);
        // 540 degrees a second is one and a half turns a second.
        hub.AddComponent<WheelSpinner>().degreesPerSecond = 540f;
        var nozzles = new List<ParticleEmitter>();
        // Three nozzles a third of a turn apart, matching the three spiral arms of the icon.
        for (int k = 0; k < 3; k++)
        {
            var e = Emitters.Stream(hub, "Nozzle" + k, new StarLook
            {
                Lifetime = new MinMax(0.5f, 0.9f), Speed = new MinMax(4f, 6f), Size = new MinMax(0.07f, 0.1f), Drag = 1.2f, Gravity = Shell.Gravity * 2,
                Trail = 3, TrailTime = 0.15f, Intensity = 1.6f, OverLife = StarLook.Fade(0.5f),
                Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 6f, Radius = 0.02f, Position = Vector3.Zero, Rotation = new Vector3(0, 90, 0) },
            }, 160f, 3.5f);
            // Sets the nozzle on a circle of radius 1.2 around the hub: k = 0 sits at (1.2, 0) and
            // k = 1 at about (-0.6, 1.04).
            e.Transform.LocalPosition = new Vector3(MathF.Cos(k * MathF.Tau / 3), MathF.Sin(k * MathF.Tau / 3), 0) * 1.2f;
            // The extra quarter turn aims the nozzle along the rim instead of outward. For k = 0
            // the local X axis, toward which the shape's own 90 degree yaw turns the cone, ends up
            // pointing along Y.
            e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.Tau / 3 + MathF.PI / 2);
            nozzles.Add(e);
        }
        list.Add(wheel.Blasts([.. nozzles]).Voice(fizz).Root);

        // cake: volleys of small shells from one box, each bursting in the air
        var cake = Ground("Cake", 6f, c => { for (int i = 0; i < 5; i++) c.Burst(new(0.2f + i * 0.15f, 0.3f + (i % 2) * 0.12f), 0.08f, 8, i % 2 == 0 ? IconColour : new Color(0.4f, 0.8f, 1f), 0.3f, dot: 1.3f); c.Dot(new(0.5f, 0.9f), 4f, Emitters.Gold, 0.4f); }, 10, false);
        var shots = Emitters.Burst(cake.Body, "Shots", new StarLook { Count = 3, Lifetime = new MinMax(0.8f, 1.1f), Speed = new MinMax(13f, 16f), Size = 0.12f, Drag = 0.5f, Gravity = 1f, Colour = Emitters.Gold, Trail = 5, TrailTime = 0.3f, Shape = Cone(28f), OverLife = null });
        // Ten volleys of three shells, 0.45 seconds apart; the last goes up at 9 × 0.45 = 4.05
        // seconds, so the Duration of 4.6 covers them all.
        shots.Bursts = [new Burst(0f, 3, 10, 0.45f)];
        shots.Duration = 4.6f;
        shots.MaxParticles = 64;
        var pops = Emitters.Child(cake.Body, "Pops", new StarLook { Lifetime = new MinMax(0.7f, 1f), Speed = new MinMax(3.5f, 4.2f), Trail = 4, TrailTime = 0.25f, Flash = 0.03f }, 1200);
        // Every shell bursts into 26 stars where it dies, 30 × 26 = 780 over the whole cake.
        Emitters.OnDeath(shots, pops, 26, inheritColour: false);
        // The pops are registered and the shots are not: the shells climb in gold and only their
        // bursts take the launch colour.
        list.Add(cake.Blasts(pops).Voice(Sounds.All(SoundKind.Crackle)).Root);

        // volcano: a wide roaring silver gerb
        var gerb = Ground("Volcano", 4.5f, c => { for (int k = -6; k <= 6; k++) c.Streak(new(0.5f, 0.9f), new(0.5f + k * 0.05f, 0.25f + MathF.Abs(k) * 0.03f), 1.6f, Emitters.Silver); }, 5, false);
        // The cone is wider than the fountain's, 24 against 13, and starts from a broader mouth of
        // 0.2. Left out of Blasts, it stays silver.
        Emitters.Stream(gerb.Body, "Gerb", new StarLook
        {
            Lifetime = new MinMax(0.6f, 1.2f), Speed = new MinMax(6f, 10f), Size = new MinMax(0.05f, 0.09f), Colour = Emitters.Silver, Drag = 1.2f, Gravity = 0.5f,
            Flicker = 0.7f, FlickerRate = 25f, Trail = 3, TrailTime = 0.12f, Intensity = 1.8f, Shape = Cone(24f, 0.2f), Flash = 0f, OverLife = StarLook.Fade(0.5f),
        }, 600f, 3.5f);
        list.Add(gerb.Voice(fizz).Root);

        // strobe pot: hovering blinking stars thrown up from the ground
        var pot = Ground("StrobePot", 4.5f, c => { var r = new Random(9); for (int i = 0; i < 30; i++) c.Dot(new(0.2f + 0.6f * (float)r.NextDouble(), 0.15f + 0.5f * (float)r.NextDouble()), i % 2 == 0 ? 2f : 1f, Color.White); }, 5, false);
        // Strong drag and weak gravity stop the stars soon after launch and let them hang while
        // they blink. The longest life, 3.5 seconds, ends within the effect's 4.5.
        var strobes = Emitters.Burst(pot.Body, "Strobes", new StarLook
        {
            Count = 60, Lifetime = new MinMax(2.5f, 3.5f), Speed = new MinMax(5f, 10f), Drag = 1.5f, Gravity = 0.2f, Colour = Color.White, Flicker = 1f, FlickerRate = 8f,
            Intensity = 2.2f, Shape = Cone(35f), OverLife = StarLook.Fade(0.8f),
        });
        // The strobes emitter is also the bang's trigger, so sound and stars start from the same
        // event.
        list.Add(pot.Blasts(strobes).Bang(strobes, Sounds.Get(SoundKind.BangNear, 0)).Root);

        return [.. list];
    }

    /// <summary>
    /// Paints one arm of the wheel icon with 14 dots that turn by 0.35 radians a step while moving
    /// outward. The radius grows from 0.05 to 0.05 + 13 × 0.025 = 0.375, which keeps the arm inside
    /// the tile, whose edge is 0.5 from the centre. The turn argument rotates the whole arm, so the
    /// caller can space three of them evenly.
    /// </summary>
    private static void PointSpiral(IconCanvas c, float turn)
    {
        for (int i = 0; i < 14; i++)
        {
            float a = turn + i * 0.35f, r = 0.05f + i * 0.025f;
            c.Dot(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r), 1.2f + i * 0.08f, IconColour);
        }
    }
}
