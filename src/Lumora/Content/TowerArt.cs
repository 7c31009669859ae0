/*
 * Builds the tower game's object templates once, in the constructor, under one parent transform,
 * and exposes the ones the game starts from as read-only fields. Build order follows references:
 * bursts and the marker come before the shots that carry them, shots before the enemies and
 * turrets that fire them, and an upgraded turret before the basic one that points to it. The
 * helpers create a named root, attach the game component, fill in its numbers and sounds, then add
 * primitive shapes for the looks. Turret animators share one static graph, which finds the part to
 * move by the name "Body".
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Tower;

namespace Lumora.Content;

/// <summary>
/// The Tower game's templates, made of primitive shapes and real particle fireworks: three enemies,
/// four turrets and their upgrades, their shots, the bursts, the shield and the health bar.
/// </summary>
public sealed class TowerArt
{
    /// <summary>
    /// Buying prices are kept here because the turret templates carry only upgrade, sell and shield
    /// costs. A basic turret's sellCost below is half its price (100 gives 50, 150 gives 75), so
    /// change the two together.
    /// </summary>
    public const int SeekerCost = 100, FlamerCost = 120, BoomerCost = 150, SlowCost = 80;
    /// <summary>Height of the paths' waypoints: an enemy's centre walks there.</summary>
    public const float WalkHeight = 0.8f;

    /// <summary>
    /// One colour ties a turret to its shots and bursts. SlowColour also paints the shield rings
    /// and the shield bar, so changing it alters those too.
    /// </summary>
    public static readonly Color SeekerColour = new(1f, 0.72f, 0.3f);
    public static readonly Color FlamerColour = new(1f, 0.4f, 0.15f);
    public static readonly Color BoomerColour = new(0.85f, 0.4f, 1f);
    public static readonly Color SlowColour = new(0.35f, 0.85f, 1f);

    public readonly GameObject Normal, Fast, Tank;
    /// <summary>
    /// Only the basic tier has fields; the second tier is reached through upgradeTurret on these
    /// templates.
    /// </summary>
    public readonly GameObject Seeker, Flamer, Boomer, Slow;
    public readonly GameObject HealthBar;

    private readonly Transform _root;
    private static SoundLibrary Sounds => SoundLibrary.Shared;

    public TowerArt(Transform root)
    {
        // Has to be set before the first builder runs, since Root parents each template to it.
        _root = root;
        HealthBar = BuildHealthBar();
        var shellBurst = Burst("TankShellBurst", new Color(1f, 0.3f, 0.2f), 40, 5f, 0.9f);
        var tankShell = Shot("TankShell", new Color(1f, 0.25f, 0.15f), seeker: true, speed: 16f, damage: 12f, impact: shellBurst);
        // Shot has no parameter for this flag, so it is set on the finished template. The
        // null-forgiving operator relies on Shot having added the projectile component.
        tankShell.GetComponent<FireworkTowerProjectile>()!.enemyShoot = true;

        Normal = Enemy("EnemyNormal", new Color(0.95f, 0.25f, 0.35f), hp: 4f, speed: 3.2f, reward: 15, score: 10, size: 1.3f);
        Fast = Enemy("EnemyFast", new Color(1f, 0.85f, 0.2f), hp: 2.5f, speed: 5.2f, reward: 12, score: 8, size: 0.95f);
        // The tank is the one enemy given a shell; the other two leave the shell parameter at null
        // and get no gun.
        Tank = Enemy("EnemyTank", new Color(0.55f, 0.6f, 0.7f), hp: 20f, speed: 2f, reward: 40, score: 30, size: 1.6f, tank: true, shell: tankShell);

        // Both seeker rockets refer to this same burst, so a change to it shows in both tiers.
        var seekerBurst = Burst("SeekerBurst", SeekerColour, 70, 6f, 1.1f);
        var seekerShot = Shot("SeekerRocket", SeekerColour, seeker: true, speed: 24f, damage: 1f, impact: seekerBurst);
        var seekerShot2 = Shot("SeekerRocketII", SeekerColour, seeker: true, speed: 28f, damage: 1.5f, impact: seekerBurst);
        // A null impact means no burst and no destroy sound, and head: false leaves out the
        // sphere, so the puff is seen only through its trail.
        var flame = Shot("FlamePuff", FlamerColour, seeker: true, speed: 20f, damage: 0.3f, impact: null, head: false);
        var flame2 = Shot("FlamePuffII", FlamerColour, seeker: true, speed: 22f, damage: 0.5f, impact: null, head: false);
        var boomBurst = Burst("BoomerBurst", BoomerColour, 160, 9f, 1.5f, flash: true);
        var marker = Marker();
        // An aoe above zero does more than set the blast radius: Shot also picks a bang instead of
        // a crackle and draws a larger head.
        var boomShell = Shot("BoomerShell", BoomerColour, seeker: false, speed: 14f, damage: 2.5f, impact: boomBurst, aoe: 3.2f, marker: marker);
        var boomShell2 = Shot("BoomerShellII", BoomerColour, seeker: false, speed: 16f, damage: 3.5f, impact: boomBurst, aoe: 4.2f, marker: marker);
        var slowBurst = Burst("SlowBurst", SlowColour, 50, 5f, 1f);
        var slowShot = Shot("SlowBolt", SlowColour, seeker: true, speed: 20f, damage: 0.4f, impact: slowBurst, slow: true);
        var slowShot2 = Shot("SlowBoltII", SlowColour, seeker: true, speed: 24f, damage: 0.8f, impact: slowBurst, slow: true);

        // The shield, blast and sale sparkle are built once and referenced by all eight turret
        // templates.
        var shield = Shield();
        var blast = Burst("TurretBlast", new Color(1f, 0.55f, 0.2f), 200, 10f, 1.6f, flash: true);
        var sell = Burst("SellSparkle", new Color(1f, 0.85f, 0.4f), 90, 4f, 1.2f);

        // The second tier is built first because the basic turret needs it as its upgrade. Passing
        // upgrade: null also marks it as the top tier inside Turret. The unnamed shield, blast and
        // sell arguments may follow named ones only while those stay in parameter order.
        var seeker2 = Turret("SeekerII", SeekerColour, seekerShot2, range: 10.5f, rate: 2.2f, shots: 1, muzzles: 2, upgrade: null, shield, blast, sell, upgradeCost: 0, sellCost: 110);
        Seeker = Turret("Seeker", SeekerColour, seekerShot, range: 9f, rate: 1.6f, shots: 1, muzzles: 1, upgrade: seeker2, shield, blast, sell, upgradeCost: 120, sellCost: 50);
        var flamer2 = Turret("FlamerII", FlamerColour, flame2, range: 6.5f, rate: 7f, shots: 1, muzzles: 1, upgrade: null, shield, blast, sell, upgradeCost: 0, sellCost: 120, flames: true);
        Flamer = Turret("Flamer", FlamerColour, flame, range: 5.5f, rate: 6f, shots: 1, muzzles: 1, upgrade: flamer2, shield, blast, sell, upgradeCost: 130, sellCost: 60, flames: true);
        var boomer2 = Turret("BoomerII", BoomerColour, boomShell2, range: 13f, rate: 0.7f, shots: 2, muzzles: 1, upgrade: null, shield, blast, sell, upgradeCost: 0, sellCost: 140, delay: 0.25f);
        Boomer = Turret("Boomer", BoomerColour, boomShell, range: 12f, rate: 0.55f, shots: 1, muzzles: 1, upgrade: boomer2, shield, blast, sell, upgradeCost: 160, sellCost: 75);
        var slow2 = Turret("SlowII", SlowColour, slowShot2, range: 9.5f, rate: 1.6f, shots: 1, muzzles: 2, upgrade: null, shield, blast, sell, upgradeCost: 0, sellCost: 90);
        Slow = Turret("Slow", SlowColour, slowShot, range: 8f, rate: 1.2f, shots: 1, muzzles: 1, upgrade: slow2, shield, blast, sell, upgradeCost: 100, sellCost: 40);
    }

    private GameObject Root(string name)
    {
        var go = new GameObject(name, _root);
        return go;
    }

    /// <summary>
    /// Emission is the colour times glow, so the default glow of 0 adds no light of its own. The
    /// renderer is returned for callers that go on to rotate the part or keep it, as the barrels
    /// and bar fills do.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 scale, Color colour, float glow = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = MeshRenderer.AddPrimitive(go, type, colour);
        r.Emission = colour * glow;
        return r;
    }

    // ---- effects ----

    /// <summary>A firework burst that hands itself back to its pool when it has faded.</summary>
    public GameObject Burst(string name, Color colour, int count, float speed, float life, bool flash = false)
    {
        var go = Root(name);
        // Speed and life are upper limits, and the stars spread below them: speed 6 and life 1.1
        // give 3.6 to 6 and 0.77 to 1.1.
        var look = new StarLook
        {
            Count = count, Colour = colour, Speed = new MinMax(speed * 0.6f, speed), Lifetime = new MinMax(life * 0.7f, life),
            Size = new MinMax(0.12f, 0.2f), Gravity = 0.25f, Drag = 2.4f, Trail = 3, TrailTime = 0.18f, Intensity = 1.8f,
        };
        Emitters.Burst(go, "Stars", look).ScaleWithQuality = false;
        if (flash) Emitters.Flash(go, colour, 4f, 0.25f);
        var sd = go.AddComponent<SelfDeactivator>();
        // The longest-lived star lasts life seconds, so the extra 0.6 keeps the object active
        // until the last one is gone. A life of 1.1 gives 1.7 seconds.
        sd.duration = life + 0.6f;
        sd.useObjectPool = true;
        return go;
    }

    private GameObject Marker()
    {
        var go = Root("AimMarker");
        // The marker is meant to sit at walking height, so the ring is lowered by that height less
        // 0.03. With the marker at 0.8 the ring lies at 0.03, just clear of the ground plane.
        Part(go.Transform, "Ring", PrimitiveType.Cylinder, new Vector3(0, -WalkHeight + 0.03f, 0), new Vector3(1.6f, 0.01f, 1.6f), BoomerColour * 0.3f, 1.2f);
        go.AddComponent<FireworkTowerMarker>();
        return go;
    }

    private GameObject Shot(string name, Color colour, bool seeker, float speed, float damage, GameObject? impact, bool head = true,
        float aoe = 0f, GameObject? marker = null, bool slow = false)
    {
        // Builds a projectile from its numbers; impact, aoe and head also decide the sound, the
        // head's size and the style of the trail.
        var go = Root(name);
        go.Layer = TowerScene.ShotLayer;
        var p = go.AddComponent<FireworkTowerProjectile>();
        p.seeker = seeker;
        p.moveSpeed = speed;
        p.damageInflicted = damage;
        p.impactEffect = impact;
        p.explosionAOE = aoe;
        p.targetPosition = marker;
        p.slowMaker = slow;
        // No impact effect means no sound. Otherwise area shells bang and single-target shots
        // crackle.
        p.destroySound = impact is null ? null : Sounds.Get(aoe > 0 ? SoundKind.BangNear : SoundKind.Crackle, aoe > 0 ? 1 : 0);
        var c = go.AddComponent<SphereCollider>();
        // The trigger radius is the same for every shot, whatever the size of its head, so
        // changing the looks does not change what it hits.
        c.Radius = 0.35f;
        c.IsTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body is not moved by physics forces; it takes part in
        // trigger contacts while the flight is left to code.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        if (head) Part(go.Transform, "Head", PrimitiveType.Sphere, Vector3.Zero, new Vector3(aoe > 0 ? 0.55f : 0.32f), colour, 2.2f);
        // With a head the trail is a thin tail of small stars that sink slightly. Without one it
        // has to stand for the whole puff, so the stars are larger, shorter-lived and rise through
        // negative gravity.
        var trail = new StarLook
        {
            Count = 0, Colour = colour, Speed = new MinMax(0.2f, 1.2f), Lifetime = new MinMax(0.25f, head ? 0.5f : 0.35f),
            Size = head ? new MinMax(0.08f, 0.14f) : new MinMax(0.25f, 0.45f), Gravity = head ? 0.1f : -0.3f, Intensity = head ? 1.4f : 1.1f,
        };
        var e = Emitters.Stream(go, "Trail", trail, head ? 70f : 110f, 1f);
        e.Looping = true;
        e.ScaleWithQuality = false;
        return go;
    }

    // ---- enemies ----

    private GameObject Enemy(string name, Color colour, float hp, float speed, int reward, int score, float size, bool tank = false, GameObject? shell = null)
    {
        var go = Root(name);
        go.Tag = FireworkTowerLevelController.EnemyTag;
        go.Layer = TowerScene.EnemyLayer;
        var e = go.AddComponent<FireworkTowerEnemy>();
        e.HP = hp;
        e.movementSpeed = speed;
        e.killReward = reward;
        e.scoreValue = score;
        e.turnSpeed = 8f;
        e.isTank = tank;
        // Both bursts become templates of their own under the shared root, not children of the
        // enemy, so they can outlast it.
        e.explosionObject = Burst(name + "Burst", colour, tank ? 220 : 120, tank ? 9f : 7f, 1.4f, flash: true);
        e.baseExplosion = Burst(name + "BaseBurst", new Color(1f, 0.2f, 0.15f), 90, 6f, 1.2f, flash: true);
        e.destroySound = Sounds.Get(SoundKind.BangNear, tank ? 2 : 0);
        e.destroyBaseSound = Sounds.Get(SoundKind.BangFar, 0);
        // The collider grows with the model: size 1.3 gives a radius of 0.715, and the tank's 1.6
        // gives 0.88.
        go.AddComponent<SphereCollider>().Radius = size * 0.55f;

        var body = new GameObject("Body", go.Transform).Transform;
        e.body = body;
        // Unarmed enemies return from inside this block, so the turret head, fire nodes, range and
        // shoot sound below are set for the tank only.
        if (!tank)
        {
            // a glowing lantern creature with a dark cap and two bright eyes
            Part(body, "Shell", PrimitiveType.Sphere, Vector3.Zero, new Vector3(size, size * 0.9f, size), colour, 0.55f);
            Part(body, "Cap", PrimitiveType.Cylinder, new Vector3(0, size * 0.45f, 0), new Vector3(size * 0.7f, size * 0.12f, size * 0.7f), new Color(0.15f, 0.1f, 0.2f));
            // The eyes sit on the +z side, which makes +z the creature's front; the tank's barrel
            // points the same way.
            Part(body, "EyeL", PrimitiveType.Sphere, new Vector3(-size * 0.18f, size * 0.1f, size * 0.42f), new Vector3(size * 0.2f), Color.White, 1.5f);
            Part(body, "EyeR", PrimitiveType.Sphere, new Vector3(size * 0.18f, size * 0.1f, size * 0.42f), new Vector3(size * 0.2f), Color.White, 1.5f);
            Part(body, "Feet", PrimitiveType.Cylinder, new Vector3(0, -size * 0.45f, 0), new Vector3(size * 0.8f, size * 0.1f, size * 0.5f), colour * 0.4f);
            return go;
        }
        Part(body, "Hull", PrimitiveType.Cube, new Vector3(0, -0.2f, 0), new Vector3(size * 1.1f, size * 0.5f, size * 1.4f), colour, 0.2f);
        Part(body, "TrackL", PrimitiveType.Cube, new Vector3(-size * 0.6f, -0.45f, 0), new Vector3(size * 0.3f, size * 0.35f, size * 1.5f), new Color(0.12f, 0.12f, 0.16f));
        Part(body, "TrackR", PrimitiveType.Cube, new Vector3(size * 0.6f, -0.45f, 0), new Vector3(size * 0.3f, size * 0.35f, size * 1.5f), new Color(0.12f, 0.12f, 0.16f));
        // The head hangs from the root and not from the body, so the gun can turn towards a target
        // without turning the hull.
        var head = new GameObject("Head", go.Transform).Transform;
        head.LocalPosition = new Vector3(0, 0.35f, 0);
        Part(head, "Dome", PrimitiveType.Sphere, Vector3.Zero, new Vector3(size * 0.7f, size * 0.45f, size * 0.7f), new Color(0.95f, 0.3f, 0.25f), 0.5f);
        Part(head, "Barrel", PrimitiveType.Cube, new Vector3(0, 0, size * 0.55f), new Vector3(0.18f, 0.18f, size * 0.8f), new Color(0.2f, 0.2f, 0.25f));
        var muzzle = new GameObject("Muzzle", head).Transform;
        // Size 1.6 puts the muzzle at z 1.6. The barrel is centred at 0.88 and 1.28 long, so on a
        // unit cube it ends at 1.52 and shells start just beyond its tip.
        muzzle.LocalPosition = new Vector3(0, 0, size * 1f);
        e.turretRotate = head;
        e.fireNodes = [muzzle];
        e.bulletObject = shell;
        // This reach exceeds both flamer tiers (5.5 and 6.5) and equals the basic slow turret's 8,
        // so changing any of them shifts who can fire first.
        e.range = 8f;
        e.fireRate = 0.4f;
        e.turretTurnSpeed = 4f;
        e.shootSound = Sounds.Get(SoundKind.Launch, 2);
        return go;
    }

    // ---- turrets ----

    private GameObject Turret(string name, Color colour, GameObject shot, float range, float rate, int shots, int muzzles, GameObject? upgrade,
        GameObject shield, GameObject blast, GameObject sell, int upgradeCost, int sellCost, bool flames = false, float delay = 0.1f)
    {
        var go = Root(name);
        go.Tag = FireworkTowerLevelController.PlayerTag;
        var t = go.AddComponent<FireworkTowerTurret>();
        t.range = range;
        t.fireRate = rate;
        t.numberOfShots = shots;
        // A pause matters only when one volley has several shots or barrels. Seeker gets 0,
        // SeekerII with two muzzles gets the default 0.1, and BoomerII with two shots gets 0.25.
        t.delayBetweenShots = muzzles > 1 || shots > 1 ? delay : 0f;
        t.bulletObject = shot;
        t.upgradeTurret = upgrade;
        t.upgradeCost = upgradeCost;
        t.sellCost = sellCost;
        t.shieldCost = 60;
        t.shield = shield;
        t.explosionObject = blast;
        t.sellObject = sell;
        t.turnSpeed = 8f;
        t.useFlames = flames;
        // Flamers have no launch sound per shot because they carry the fizz source set up below.
        // For the others the variant follows the tier.
        t.shootSound = flames ? null : Sounds.Get(SoundKind.Launch, upgrade is null ? 1 : 0);
        t.destroySound = Sounds.Get(SoundKind.BangNear, 1);
        t.sellSound = Sounds.Get(SoundKind.Crackle, 1);
        t.placeSound = Sounds.Get(SoundKind.Click, 2);
        var box = go.AddComponent<BoxCollider>();
        // A height of 2.6 centred at 1.3 makes the box span from 0 to 2.6, so it stands on the
        // turret's origin.
        box.Size = new Vector3(2f, 2.6f, 2f);
        box.Center = new Vector3(0, 1.3f, 0);

        // The name must stay "Body", as the shared animation graph addresses its target by it.
        // Everything visible hangs below this object so that it pops up and sinks as one.
        var body = new GameObject("Body", go.Transform).Transform;
        // The tier is read from the missing upgrade. Giving a second-tier turret an upgrade would
        // take away its crown and change its launch sound.
        bool second = upgrade is null;
        Part(body, "Base", PrimitiveType.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(1.8f, 0.3f, 1.8f), new Color(0.2f, 0.2f, 0.3f), 0.1f);
        Part(body, "Ring", PrimitiveType.Cylinder, new Vector3(0, 0.62f, 0), new Vector3(1.9f, 0.04f, 1.9f), colour, 1.1f);
        if (second) Part(body, "Crown", PrimitiveType.Cylinder, new Vector3(0, 0.72f, 0), new Vector3(1.5f, 0.04f, 1.5f), colour, 1.6f);
        var head = new GameObject("Head", body).Transform;
        head.LocalPosition = new Vector3(0, 1.2f, 0);
        Part(head, "Dome", PrimitiveType.Sphere, Vector3.Zero, new Vector3(1.1f, 0.9f, 1.1f), colour * 0.8f, 0.45f);
        var nodes = new Transform[muzzles];
        for (int m = 0; m < muzzles; m++)
        {
            // One barrel sits in the middle and two sit at -0.28 and 0.28. A third would land on
            // the second one's place, so this layout serves one or two muzzles.
            float x = muzzles == 1 ? 0f : (m == 0 ? -0.28f : 0.28f);
            // The cylinder's long axis is y, so a quarter turn about x lays it along z, the firing
            // direction. The y scale of 0.4 therefore sets the barrel's length.
            Part(head, "Barrel" + m, PrimitiveType.Cylinder, new Vector3(x, 0.1f, 0.55f), new Vector3(0.22f, 0.4f, 0.22f), new Color(0.25f, 0.25f, 0.32f))
                .Transform.LocalRotation = MathX.FromEuler(90, 0, 0);
            var muzzle = new GameObject("Muzzle" + m, head).Transform;
            muzzle.LocalPosition = new Vector3(x, 0.1f, 1f);
            nodes[m] = muzzle;
        }
        t.fireNodes = nodes;
        t.turretRotate = head;
        if (flames)
        {
            // The flames go from a bright warm white through the plain flamer colour to a dark
            // red, while the second track fades from 1 to 0, so they thin out instead of vanishing
            // abruptly.
            var look = new StarLook
            {
                Count = 0, Colour = FlamerColour, Speed = new MinMax(5f, 8f), Lifetime = new MinMax(0.35f, 0.6f), Size = new MinMax(0.3f, 0.6f),
                Gravity = -0.4f, Drag = 2f, Intensity = 1.5f, Flicker = 0.3f,
                Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 14f, Radius = 0.1f },
                OverLife = new([(0f, new Color(1.6f, 1.4f, 0.8f)), (0.4f, Color.White), (1f, new Color(0.6f, 0.15f, 0.05f))], [(0f, 1f), (0.6f, 0.8f), (1f, 0f)]),
            };
            // The stream is attached to the first muzzle only, which needs muzzles to be at least
            // 1, and is handed to the turret component through flamesObject.
            var e = Emitters.Stream(nodes[0].GameObject, "Flames", look, 0f, 1f);
            e.Looping = true;
            e.ScaleWithQuality = false;
            t.flamesObject = e;
            var src = go.AddComponent<AudioSource>();
            // Keeps the fizz silent when the turret appears; it sounds once code plays the source.
            src.PlayOnAwake = false;
            src.Clip = Sounds.Get(SoundKind.Fizz, 0);
            src.Volume = 0.25f;
            t.audioSource = src;
        }
        var anim = go.AddComponent<Animator>();
        // This controller is one shared instance, so changing it at run time would affect every
        // turret.
        anim.Controller = TurretGraph;
        return go;
    }

    /// <summary>Build pops the turret up from the node; Sell sinks it into the ground and then removes it.</summary>
    private static readonly AnimatorController TurretGraph = MakeTurretGraph();

    private static AnimatorController MakeTurretGraph()
    {
        var g = new AnimatorController("FireworkTowerTurret");
        // The trigger names come from the turret class's own constants, so the code that fires
        // them and this graph cannot drift apart.
        g.AddTrigger(FireworkTowerTurret.BuildTrigger).AddTrigger(FireworkTowerTurret.SellTrigger);
        var idle = g.AddState("Idle");
        // Within 0.4 seconds the body grows from 0.2 to full size and rises from 1.2 below;
        // OutBack overshoots a little before settling.
        var build = g.AddState("Build")
            .Scale("Body", 1f, 0.4f, Ease.OutBack, from: 0.2f)
            .Move("Body", Vector2.Zero, 0.4f, Ease.OutBack, from: new Vector2(0, -1.2f));
        // The body shrinks to 0.3 and sinks by 2.4 in half a second, and only then is Die called,
        // so the removal waits for the animation.
        var sell = g.AddState("Selling")
            .Scale("Body", 0.3f, 0.5f, Ease.InQuad)
            .Move("Body", new Vector2(0, -2.4f), 0.5f, Ease.InQuad)
            .OnEnd(nameof(FireworkTowerTurret.Die));
        // Starting from any state lets a sale interrupt a turret that is still popping up.
        g.AddAnyStateTransition(build).WhenTrigger(FireworkTowerTurret.BuildTrigger);
        g.AddAnyStateTransition(sell).WhenTrigger(FireworkTowerTurret.SellTrigger);
        build.AddTransition(idle).AfterExitTime();
        // after the removal the next placement starts from a standing body
        sell.AddTransition(idle).AfterExitTime();
        // Selling leaves the body at scale 0.3 and 2.4 down. This near-instant clip puts it back
        // to scale 1 and offset 0, which a reused turret depends on.
        idle.Scale("Body", 1f, 0.01f).Move("Body", Vector2.Zero, 0.01f);
        g.DefaultState = idle;
        return g;
    }

    private GameObject Shield()
    {
        var go = Root("Shield");
        for (int i = 0; i < 3; i++)
        {
            // The rings narrow as they rise, giving a dome: heights 0.5, 1.25 and 2 with widths
            // 2.6, 2.05 and 1.5.
            float y = 0.5f + i * 0.75f, r = 2.6f - i * 0.55f;
            Part(go.Transform, "Ring" + i, PrimitiveType.Cylinder, new Vector3(0, y, 0), new Vector3(r, 0.025f, r), SlowColour * 0.4f, 1.4f);
        }
        return go;
    }

    private GameObject BuildHealthBar()
    {
        var go = Root("HealthBar");
        var h = go.AddComponent<FireworkTowerHealth>();
        go.AddComponent<TowerBillboard>();
        var bar = new GameObject("Bar", go.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        Part(bar.Transform, "Back", PrimitiveType.Quad, Vector3.Zero, new Vector3(1.8f, 0.3f, 1), new Color(0.05f, 0.05f, 0.08f));
        // The billboard copies the camera's rotation, so -z faces the viewer. The offset of -0.02
        // holds the fill in front of its backing and avoids flicker between the two quads.
        var fill = Part(bar.Transform, "Fill", PrimitiveType.Quad, new Vector3(0, 0, -0.02f), new Vector3(1.6f, 0.18f, 1), FireworkTowerHealth.Full, 0.8f);
        var fb = bar.AddComponent<FireworkTowerBar>();
        fb.fill = fill;
        // Must equal the fill quad's x scale of 1.6. The 1.8 backing then leaves a border of 0.1
        // at each end.
        fb.width = 1.6f;
        var shield = new GameObject("Shield", go.Transform);
        // At 2.05 the shield bar spans 1.95 to 2.15, clear of the health bar, which ends at 1.85.
        shield.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        Part(shield.Transform, "Back", PrimitiveType.Quad, Vector3.Zero, new Vector3(1.8f, 0.2f, 1), new Color(0.05f, 0.05f, 0.08f));
        var sfill = Part(shield.Transform, "Fill", PrimitiveType.Quad, new Vector3(0, 0, -0.02f), new Vector3(1.6f, 0.12f, 1), SlowColour, 1f);
        var sb = shield.AddComponent<FireworkTowerBar>();
        sb.fill = sfill;
        sb.width = 1.6f;
        sb.Color = SlowColour;
        h.healthBar = fb;
        h.shieldBar = sb;
        h.showBar = bar;
        h.showShield = shield;
        // Both bars start hidden. Only these children are switched off, so the health component on
        // the root stays active and can show them through showBar and showShield.
        bar.SetActive(false);
        shield.SetActive(false);
        return go;
    }
}
