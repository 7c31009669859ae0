/*
 * Builds the aerial shell effects, each a GameObject put together in code from particle emitters,
 * a sound and an icon. Build is the way in: it deals out the rockets and calls one method per
 * shell. Such a method fills a StarLook, often starting from Sphere, opens a draft through
 * Shellish, hangs emitters on the draft's Body and then chains Blasts, Secondary, Bang and
 * DelaySound before returning Root. The emitters have to exist before that chain, since it takes
 * them as arguments. Particles born from other particles come from Emitters.Child and are tied to
 * their parent emitter by OnDeath or Shedding.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using static Lumora.Content.Fireworks.FireworkKit;

namespace Lumora.Content.Fireworks;

/// <summary>The classic aerial shells, each built the way the real one works.</summary>
internal static class ShellSection
{
    /// <summary>
    /// The red used in icons of shells whose colour can vary; shells with fixed gold, silver or
    /// white stars draw their icons in that colour instead.
    /// </summary>
    private static readonly Color IconColour = new(1f, 0.4f, 0.35f);

    /// <summary>
    /// Returns the random entry first and then the shells in the order they are added. That order
    /// also decides which rocket each shell gets, because n goes up by one per shell: putting a new
    /// shell in the middle shifts the rocket of all those after it, while adding one at the end
    /// leaves the others alone.
    /// </summary>
    public static GameObject[] Build(GameObject[] rockets)
    {
        // Wraps round when there are fewer rockets than shells, so rockets are shared: with 3
        // rockets the Fish, at index 19, gets rocket 1. The array must hold at least one rocket,
        // or the remainder divides by zero.
        GameObject R(int i) => rockets[i % rockets.Length];
        var list = new List<GameObject> { RandomEntry("RandomFirework", RandomIcon()) };
        int n = 0;
        list.Add(Peony("Peony", R(n++), 4f));
        list.Add(Chrysanthemum(R(n++)));
        list.Add(Willow(R(n++)));
        list.Add(Palm(R(n++)));
        list.Add(Ring(R(n++)));
        list.Add(Crossette(R(n++)));
        list.Add(Crackling(R(n++)));
        list.Add(Strobe(R(n++)));
        list.Add(Glitter(R(n++)));
        list.Add(Brocade(R(n++)));
        list.Add(Kamuro(R(n++)));
        list.Add(Horsetail(R(n++)));
        list.Add(Dahlia(R(n++)));
        list.Add(MultiBreak(R(n++)));
        list.Add(ColourChanging(R(n++)));
        list.Add(Pistil(R(n++)));
        list.Add(Saturn(R(n++)));
        list.Add(Peony("BigPeony", R(n++), 6f));
        list.Add(Spider(R(n++)));
        list.Add(Fish(R(n++)));
        return [.. list];
    }

    /// <summary>
    /// Three overlapping bursts in different colours and sizes, so the random entry does not look
    /// like any single shell. The lambda is static because it needs nothing from outside but the
    /// canvas.
    /// </summary>
    private static Engine.UI.Sprite RandomIcon() => IconCanvas.Lazy("RandomFirework", static c =>
    {
        c.Burst(new Vector2(0.35f, 0.4f), 0.2f, 12, new Color(1f, 0.3f, 0.3f));
        c.Burst(new Vector2(0.65f, 0.55f), 0.22f, 14, new Color(0.3f, 0.7f, 1f));
        c.Burst(new Vector2(0.5f, 0.3f), 0.12f, 10, new Color(1f, 0.9f, 0.3f));
    });

    /// <summary>
    /// Ties a drawing to the shell's name. Peony builds two shells, so it passes its own name
    /// argument on, giving "Peony" and "BigPeony" an icon each.
    /// </summary>
    private static Engine.UI.Sprite Icon(string name, Action<IconCanvas> draw) => IconCanvas.Lazy(name, draw);

    /// <summary>
    /// The number picks a variant of the sound; the shells here use 0 to 3 for both the near and
    /// the far bang, spread about so that neighbours in the list seldom sound alike.
    /// </summary>
    private static AudioClip BangNear(int v) => Sounds.Get(SoundKind.BangNear, v);
    private static AudioClip BangFar(int v) => Sounds.Get(SoundKind.BangFar, v);

    /// <summary>
    /// The common starting look: stars thrown out evenly enough to fill a ball of the calibre's
    /// size. Lifetimes spread 15% either way, so a life of 1.6 gives 1.36 to 1.84 and the stars do
    /// not all go out at once. Callers overwrite single fields afterwards. Changing a look's Drag
    /// does not change its Speed, which was worked out for the default drag, so a caller that
    /// alters drag and wants a given radius must set Speed again.
    /// </summary>
    private static StarLook Sphere(float inches, int count, float life = 1.6f)
    {
        // With the default drag of 2.6 and burn of 1.5, Shell.Speed comes to about 2.65 times the
        // radius per second. The slowest stars start at 92% of that, which gives the ball a little
        // depth instead of a thin skin.
        float r = Shell.Radius(inches);
        return new StarLook
        {
            Count = count,
            Lifetime = new MinMax(life * 0.85f, life * 1.15f),
            Speed = new MinMax(Shell.Speed(r) * 0.92f, Shell.Speed(r)),
        };
    }

    /// <summary>
    /// Passes straight on to New from FireworkKit. The open flag stays false unless a shell asks
    /// for it; it ends up true for the 4-inch Peony and the Chrysanthemum.
    /// </summary>
    private static FireworkDraft Shellish(string name, GameObject rocket, float duration, Engine.UI.Sprite icon, int cost, bool open = false) =>
        New(name, rocket, duration, icon, cost, open);

    /// <summary>
    /// Serves both peonies, with the calibre choosing the variant. At 4 inches it has 200 stars,
    /// bang 0 and is open; at 6 it has 280 stars, bang 1 and is not. The two tests differ at the
    /// edge: exactly 5 inches would get the smaller count and bang 0, yet not be open.
    /// </summary>
    private static GameObject Peony(string name, GameObject rocket, float inches)
    {
        var look = Sphere(inches, inches > 5 ? 280 : 200);
        var fw = Shellish(name, rocket, 2.6f, Icon(name, c => c.Burst(new(0.5f, 0.5f), 0.36f, 16, IconColour, streak: 0f, dot: 2.6f)), 5, open: inches < 5);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var flash = Emitters.Flash(fw.Body, Color.White, Shell.Radius(inches));
        return fw.Blasts(stars, flash).Bang(stars, inches > 5 ? BangNear(1) : BangNear(0)).Root;
    }

    /// <summary>
    /// Differs from the peony mainly by its streaked stars and longer life, 1.53 to 2.07, which
    /// draw the petals as lines where the peony shows dots.
    /// </summary>
    private static GameObject Chrysanthemum(GameObject rocket)
    {
        var look = Sphere(5f, 220, 1.8f);
        look.Streak = 0.2f;
        var fw = Shellish("Chrysanthemum", rocket, 2.8f, Icon("Chrysanthemum", c => c.Burst(new(0.5f, 0.5f), 0.38f, 18, IconColour, streak: 0.7f)), 5, open: true);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var flash = Emitters.Flash(fw.Body, Color.White, Shell.Radius(5f));
        return fw.Blasts(stars, flash).Bang(stars, BangFar(0)).Root;
    }

    private static GameObject Willow(GameObject rocket)
    {
        // a big shell: willows are fired high and wide, their long tails hanging over half the sky
        var look = Sphere(7f, 160, 5f);
        look.Colour = Emitters.Gold;
        look.Drag = 1.6f;
        // Worked out again because the drag above is lighter than Sphere assumed. For drag 1.6 the
        // factor is about 1.76, and with 0.9 of the radius the stars leave at roughly 1.58 radii
        // per second. A single value replaces the range, so all stars start equally fast and the
        // crown stays even.
        look.Speed = Shell.Speed(Shell.Radius(7f) * 0.9f, 1.6f, 1.5f);
        // heavy drag on a charcoal star: it sinks slowly at a few metres a second, trailing its tail
        look.Gravity = Shell.Gravity * 1.3f;
        look.Trail = 8;
        look.TrailTime = 1.1f;
        look.TrailBrightness = 0.8f;
        look.Size = new MinMax(0.1f, 0.13f);
        look.Intensity = 1.2f;
        look.OverLife = StarLook.Charcoal;
        var fw = Shellish("Willow", rocket, 6.6f, Icon("Willow", c => c.Burst(new(0.5f, 0.35f), 0.3f, 16, Emitters.Gold, streak: 0.9f, droop: 0.9f, dot: 1.4f)), 8);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var flash = Emitters.Flash(fw.Body, Emitters.Gold, Shell.Radius(7f));
        // the willow is gold whatever colour is chosen
        return fw.Bang(stars, BangFar(1)).Root;
    }

    private static GameObject Palm(GameObject rocket)
    {
        // a few heavy comets thrown wide, each drawing a thick frond of sparks that hang and fall behind it
        var look = Sphere(9f, 16, 2f);
        look.Size = new MinMax(0.3f, 0.36f);
        look.Intensity = 1.6f;
        look.Drag = 1.5f;
        // Lower drag needs a lower launch speed for the same reach: about 1.68 radii per second
        // here against 2.65 at the default drag. Keep the drag passed here equal to look.Drag.
        look.Speed = Shell.Speed(Shell.Radius(9f), 1.5f);
        look.Gravity = Shell.Gravity * 1.3f;
        look.Trail = 8;
        look.TrailTime = 1f;
        look.TrailBrightness = 1f;
        look.Streak = 0.25f;
        look.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, FromShell = true, Radius = 0.05f, RandomizeDirection = 0.1f };
        var fw = Shellish("Palm", rocket, 3.6f, Icon("Palm", c => c.Burst(new(0.5f, 0.5f), 0.34f, 8, IconColour, streak: 0.95f, droop: 0.5f, dot: 2.6f)), 6);
        var arms = Emitters.Burst(fw.Body, "Arms", look);
        var sparkLook = new StarLook { Lifetime = new MinMax(0.7f, 1.5f), Speed = new MinMax(0.2f, 0.9f), Size = new MinMax(0.06f, 0.09f), Colour = Emitters.Gold, Gravity = Shell.Gravity * 1.5f, Drag = 2.4f, OverLife = StarLook.Charcoal, Intensity = 1.5f, Glow = 0.15f, Flicker = 0.4f };
        var sparks = Emitters.Child(fw.Body, "Sparks", sparkLook, 4000);
        // The arms carry the chosen colour through Blasts, but the sparks do not inherit it, so
        // the fronds stay gold behind coloured heads.
        Emitters.Shedding(arms, sparks, 110f, inheritColour: false);
        var flash = Emitters.Flash(fw.Body, Emitters.Gold, Shell.Radius(5f));
        return fw.Blasts(arms).Bang(arms, BangNear(2)).Root;
    }

    /// <summary>
    /// A flat circle instead of a ball. The stars share one launch speed, since a range would smear
    /// the circle into a band; the spread in lifetime only makes them go out at slightly different
    /// moments.
    /// </summary>
    private static GameObject Ring(GameObject rocket)
    {
        float r = Shell.Radius(4f);
        var look = new StarLook
        {
            Count = 90, Lifetime = new MinMax(1.5f, 1.8f), Speed = Shell.Speed(r),
            Shape = new EmitterShape { Type = EmitterShapeType.Circle, FromShell = true, Radius = 0.05f, Rotation = new Vector3(20, 0, 0) },
            Trail = 4, TrailTime = 0.25f,
        };
        var fw = Shellish("Ring", rocket, 2.6f, Icon("Ring", c => { var p = new List<Vector2>(); c.Burst(new(0.5f, 0.5f), 0.35f, 24, IconColour, streak: 0.1f, dot: 1.8f); }), 6);
        var ring = Emitters.Burst(fw.Body, "Ring", look);
        // A small warm centre reaching a quarter of the ring's radius and burning out before it.
        // It is left out of Blasts, so it stays warm white beside a coloured ring.
        var core = Emitters.Burst(fw.Body, "Core", new StarLook { Count = 30, Lifetime = new MinMax(1.1f, 1.4f), Speed = Shell.Speed(r * 0.25f), Colour = Emitters.WarmWhite });
        fw.Manager._rotateBlast = null;
        var flash = Emitters.Flash(fw.Body, Color.White, r);
        return fw.Blasts(ring).Bang(ring, BangNear(3)).Root;
    }

    private static GameObject Crossette(GameObject rocket)
    {
        var look = Sphere(4f, 16, 0.8f);
        // The burn matches the stars' nominal life of 0.8, so they have covered about 0.6 of the
        // shell's radius when they split, leaving room for the crosses to open outside. The
        // delayed bang at 0.8 falls in the middle of the splits, which run from 0.68 to 0.92.
        look.Speed = Shell.Speed(Shell.Radius(4f) * 0.6f, burn: 0.8f);
        look.Trail = 5;
        look.TrailTime = 0.3f;
        look.OverLife = null;
        var fw = Shellish("Crossette", rocket, 3f, Icon("Crossette", c =>
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                var m = new Vector2(0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.2f;
                c.Streak(m, new(0.5f, 0.5f), 1.2f, IconColour);
                // Eight small crosses around the centre. Adding 0.78, about an eighth of a turn,
                // sets each cross's arms diagonally to the streak leading to it, so they do not
                // merge with that line.
                c.Burst(m, 0.1f, 4, IconColour, streak: 0.8f, dot: 1.6f, turn: a + 0.78f);
            }
        }), 8);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        // four arms at right angles, flying on with tails; each star's cross at its own turn
        var splitLook = new StarLook
        {
            Lifetime = new MinMax(0.8f, 1.1f), Speed = 7f, Streak = 0.14f, Trail = 4, TrailTime = 0.3f,
            Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = [new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)], RandomizeDirection = 0.08f, RandomSpin = 45f },
        };
        var split = Emitters.Child(fw.Body, "Splits", splitLook, 128);
        // One particle for each of the four points in the split shape, making a full cross per
        // star. 16 stars give 64 arms, within the 128 given to the child emitter; raise that
        // figure if either count grows.
        Emitters.OnDeath(stars, split, 4);
        var flash = Emitters.Flash(fw.Body, Color.White, 3f);
        return fw.Blasts(stars).Bang(stars, BangNear(1)).DelaySound(Sounds.Get(SoundKind.BangNear, 3), 0.8f).Root;
    }

    private static GameObject Crackling(GameObject rocket)
    {
        var look = Sphere(4f, 130, 1.1f);
        // Replaces the lifetimes Sphere made from 1.1 with a much wider range, so the stars break
        // up over a whole second and the crackle is spread out.
        look.Lifetime = new MinMax(0.6f, 1.6f);
        look.Colour = Emitters.Gold;
        look.OverLife = StarLook.Charcoal;
        var fw = Shellish("Crackling", rocket, 3f, Icon("Crackling", c =>
        {
            var rng = new Random(7);
            c.Burst(new(0.5f, 0.5f), 0.3f, 14, Emitters.Gold, streak: 0.6f, dot: 1.2f);
            // The offsets reach 0.4 either way, keeping the dots between 0.1 and 0.9 of the icon.
            // The fixed seed gives the same scatter on each drawing.
            for (int i = 0; i < 60; i++) c.Dot(new Vector2(0.5f, 0.5f) + new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 0.8f, 0.9f, Color.White);
        }), 8);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        // each star breaks into a cloud of tiny crackling grains that fly apart unseen and pop one by one,
        // each on its own short fuse: many small pops spread through the burst, not clumps at once
        var grainLook = new StarLook
        {
            Lifetime = new MinMax(0.05f, 0.6f), Speed = new MinMax(0.8f, 4.5f), Size = 0.04f, Colour = Emitters.Gold, Intensity = 0.12f,
            Glow = 0f, OverLife = null, Gravity = Shell.Gravity, Drag = 2.5f, Streak = 0f,
        };
        var grains = Emitters.Child(fw.Body, "Grains", grainLook, 6000);
        // First link of a chain: star dies, grains fly, grain dies, pop flashes. 130 stars with 40
        // grains each make 5200, under the 6000 given to Grains, and one pop per grain keeps
        // Crackle within the same figure. The last pop can end at 1.6 + 0.6 + 0.12 = 2.32, inside
        // the duration of 3.
        Emitters.OnDeath(stars, grains, 40, inheritColour: false, inheritVelocity: 0.3f);
        var popLook = new StarLook
        {
            Lifetime = new MinMax(0.04f, 0.12f), Speed = new MinMax(0f, 0.6f), Size = new MinMax(0.05f, 0.09f), Colour = new Color(1f, 0.97f, 0.9f),
            Intensity = 2.6f, Flicker = 1f, FlickerRate = 50f, Glow = 0.6f, GlowSize = 4f, OverLife = null, Gravity = 0f, Flash = 0.003f, Streak = 0f, Saturation = 1f,
        };
        var crackle = Emitters.Child(fw.Body, "Crackle", popLook, 6000);
        Emitters.OnDeath(grains, crackle, 1, inheritColour: false);
        // No Blasts call, so the gold stays whatever colour is chosen, as with the willow. The
        // crackle sound is delayed by 1.0 to fall among the pops, which begin at about 0.65.
        return fw.Bang(stars, BangFar(2)).DelaySound(Sounds.Get(SoundKind.Crackle, 0), 1.0f).Root;
    }

    private static GameObject Strobe(GameObject rocket)
    {
        var look = Sphere(4f, 110, 2.4f);
        look.Colour = Color.White;
        look.StrobeRate = 9f;
        look.Streak = 0f;
        look.Intensity = 2f;
        look.Gravity = Shell.Gravity * 1.5f;
        var fw = Shellish("Strobe", rocket, 3.4f, Icon("Strobe", c =>
        {
            var rng = new Random(3);
            // Dots lie in a band 0.15 to 0.4 from the centre, leaving the middle empty, and one in
            // three is larger, as if caught mid-flash.
            for (int i = 0; i < 40; i++) { float a = (float)rng.NextDouble() * MathF.Tau, d = 0.15f + 0.25f * (float)rng.NextDouble(); c.Dot(new Vector2(0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, i % 3 == 0 ? 2.2f : 1f, Color.White); }
        }), 6);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        return fw.Blasts(stars).Bang(stars, BangNear(0)).Root;
    }

    private static GameObject Glitter(GameObject rocket)
    {
        var look = Sphere(4.5f, 70, 2.2f);
        look.Size = new MinMax(0.1f, 0.14f);
        var fw = Shellish("Glitter", rocket, 3.6f, Icon("Glitter", c => c.Burst(new(0.5f, 0.45f), 0.34f, 14, IconColour, streak: 0.8f, droop: 0.2f, dot: 1.8f)), 7);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var glitLook = new StarLook { Lifetime = new MinMax(0.3f, 0.9f), Speed = new MinMax(0f, 0.4f), Size = new MinMax(0.05f, 0.08f), Colour = Emitters.WarmWhite, Flicker = 1f, FlickerRate = 30f, Intensity = 2f, Gravity = Shell.Gravity * 2f, OverLife = StarLook.Fade(0.3f), Glow = 0.2f };
        var glitter = Emitters.Child(fw.Body, "Glitter", glitLook, 6000);
        // The glitter takes only 5% of the star's velocity, so it hangs where it was shed and
        // falls, marking the path. The latest stars die at 2.53 and glitter lives up to 0.9 more,
        // 3.43 in all, which the duration of 3.6 covers.
        Emitters.Shedding(stars, glitter, 55f, inheritColour: false, inheritVelocity: 0.05f);
        return fw.Blasts(stars).Bang(stars, BangFar(3)).Root;
    }

    private static GameObject Brocade(GameObject rocket)
    {
        var look = Sphere(5f, 90, 2.6f);
        look.Colour = Emitters.Gold;
        look.Drag = 2f;
        // The drag of 2 is passed in to match look.Drag; about 2.1 radii per second then carries
        // the stars out to the 5-inch radius.
        look.Speed = Shell.Speed(Shell.Radius(5f), 2f);
        look.Gravity = Shell.Gravity * 1.6f;
        look.Size = new MinMax(0.08f, 0.11f);
        look.Intensity = 1f;
        look.OverLife = StarLook.Charcoal;
        var fw = Shellish("Brocade", rocket, 4f, Icon("Brocade", c => c.Burst(new(0.5f, 0.4f), 0.34f, 16, Emitters.Gold, streak: 0.95f, droop: 0.4f, dot: 1.3f)), 8);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        // Stars last up to 2.99 and these sparks up to 1 more, so the effect's duration of 4 only
        // just holds them; lengthen it together with either lifetime.
        var sparkLook = new StarLook { Lifetime = new MinMax(0.4f, 1f), Speed = new MinMax(0f, 0.3f), Size = new MinMax(0.05f, 0.08f), Colour = Emitters.Gold, Gravity = Shell.Gravity * 2.5f, Drag = 2f, OverLife = StarLook.Charcoal, Flicker = 0.6f, Intensity = 1.5f, Glow = 0.15f };
        var sparks = Emitters.Child(fw.Body, "Sparks", sparkLook, 8000);
        Emitters.Shedding(stars, sparks, 50f, inheritColour: false, inheritVelocity: 0.15f);
        var tips = Emitters.Burst(fw.Body, "Tips", new StarLook { Count = 24, Lifetime = new MinMax(1.2f, 1.6f), Speed = Shell.Speed(Shell.Radius(5f) * 0.9f) });
        // The stars and sparks remain gold, and only the 24 tips take the chosen colour. The bang
        // still follows the main stars.
        return fw.Blasts(tips).Bang(stars, BangFar(0)).Root;
    }

    private static GameObject Kamuro(GameObject rocket)
    {
        var look = Sphere(8f, 230, 5f);
        look.Colour = Emitters.Silver;
        look.Drag = 1.8f;
        // Drag and burn are both given, about 1.9 radii per second, so the stars fill the 8-inch
        // radius by 1.6 and spend the rest of their 4.25 to 5.75 of life sinking with long tails.
        look.Speed = Shell.Speed(Shell.Radius(8f), 1.8f, 1.6f);
        look.Gravity = Shell.Gravity * 1.2f;
        look.Size = new MinMax(0.08f, 0.1f);
        look.Intensity = 1f;
        look.Trail = 8;
        look.TrailTime = 1.2f;
        look.TrailBrightness = 0.7f;
        look.Flicker = 0.4f;
        look.OverLife = StarLook.Charcoal;
        var fw = Shellish("Kamuro", rocket, 6.6f, Icon("Kamuro", c => c.Burst(new(0.5f, 0.4f), 0.38f, 22, Emitters.Silver, streak: 0.95f, droop: 0.6f, dot: 1.2f)), 10);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var flash = Emitters.Flash(fw.Body, Emitters.Silver, Shell.Radius(8f), 0.9f);
        return fw.Bang(stars, BangFar(1)).Root;
    }

    /// <summary>
    /// Built without Sphere because it is a narrow cone turned a quarter circle about X, not a
    /// ball. The wide speed range, 4 to 9, draws the stars out into a long tail, and strong gravity
    /// bends them over.
    /// </summary>
    private static GameObject Horsetail(GameObject rocket)
    {
        var look = new StarLook
        {
            Count = 70, Lifetime = new MinMax(2.2f, 2.8f), Speed = new MinMax(4f, 9f), Colour = Emitters.Gold,
            Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 40f, Radius = 0.05f, Rotation = new Vector3(-90, 0, 0) },
            Drag = 1.2f, Gravity = Shell.Gravity * 2.2f, Size = new MinMax(0.09f, 0.12f), Trail = 8, TrailTime = 0.9f, TrailBrightness = 0.8f,
            OverLife = StarLook.Charcoal, Intensity = 1.3f,
        };
        var fw = Shellish("Horsetail", rocket, 3.4f, Icon("Horsetail", c =>
        {
            // k − 5.5 runs from −5.5 to 5.5, making the fan symmetrical. Each step moves the tip
            // by 0.04 + 0.015, so the tips span about 0.2 to 0.8 of the width while all start from
            // one point.
            for (int k = 0; k < 12; k++) { float x = 0.5f + (k - 5.5f) * 0.04f; c.Streak(new(x + (k - 5.5f) * 0.015f, 0.75f), new(0.5f, 0.25f), 1.2f, Emitters.Gold); c.Dot(new(x + (k - 5.5f) * 0.015f, 0.75f), 1.6f, Emitters.Gold); }
        }), 7);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        // Set by hand because this cone has a direction, unlike a ball; Ring is the other shell
        // that sets this field, and clears it.
        fw.Manager._rotateBlast = stars;
        return fw.Bang(stars, BangNear(2)).Root;
    }

    /// <summary>
    /// Few, large stars with long trails: 40 against the 200 of a peony, so each petal can be told
    /// apart.
    /// </summary>
    private static GameObject Dahlia(GameObject rocket)
    {
        var look = Sphere(5f, 40, 2f);
        look.Size = new MinMax(0.22f, 0.28f);
        look.Trail = 8;
        look.TrailTime = 0.7f;
        look.TrailBrightness = 0.8f;
        var fw = Shellish("Dahlia", rocket, 3f, Icon("Dahlia", c => c.Burst(new(0.5f, 0.5f), 0.36f, 10, IconColour, streak: 0.9f, dot: 3f)), 6);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        var flash = Emitters.Flash(fw.Body, Color.White, Shell.Radius(5f));
        return fw.Blasts(stars, flash).Bang(stars, BangFar(2)).Root;
    }

    private static GameObject MultiBreak(GameObject rocket)
    {
        var fw = Shellish("MultiBreak", rocket, 4f, Icon("MultiBreak", c =>
        {
            c.Burst(new(0.3f, 0.35f), 0.16f, 12, IconColour, streak: 0.3f, dot: 1.6f);
            c.Burst(new(0.7f, 0.4f), 0.16f, 12, new Color(0.3f, 0.7f, 1f), streak: 0.3f, dot: 1.6f);
            c.Burst(new(0.5f, 0.7f), 0.16f, 12, new Color(0.4f, 1f, 0.4f), streak: 0.3f, dot: 1.6f);
        }), 10);
        var first = Sphere(3f, 90, 1.3f);
        var main = Emitters.Burst(fw.Body, "Break1", first);
        var bangs = new List<ParticleEmitter>();
        Vector3[] offsets = [new(-3.5f, 1.2f, 0), new(3.5f, 0.6f, 0), new(0.3f, -2.8f, 0)];
        for (int i = 0; i < offsets.Length; i++)
        {
            var look = Sphere(3f, 80, 1.3f);
            // The breaks follow at 0.45, 0.8 and 1.15. The second of them coincides with the
            // delayed bang at 0.8, so the two values should move together. The last stars go out
            // by about 2.65, well within the duration of 4.
            look.Delay = 0.45f + i * 0.35f;
            var e = Emitters.Burst(fw.Body, "Break" + (i + 2), look);
            e.Transform.LocalPosition = offsets[i];
            bangs.Add(e);
        }
        // The first break goes to Blasts and the three later ones to Secondary, which keeps them
        // apart as a second colour group.
        fw.Blasts(main).Secondary([.. bangs]).Bang(main, BangNear(0)).DelaySound(BangNear(3), 0.8f);
        return fw.Root;
    }

    private static GameObject ColourChanging(GameObject rocket)
    {
        var look = Sphere(4.5f, 130, 1f);
        // The colour starts 1.6 times as bright and settles to normal by 15% of life. The second
        // set of keys stays at 1 to the end, so the star does not dim before its successor takes
        // over.
        look.OverLife = new([(0f, new Color(1.6f, 1.6f, 1.6f)), (0.15f, Color.White), (1f, Color.White)], [(0f, 1f), (1f, 1f)]);
        var fw = Shellish("ColourChanging", rocket, 3.2f, Icon("ColourChanging", c =>
        {
            c.Burst(new(0.5f, 0.5f), 0.22f, 14, IconColour, streak: 0.5f, dot: 1.6f);
            c.Burst(new(0.5f, 0.5f), 0.38f, 14, new Color(0.3f, 1f, 0.6f), streak: 0.2f, dot: 2f, turn: 0.2f);
        }), 8);
        var stars = Emitters.Burst(fw.Body, "Stars", look);
        // each star burns on in a second colour
        var second = Emitters.Child(fw.Body, "SecondColour", new StarLook { Lifetime = new MinMax(0.9f, 1.2f), Speed = 0f, Size = new MinMax(0.13f, 0.17f), OverLife = StarLook.Fade(0.5f) }, 256);
        // The new star has no speed of its own and takes all of the old one's, so it carries on
        // along the same path. Inheriting the colour as well would undo the change. 130 stars with
        // one successor each stay under the 256 allowed.
        Emitters.OnDeath(stars, second, 1, inheritColour: false, inheritVelocity: 1f);
        return fw.Blasts(stars).Secondary(second).Bang(stars, BangNear(1)).Root;
    }

    private static GameObject Pistil(GameObject rocket)
    {
        var look = Sphere(5f, 190, 1.7f);
        look.Trail = 4;
        var fw = Shellish("Pistil", rocket, 2.8f, Icon("Pistil", c =>
        {
            c.Burst(new(0.5f, 0.5f), 0.38f, 18, IconColour, streak: 0.4f, dot: 1.8f);
            c.Burst(new(0.5f, 0.5f), 0.14f, 10, new Color(1f, 0.9f, 0.3f), streak: 0.2f, dot: 1.8f);
        }), 7);
        var outer = Emitters.Burst(fw.Body, "Petals", look);
        // The centre reaches 35% of the outer radius and is gone by 1.5, before most of the
        // petals, which last 1.45 to 1.96.
        var inner = Emitters.Burst(fw.Body, "Pistil", new StarLook { Count = 50, Lifetime = new MinMax(1.2f, 1.5f), Speed = Shell.Speed(Shell.Radius(5f) * 0.35f), Flicker = 0.5f });
        var flash = Emitters.Flash(fw.Body, Color.White, Shell.Radius(5f));
        return fw.Blasts(outer).Secondary(inner).Bang(outer, BangFar(3)).Root;
    }

    private static GameObject Saturn(GameObject rocket)
    {
        float r = Shell.Radius(4f);
        var fw = Shellish("Saturn", rocket, 2.8f, Icon("Saturn", c =>
        {
            c.Burst(new(0.5f, 0.5f), 0.2f, 14, IconColour, streak: 0.2f, dot: 1.6f);
            for (int k = 0; k < 28; k++) { float a = k * MathF.Tau / 28; c.Dot(new Vector2(0.5f + MathF.Cos(a) * 0.4f, 0.5f + MathF.Sin(a) * 0.12f), 1.5f, new Color(0.4f, 0.8f, 1f)); }
        }), 8);
        var ball = Emitters.Burst(fw.Body, "Planet", new StarLook { Count = 110, Lifetime = new MinMax(1.4f, 1.8f), Speed = Shell.Speed(r * 0.55f) });
        // The ring is thrown to 1.2 radii and the planet to 0.55, a bit over twice as far, so a
        // clear gap opens between them. The tilt of 72 and −18 shows the circle as a slanted
        // ellipse.
        var ring = Emitters.Burst(fw.Body, "Ring", new StarLook
        {
            Count = 80, Lifetime = new MinMax(1.5f, 1.9f), Speed = Shell.Speed(r * 1.2f), Trail = 4,
            Shape = new EmitterShape { Type = EmitterShapeType.Circle, FromShell = true, Radius = 0.05f, Rotation = new Vector3(72, 0, -18) },
        });
        var flash = Emitters.Flash(fw.Body, Color.White, r);
        return fw.Blasts(ball).Secondary(ring).Bang(ball, BangNear(2)).Root;
    }

    private static GameObject Spider(GameObject rocket)
    {
        var look = Sphere(5f, 60, 1.9f);
        look.Colour = Emitters.Gold;
        look.Drag = 3.6f;
        // High drag with a short burn gives a hard start, about 4.5 times the 5-inch radius per
        // second. The legs reach the 5.5-inch radius by 0.6 and then nearly stop, which makes them
        // look straight and stiff before gravity takes over.
        look.Speed = Shell.Speed(Shell.Radius(5.5f), 3.6f, 0.6f);
        look.Gravity = Shell.Gravity * 3f;
        look.Size = new MinMax(0.1f, 0.12f);
        look.Trail = 8;
        look.TrailTime = 0.9f;
        look.TrailBrightness = 1f;
        look.OverLife = StarLook.Charcoal;
        var fw = Shellish("Spider", rocket, 2.8f, Icon("Spider", c => c.Burst(new(0.5f, 0.45f), 0.4f, 16, Emitters.Gold, streak: 1f, droop: 0.15f, dot: 1.2f)), 7);
        var stars = Emitters.Burst(fw.Body, "Legs", look);
        var flash = Emitters.Flash(fw.Body, Emitters.Gold, Shell.Radius(5f), 0.9f);
        return fw.Bang(stars, BangNear(3)).Root;
    }

    private static GameObject Fish(GameObject rocket)
    {
        // each fish is a little self-driven star: it keeps swimming on after the break (light drag) along
        // a wavy, darting path, its tail showing the wriggle
        var look = Sphere(5f, 70, 2.2f);
        look.Drag = 1.3f;
        // Light drag means a gentle start, about 1.2 radii per second, and the stars are still
        // moving when they reach 0.85 of the radius at 1.8, so the weaving stays visible for most
        // of their life.
        look.Speed = Shell.Speed(Shell.Radius(5f) * 0.85f, 1.3f, 1.8f);
        look.Size = new MinMax(0.14f, 0.17f);
        look.Intensity = 1.9f;
        look.Trail = 8;
        look.TrailTime = 0.7f;
        look.TrailBrightness = 1f;
        look.Streak = 0.05f;
        look.Weave = 18f;
        look.WeaveRate = 2.4f;
        // Changes only the spread of directions and keeps the rest of the look's default shape,
        // where Palm replaces the whole shape.
        look.Shape.RandomizeDirection = 0.3f;
        var fw = Shellish("Fish", rocket, 2.6f, Icon("Fish", c =>
        {
            var rng = new Random(5);
            for (int i = 0; i < 18; i++)
            {
                var p = new Vector2(0.2f + 0.6f * (float)rng.NextDouble(), 0.2f + 0.6f * (float)rng.NextDouble());
                c.Streak(p, p + new Vector2(0.08f * (float)(rng.NextDouble() - 0.5), 0.08f * (float)(rng.NextDouble() - 0.5)), 1f, IconColour);
                c.Dot(p, 1.6f, IconColour);
            }
        }), 7);
        var stars = Emitters.Burst(fw.Body, "Fish", look);
        // a little flicker of brightness as they swim
        stars.Flicker = 0.3f;
        return fw.Blasts(stars).Bang(stars, BangFar(0)).Root;
    }
}
