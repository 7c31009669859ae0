using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using static Lumora.Content.Fireworks.FireworkKit;

namespace Lumora.Content.Fireworks;

/// <summary>Fireworks whose stars draw a picture: letters and digits, shapes, flags and season motifs.</summary>
internal static class PictureSections
{
    private static readonly Color IconTint = new(1f, 0.55f, 0.3f);

    /// <summary>A picture shell: the stars fly out to the picture, hang, droop a little and burn out;
    /// a faint glitter of the same stars in the middle; the bang of a small shell.</summary>
    public static GameObject Picture(string name, GameObject rocket, PointPicture pic, float height, bool takesColour,
        int cost, bool open, int bang, Engine.UI.Sprite? icon = null)
    {
        icon ??= PictureIcon(name, pic);
        var look = Emitters.Picture(pic.Points, LightColours(pic.Colours), height * 0.78f);
        if (!takesColour && pic.Colours is null) look.Colour = Emitters.WarmWhite;
        // a dense picture's stars packed close at the burst would add up to a white glare
        if (pic.Points.Length > DensePoints) look.OverLife = GrowingLight(look);
        var fw = New(name, rocket, 3.2f, icon, cost, open);
        var stars = Emitters.Burst(fw.Body, "Picture", look);
        stars.ScaleWithQuality = false;
        // the picture burns out in a glitter of falling sparks
        var glitter = Emitters.Child(fw.Body, "Glitter", new StarLook
        {
            Lifetime = new MinMax(0.3f, 0.7f), Speed = new MinMax(0f, 0.3f), Size = new MinMax(0.04f, 0.06f), Colour = Emitters.WarmWhite,
            Flicker = 1f, FlickerRate = 30f, Intensity = 1.6f, Gravity = Shell.Gravity * 2f, OverLife = StarLook.Fade(0.3f), Glow = 0.15f, Streak = 0f,
        }, 1);
        const float glitterRate = 0.9f;
        glitter.MaxParticles = ShedRoom(stars, glitterRate, 0f, glitter.StartLifetime);
        Emitters.Shedding(stars, glitter, glitterRate, inheritColour: true, inheritVelocity: 0.05f);
        // while the picture grows each star draws a short trail of sparks behind it, gone once it hangs
        var trail = Emitters.Child(fw.Body, "Trail", new StarLook
        {
            Lifetime = new MinMax(0.25f, 0.6f), Speed = new MinMax(0f, 0.25f), Size = new MinMax(0.05f, 0.07f), Colour = new Color(1f, 0.92f, 0.8f),
            Flicker = 0.8f, FlickerRate = 26f, Intensity = 2f, Gravity = Shell.Gravity * 1.5f, Drag = 2f, OverLife = StarLook.Fade(0.2f), Glow = 0.12f, Streak = 0f,
        }, 1);
        // a dense picture (a flag) sheds fewer a star: the trails would merge into a glare
        float trailPerUnit = 6f * MathF.Min(1f, 200f / Math.Max(1, pic.Points.Length));
        trail.MaxParticles = ShedRoom(stars, 0f, trailPerUnit, trail.StartLifetime);
        Emitters.Trailing(stars, trail, trailPerUnit, inheritColour: true, inheritVelocity: 0.1f);
        fw.Body.AddComponent<PictureTilt>();
        var flash = Emitters.Flash(fw.Body, pic.Colours is null ? Color.White : pic.Colours[0], height * 0.5f, 0.5f);
        if (takesColour) fw.Blasts(stars, flash);
        fw.Bang(stars, bang % 2 == 0 ? Sounds.Get(SoundKind.BangNear, bang) : Sounds.Get(SoundKind.BangFar, bang));
        return fw.Root;
    }

    /// <summary>Room for the sparks a picture's stars shed, each star so many a second and so many for every
    /// unit it moves: the most the child holds at once on average, and a quarter more for the draws around
    /// it. A star moves fastest as it leaves the burst (drag slows it to the fall gravity gives it), and a
    /// spark lives its lifetime drawn evenly between its two ends. Every copy of a picture holds this much,
    /// so it is the real most and not a round worst case (at any tier: rates and room both follow it).</summary>
    public static int ShedRoom(ParticleEmitter stars, float perSecond, float perUnit, MinMax life)
    {
        var shape = stars.Shape;
        int count = Math.Max(1, shape.Points.Length);
        float k = MathF.Max(stars.Drag, 1e-3f);
        float speed = stars.StartSpeed.Largest, burst = 0f;
        foreach (var p in shape.Points) burst += (p * shape.Scale).Length() * speed;
        float fall = ParticleEmitter.DefaultGravity.Length() * MathF.Abs(stars.GravityModifier) * count / k;
        float shortest = MathF.Min(life.Min, life.Max), longest = life.Largest;
        // sparks shed a second at s after the burst, every star together
        float Shed(float s) => perSecond * count + perUnit * (burst * MathF.Exp(-k * s) + fall * (1f - MathF.Exp(-k * s)));
        // the share of sparks still alive at an age
        float Alive(float age) => age <= shortest ? 1f : age >= longest ? 0f : (longest - age) / (longest - shortest);
        const float dt = 1f / 240f;
        float most = 0f;
        for (float t = 0f; t <= longest + 2.5f; t += 4 * dt)
        {
            float live = 0f;
            for (float s = MathF.Max(0f, t - longest); s < t; s += dt) live += Shed(s) * Alive(t - s) * dt;
            most = MathF.Max(most, live);
        }
        return (int)MathF.Ceiling(most * 1.25f) + 32;
    }

