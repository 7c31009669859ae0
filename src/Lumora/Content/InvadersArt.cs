/*
 * Builds the invaders game's objects in code, on a field in the x-z plane where +z runs away from
 * the player. Each factory creates a template, adds its components, fills in speeds, sounds and
 * links to other templates, and gives it visible parts and emitters. A template must exist before
 * the one that refers to it: a burst before Shot, Shot before Ship, Laser before Enemy, a spark
 * before Blockade; Enemy and Bonus make their own bursts. Nothing built here is cached, so a
 * second call builds a second set of templates and meshes.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Invaders;
using FireworkShell = Lumora.Content.Fireworks.Shell;

namespace Lumora.Content;

/// <summary>
/// The invaders game's templates: the ship, its firework shots, three enemy ships, the bonus saucer,
/// blockades, lasers and every burst, built from voxel meshes and the engine's particle emitters.
/// </summary>
public static class InvadersArt
{
    /// <summary>
    /// Tints both the hull and the shield sparks, so a change here recolours the two together.
    /// </summary>
    public static readonly Color ShipColour = new(0.31f, 0.82f, 1f);
    public static readonly Color LaserColour = new(1f, 0.22f, 0.3f);
    public static readonly Color BlockadeColour = new(1f, 0.55f, 0.22f);
    public static readonly Color BonusColour = new(1f, 0.8f, 0.3f);

    /// <summary>The three enemy kinds: name, colour, points, and two frames of voxel art.</summary>
    public static readonly (string Name, Color Colour, int Points, string[] A, string[] B)[] Enemies =
    [
        ("Squid", new Color(1f, 0.36f, 0.68f), 30,
            ["...##...", "..####..", ".##..##.", "########", "..#..#..", ".#.##.#."],
            ["...##...", "..####..", ".##..##.", "########", ".#.##.#.", "#......#"]),
        ("Crab", new Color(0.36f, 0.92f, 0.55f), 20,
            ["..#.....#..", "...#...#...", "..#######..", ".##.###.##.", "###########", "#.#.....#.#", "...##.##..."],
            ["..#.....#..", "#..#...#..#", "#.#######.#", "###.###.###", "###########", "..#.....#..", ".#.......#."]),
        ("Octopus", new Color(0.62f, 0.5f, 1f), 10,
            ["....####....", ".##########.", "###..##..###", "############", "..###..###..", ".##..##..##.", "..##....##.."],
            ["....####....", ".##########.", "###..##..###", "############", "...##..##...", "..##.##.##..", "##........##"]),
    ];

    private static readonly string[] Saucer =
        ["....######....", "..##########..", ".##.##.##.##.#", "##############", "..###..##..##.", "...#......#..."];

    /// <summary>
    /// The nose is the first row, because Voxels puts row 0 at the largest z, farthest from the
    /// player.
    /// </summary>
    private static readonly string[] ShipArt =
        [".....#.....", "....###....", "....###....", ".#########.", "###########", "###########"];

    /// <summary>
    /// Blockade takes the width from the first row and reads that many characters from each, so the
    /// rows must be equally long; a shorter one would throw. The 5 + 7 + 4 filled cells give 16
    /// pieces.
    /// </summary>
    private static readonly string[] BlockadeArt = [".#####.", "#######", "##...##"];

    public static SoundLibrary Sounds => SoundLibrary.Shared;

    // ---- meshes ----

    /// <summary>One mesh of cubes from a picture of rows ('#' filled), centred, lying flat on the field
    /// (rows run away from the player), each cell the given size.</summary>
    public static Mesh Voxels(string name, string[] rows, float cell, float height)
    {
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        int h = rows.Length, w = 0;
        // The widest row sets the centre line. A shorter row is allowed, but it starts at the left
        // edge and is not centred by itself.
        foreach (var r in rows) w = Math.Max(w, r.Length);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < rows[row].Length; col++)
            {
                if (rows[row][col] != '#') continue;
                // Cell centres lie evenly about the origin. With the 11 by 6 ship at a cell of
                // 0.055, column 5 has x = 0, row 0 has z = 2.5 * 0.055 = 0.1375 and row 5 has z =
                // -0.1375.
                var centre = new Vector3((col - (w - 1) * 0.5f) * cell, 0, ((h - 1) * 0.5f - row) * cell);
                // Taken before this cube's vertices are added, so that its indices, which count
                // from 0, can be shifted to where the cube starts in the joined list.
                int b = v.Count;
                for (int i = 0; i < cube.Vertices.Length; i++)
                {
                    var p = cube.Vertices[i];
                    v.Add(centre + new Vector3(p.X * cell, p.Y * height, p.Z * cell));
                    // The normals can be copied unchanged: the cube is only stretched along its
                    // own axes, which leaves the directions of its faces as they were.
                    n.Add(cube.Normals[i]);
                }
                foreach (var k in cube.Indices) idx.Add(b + k);
            }
        return new Mesh { Name = name, Vertices = [.. v], Normals = [.. n], Indices = [.. idx] };
    }

    /// <summary>
    /// Adds the visible hull as a child of the template. The glow is a share of the hull's own
    /// colour, so the part keeps its hue without light: at 0.45 the ship's blue of 1 gives an
    /// emission of 0.45.
    /// </summary>
    private static MeshRenderer Body(GameObject parent, Mesh mesh, Color colour, float glow)
    {
        var go = new GameObject("Body", parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = colour;
        r.Emission = colour * new Color(glow, glow, glow, 1f);
        return r;
    }

    // ---- bursts ----

    /// <summary>A real firework burst sized for the field: coloured stars with a white-hot start, a flash
    /// and trailing sparks; it retires itself to its pool when it has burnt out.</summary>
    public static GameObject Burst(string name, Color colour, float radius, int stars, bool crackle = false, float life = 1.1f)
    {
        var t = GameObject.CreateTemplate(name);
        // Shell.Speed gives the speed that covers the radius within the life under this drag, so
        // drag and life must be the same here as in the look. For radius 0.55 and life 1.1 it is
        // 0.55 * 3.2 / (1 - e^-3.52), about 1.81; the slowest stars get three quarters of that,
        // which fills the inside of the ball.
        var look = new StarLook
        {
            Count = stars,
            Lifetime = new MinMax(life * 0.7f, life),
            Speed = new MinMax(FireworkShell.Speed(radius, 3.2f, life) * 0.75f, FireworkShell.Speed(radius, 3.2f, life)),
            Size = new MinMax(0.05f, 0.08f),
            Colour = colour,
            Drag = 3.2f,
            Gravity = 0.12f,
            Trail = 3,
            TrailTime = 0.18f,
            Flicker = crackle ? 0.6f : 0f,
        };
        Emitters.Burst(t, "Stars", look);
        Emitters.Flash(t, colour, radius * 1.2f, 0.25f);
        // The gold sparks leave the centre together with the stars, not from dying stars. Their
        // number is a whole-number half: 90 stars give 45 sparks.
        if (crackle)
        {
            var sparks = new StarLook
            {
                Count = stars / 2, Lifetime = new MinMax(0.25f, 0.5f), Speed = new MinMax(0.4f, 1.6f), Size = 0.035f,
                Colour = Emitters.Gold, Drag = 2f, Gravity = 0f, Flicker = 0.8f, FlickerRate = 30f,
            };
            Emitters.Burst(t, "Crackle", sparks);
        }
        var retire = t.AddComponent<SelfDeactivator>();
        // Must outlast the longest star, or the burst would be cut off while still burning; a life
        // of 1.1 gives 1.5 seconds. The flash (0.28 s) and the crackle (at most 0.5 s) end sooner
        // at the lives used here.
        retire.duration = life + 0.4f;
        return t;
    }

    // ---- the player's side ----

    public static GameObject Shot(GameObject burst)
    {
        var t = GameObject.CreateTemplate("FireworkShot");
        var shot = t.AddComponent<FireworkInvadersFirework>();
        shot._shootSpeed = 4.5f;
        shot.explosionObj = burst;
        shot.destroySound = Sounds.Get(SoundKind.Crackle, 0);
        // a shot that meets nothing burns out beyond the far rows
        t.AddComponent<SelfDeactivator>().duration = 1.9f;

        // PerSecond has to be set to 0 because TrailLook defaults to 10; sparks then depend on
        // distance alone. At a speed of 4.5 that is 315 a second, and with lives up to 0.45 s
        // about 142 are alive at once, under the cap of 160. Raise Max along with the speed, rate
        // or lifetime.
        FireworkKit.Trail(new GameObject("Trail", t.Transform), new TrailLook
        {
            PerSecond = 0f, PerUnit = 70f, Duration = 10f,
            Lifetime = new MinMax(0.2f, 0.45f), Speed = new MinMax(0.05f, 0.3f), Size = new MinMax(0.025f, 0.05f),
            Colour = new Color(1f, 0.72f, 0.35f), Drag = 2f, Intensity = 1.4f, Flicker = 0.5f, OverLife = StarLook.Charcoal, Max = 160,
        });
        // Particles that stand still and live 0.08 s stay close behind the shot, so together they
        // read as a bright head rather than a tail.
        FireworkKit.Trail(new GameObject("Head", t.Transform), new TrailLook
        {
            PerSecond = 0f, PerUnit = 30f, Duration = 10f,
            Lifetime = 0.08f, Speed = 0f, Size = 0.11f, Intensity = 1.5f, Glow = 0.6f, GlowSize = 4f, Max = 48,
        });
        InvadersBodies.Shot(t);
        return t;
    }

    public static GameObject Ship(GameObject shot, GameObject explosion)
    {
        var t = GameObject.CreateTemplate("FriendlyShip");
        t.Tag = FireworkInvadersGameControl.LivesTag;
        var ship = t.AddComponent<FireworkInvadersFriendly>();
        ship.movementSpeed = 2.2f;
        ship.fireworkObj = shot;
        ship.explosionObj = explosion;
        ship.shootSound = Sounds.Get(SoundKind.Launch, 1);
        ship.shieldSound = Sounds.Get(SoundKind.Fizz, 0);
        ship.destroySound = Sounds.Get(SoundKind.BangFar, 0);
        Body(t, Voxels("ShipMesh", ShipArt, 0.055f, 0.09f), ShipColour, 0.45f);

        var engine = new GameObject("Engine", t.Transform);
        // Six rows of 0.055 end 0.165 behind the centre, so the flame starts just clear of the
        // stern. The half turn below points it backwards; both follow the size of ShipArt.
        engine.Transform.LocalPosition = new Vector3(0, 0, -0.17f);
        engine.Transform.LocalRotation = MathX.FromEuler(0, 180, 0);
        var flame = engine.AddComponent<ParticleEmitter>();
        // Simulated in world space, so flames already thrown stay behind when the ship moves
        // sideways.
        flame.SimulationSpace = SimulationSpace.World;
        flame.RateOverTime = 40f;
        flame.StartLifetime = new MinMax(0.15f, 0.3f);
        flame.StartSpeed = new MinMax(0.3f, 0.6f);
        flame.StartSize = new MinMax(0.04f, 0.07f);
        flame.StartColor = new Color(0.5f, 0.85f, 1f);
        flame.Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 12f, Radius = 0.05f };
        flame.ColorOverLifetime = StarLook.Fade(0.3f);
        flame.Intensity = 1.2f;
        flame.MaxParticles = 32;

        var shieldObj = new GameObject("Shield", t.Transform);
        var shield = Emitters.Burst(shieldObj, "Sparks", new StarLook
        {
            Count = 70, Lifetime = new MinMax(0.35f, 0.55f), Speed = new MinMax(0.9f, 1.3f), Size = new MinMax(0.04f, 0.06f),
            Colour = ShipColour, Drag = 3f, Gravity = 0f, OverLife = StarLook.Fade(0.4f),
            Shape = new EmitterShape { Type = EmitterShapeType.Circle, Radius = 0.3f, Rotation = new Vector3(90, 0, 0) },
        });
        // Emitters.Burst leaves this setting alone, so it is cleared here: the sparks wait until
        // they are played through the ship's shield field instead of going off when the ship
        // appears.
        shield.PlayOnAwake = false;
        ship.shield = shield;
        InvadersBodies.Ship(t);
        return t;
    }

    // ---- the enemy side ----

    public static GameObject Laser()
    {
        var t = GameObject.CreateTemplate("Laser");
        var laser = t.AddComponent<FireworkInvadersLaser>();
        laser._shootSpeed = 2.6f;
        t.AddComponent<SelfDeactivator>().duration = 4f;
        var bolt = new GameObject("Bolt", t.Transform);
        // Only the child is stretched, into a bolt long in z. Scaling the template itself would
        // pass the stretch on to the glow trail beside it.
        bolt.Transform.LocalScale = new Vector3(0.035f, 0.035f, 0.24f);
        var r = MeshRenderer.AddPrimitive(bolt, PrimitiveType.Cube, LaserColour);
        r.Emission = LaserColour;
        FireworkKit.Trail(new GameObject("Glow", t.Transform), new TrailLook
        {
            PerSecond = 0f, PerUnit = 22f, Duration = 10f,
            Lifetime = new MinMax(0.12f, 0.25f), Speed = 0f, Size = new MinMax(0.05f, 0.08f), Colour = LaserColour,
            OverLife = StarLook.Fade(0.2f), Glow = 0.5f, Max = 40,
        });
        InvadersBodies.Laser(t);
        return t;
    }

    /// <summary>
    /// The kind indexes Enemies and must be 0 to 2; anything else throws.
    /// </summary>
    public static GameObject Enemy(int kind, GameObject laser)
    {
        var (name, colour, points, a, b) = Enemies[kind];
        var t = GameObject.CreateTemplate(name);
        t.Tag = FireworkInvadersGameControl.EnemyTag;
        var e = t.AddComponent<FireworkInvadersEnemy>();
        e.killPoints = points;
        e.laserObj = laser;
        // Each kind gets a burst template in its own colour, and only kind 0 crackles.
        e.explosionObj = Burst(name + "Burst", colour, 0.55f, 90, crackle: kind == 0);
        // The remainder keeps the variant in range when there are fewer recordings than enemy
        // kinds; kinds then share a sound.
        e.shootSound = Sounds.Get(SoundKind.WhistleDown, kind % SoundLibrary.VariantCount(SoundKind.WhistleDown));
        e.destroySound = Sounds.Get(SoundKind.BangNear, kind % SoundLibrary.VariantCount(SoundKind.BangNear));
        const float cell = 0.05f;
        var body = Body(t, Voxels(name + "A", a, cell, 0.07f), colour, 0.5f);
        var wiggle = t.AddComponent<FireworkInvadersWiggle>();
        wiggle.body = body;
        // The first frame is the mesh the body already shows. Both pictures of a kind have the
        // same rows and columns and use the same cell, so the enemy does not jump when the frames
        // change.
        wiggle.frames = [body.Mesh!, Voxels(name + "B", b, cell, 0.07f)];
        // One pair of sizes serves the three kinds, though their pictures are 8, 11 and 12 cells
        // wide (0.4, 0.55 and 0.6 units).
        InvadersBodies.Enemy(t, 0.5f, 0.36f);
        return t;
    }

    public static GameObject Bonus()
    {
        // Unlike Enemy, this sets neither the enemy tag nor a laser, and the score goes into
        // bonusKillPoints.
        var t = GameObject.CreateTemplate("BonusSaucer");
        var e = t.AddComponent<FireworkInvadersEnemy>();
        e.bonus = true;
        e.bonusKillPoints = 100;
        e.explosionObj = Burst("BonusBurst", BonusColour, 0.8f, 140, crackle: true, life: 1.4f);
        e.destroySound = Sounds.Get(SoundKind.BangFar, 1);
        t.AddComponent<FireworkInvadersBonus>();
        t.AddComponent<FireworkInvadersBonusFlight>().speed = 0.9f;
        Body(t, Voxels("SaucerMesh", Saucer, 0.05f, 0.08f), BonusColour, 0.6f);
        var lights = new GameObject("Lights", t.Transform);
        var sparkle = lights.AddComponent<ParticleEmitter>();
        sparkle.SimulationSpace = SimulationSpace.World;
        sparkle.RateOverTime = 30f;
        sparkle.StartLifetime = new MinMax(0.3f, 0.6f);
        sparkle.StartSpeed = new MinMax(0.05f, 0.2f);
        sparkle.StartSize = new MinMax(0.03f, 0.06f);
        sparkle.StartColor = new MinMaxColor(new Color(1f, 0.4f, 0.3f), new Color(1f, 0.95f, 0.5f));
        sparkle.Flicker = 0.7f;
        sparkle.Shape = new EmitterShape { Type = EmitterShapeType.Circle, Radius = 0.32f, Rotation = new Vector3(90, 0, 0) };
        sparkle.MaxParticles = 40;
        // The sizes match the picture: 14 columns and 6 rows of 0.05 make 0.7 by 0.3. Change them
        // together with Saucer or its cell.
        InvadersBodies.Enemy(t, 0.7f, 0.3f);
        return t;
    }

    /// <summary>A blockade: pieces in an arch, each knocked out on its own.</summary>
    public static GameObject Blockade(string name, GameObject spark)
    {
        var t = GameObject.CreateTemplate(name);
        t.Tag = FireworkInvadersGameControl.LivesTag;
        const float cell = 0.1f;
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        int h = BlockadeArt.Length, w = BlockadeArt[0].Length;
        int n = 0;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                if (BlockadeArt[row][col] != '#') continue;
                // Pieces are separate objects, not one Voxels mesh, so that each has its own
                // component and body and can go alone. They share one cube mesh and get their size
                // from the transform.
                var piece = new GameObject("Piece" + n++, t.Transform);
                piece.Transform.LocalPosition = new Vector3((col - (w - 1) * 0.5f) * cell, 0, ((h - 1) * 0.5f - row) * cell);
                // At 0.92 of the cell, neighbouring pieces are parted by a thin gap of 0.008
                // units.
                piece.Transform.LocalScale = new Vector3(cell * 0.92f, 0.08f, cell * 0.92f);
                var r = piece.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                // Gives a chequered pattern: 0.8 where row plus column is even, 1 where it is odd.
                float shade = 0.8f + 0.2f * ((row + col) % 2);
                r.Color = BlockadeColour * new Color(shade, shade, shade, 1f);
                r.Emission = BlockadeColour * new Color(0.35f, 0.3f, 0.3f, 1f);
                var b = piece.AddComponent<FireworkInvadersBlockade>();
                b.explosionObj = spark;
                // Picks variant 1 when there are two or more, and falls back to 0 when there is
                // only one.
                b.destroySound = Sounds.Get(SoundKind.Crackle, 1 % SoundLibrary.VariantCount(SoundKind.Crackle));
                InvadersBodies.Piece(piece);
            }
        return t;
    }
}