    /// <summary>Pictures of more stars than this (flags) are dense enough for their light to pile up.</summary>
    public const int DensePoints = 400;

    /// <summary>The light over the life of a dense picture's stars: no white-hot start, and each star only
    /// as bright as the picture's size allows while it grows from the burst. Stars packed into a picture
    /// a fraction s of its full size overlap 1/s² times as much, so each burns s² as bright: the picture
    /// opens in its own colours instead of as a white block.</summary>
    public static ParticleGradient GrowingLight(StarLook look)
    {
        float k = look.Drag, life = 0.5f * (look.Lifetime.Min + look.Lifetime.Max);
        // the share of its full size the picture has grown to at a time after the burst (it is full by 1.2 s)
        float Grown(float t) => (1f - MathF.Exp(-k * t)) / (1f - MathF.Exp(-k * 1.2f));
        // at four fifths of its size the stars stand far enough apart to burn at full light
        const float FullAt = 0.8f;
        float[] times = [0f, 0.03f, 0.06f, 0.1f, 0.15f, 0.22f, 0.3f, 0.4f, 0.55f];
        var alpha = new List<(float, float)>();
        foreach (var t in times)
        {
            float g = Grown(t) / FullAt;
            alpha.Add((t / life, MathF.Min(1f, MathF.Max(0.02f, g * g))));
        }
        alpha.Add((0.7f, 1f));
        alpha.Add((1f, 0f));
        return new([(0f, Color.White), (1f, Color.White)], [.. alpha]);
    }

    /// <summary>Added light cannot draw black: the dark parts of a picture (a flag's black stripe) burn a
    /// dim silver instead.</summary>
    private static Color[]? LightColours(Color[]? colours)
    {
        if (colours is null) return null;
        var o = new Color[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            o[i] = c.r + c.g + c.b < 0.3f ? new Color(0.42f, 0.43f, 0.48f, c.a) : c;
        }
        return o;
    }

    public static Engine.UI.Sprite PictureIcon(string name, PointPicture pic) =>
        IconCanvas.Lazy(name, c => c.Picture(pic, IconTint, 0.78f, pic.Points.Length > 400 ? 1.2f : 1.5f));

    private static Engine.UI.Sprite RandomIcon(string name, params PointPicture[] pics) => IconCanvas.Lazy(name, c => DrawRandom(c, pics));

    private static void DrawRandom(IconCanvas c, PointPicture[] pics)
    {
        Color[] tints = [new(1f, 0.35f, 0.35f), new(0.35f, 0.8f, 1f), new(1f, 0.9f, 0.35f)];
        // three small pictures in a row
        for (int i = 0; i < pics.Length && i < 3; i++)
        {
            var small = new PointPicture { Points = pics[i].Points, Colours = pics[i].Colours };
            var shifted = new PointPicture { Points = new Vector3[small.Points.Length], Colours = small.Colours };
            for (int k = 0; k < small.Points.Length; k++) shifted.Points[k] = small.Points[k] * 0.3f + new Vector3(-0.36f + 0.36f * i, 0.02f * (i - 1), 0);
            shifted.Points = [.. shifted.Points, new Vector3(-0.55f, -0.5f, 0), new Vector3(0.55f, 0.5f, 0)];
            if (shifted.Colours is not null) shifted.Colours = [.. shifted.Colours, Color.Black, Color.Black];
            c.Picture(shifted, tints[i], 0.95f, 1.2f);
        }
    }

    public static GameObject[] Letters(GameObject[] rockets)
    {
        var list = new List<GameObject>();
        list.Add(RandomEntry("RandomLetter", RandomIcon("RandomLetter", PointArt.Text("A"), PointArt.Text("B"), PointArt.Text("C"))));
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        for (int i = 0; i < chars.Length; i++)
        {
            var pic = PointArt.Text(chars[i].ToString());
            // letters are read, not admired: a steady picture a little larger than a shape
            list.Add(Picture("Letter" + chars[i], rockets[i % rockets.Length], pic, 5.5f, true, 3, i < 5 || i >= 26, i));
        }
        return [.. list];
    }

    public static GameObject[] Shapes(GameObject[] rockets)
    {
        (string name, PointPicture pic, float height)[] shapes =
        [
            ("Heart", PointArt.Heart(), 7f), ("Star", PointArt.Star(), 8f), ("Smiley", PointArt.Smiley(), 7.5f),
            ("RingShape", PointArt.Ring(), 7.5f), ("Spiral", PointArt.Spiral(), 8f), ("Butterfly", PointArt.Butterfly(), 8f),
            ("RingOfRings", PointArt.RingOfRings(), 8f), ("Flower", PointArt.Flower(), 7.5f), ("Triangle", PointArt.Polygon(3), 7f),
            ("Square", PointArt.Polygon(4, 45f), 6.5f), ("Hexagon", PointArt.Polygon(6), 7f), ("Infinity", PointArt.Infinity(), 5f),
            ("Moon", PointArt.Moon(), 7f), ("Lightning", PointArt.Lightning(), 8f), ("Planet", PointArt.Planet(), 6.5f),
            ("Diamond", PointArt.Diamond(), 7f),
        ];
        var list = new List<GameObject> { RandomEntry("RandomShape", RandomIcon("RandomShape", shapes[0].pic, shapes[1].pic, shapes[2].pic)) };
        for (int i = 0; i < shapes.Length; i++)
            list.Add(Picture(shapes[i].name, rockets[i % rockets.Length], shapes[i].pic, shapes[i].height, true, 5, i < 3, i));
        return [.. list];
    }

    public static GameObject[] FlagsSection(GameObject[] rockets)
    {
        var pics = new List<(string, PointPicture)>();
        foreach (var f in Flags.All) pics.Add((f.Name, PointArt.Flag(f.Pattern, f.Aspect, f.Aspect >= 1.9f ? 38 : 30)));
        var list = new List<GameObject> { RandomEntry("RandomFlag", RandomIcon("RandomFlag", pics[0].Item2, pics[4].Item2, pics[11].Item2)) };
        for (int i = 0; i < pics.Count; i++)
        {
            var (name, pic) = pics[i];
            // a flag keeps its own colours
            var icon = IconCanvas.Lazy("Flag" + name, c => c.Picture(pic, Color.White, 0.86f, 1.4f));
            list.Add(Picture("Flag" + name, rockets[i % rockets.Length], pic, 4.5f, false, 5, i < 4, i, icon));
        }
        return [.. list];
    }

    public static GameObject[] Seasons(GameObject[] rockets)
    {
        (string name, PointPicture pic, float height, bool colour)[] motifs =
        [
            ("Snowflake", PointArt.Snowflake(), 8f, true), ("ChristmasTree", PointArt.ChristmasTree(), 8f, false),
            ("Pumpkin", PointArt.Pumpkin(), 7f, false), ("Shamrock", PointArt.Shamrock(), 7.5f, false),
            ("Valentine", ValentineHearts(), 7.5f, false), ("EasterEgg", PointArt.EasterEgg(), 7.5f, false),
            ("NewYear", PointArt.Text("2027"), 4.5f, true), ("Sun", PointArt.Sun(), 8f, false),
            ("Bell", PointArt.Bell(), 7f, false), ("CandyCane", PointArt.CandyCane(), 7f, false), ("Gift", PointArt.Gift(), 7f, false),
        ];
        var list = new List<GameObject> { RandomEntry("RandomSeason", RandomIcon("RandomSeason", motifs[0].pic, motifs[1].pic, motifs[2].pic)) };
        for (int i = 0; i < motifs.Length; i++)
            list.Add(Picture(motifs[i].name, rockets[i % rockets.Length], motifs[i].pic, motifs[i].height, motifs[i].colour, 5, i < 2, i));
        return [.. list];
    }

    private static PointPicture ValentineHearts()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        PointArt.Curve(p, t => PointArt.HeartPoint(t) * 0.8f + new Vector2(-0.16f, 0.02f), true);
        int n = p.Count;
        for (int i = 0; i < n; i++) c.Add(new Color(1f, 0.2f, 0.35f));
        PointArt.Curve(p, t => PointArt.HeartPoint(t) * 0.6f + new Vector2(0.3f, -0.08f), true);
        for (int i = n; i < p.Count; i++) c.Add(new Color(1f, 0.5f, 0.8f));
        n = p.Count;
        PointArt.Line(p, new(-0.6f, -0.35f), new(0.62f, 0.3f));
        for (int i = n; i < p.Count; i++) c.Add(new Color(1f, 0.85f, 0.4f));
        return PointArt.Normalise(p, c);
    }
}
