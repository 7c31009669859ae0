/*
 * Builds the invaders game as one scene, out of objects made in code. Register gives Build to the
 * scene manager under Name, and Build then runs from top to bottom: collision layers, services and
 * object pools first, then camera and field, the game control, the spawner with the objects it
 * copies from, and last the input controls and the play screen. The order matters, because later
 * steps use objects that earlier ones return: the enemies need the laser, the celebration needs
 * the enemies' bursts, and the back button needs the screen's exit button. FieldEdge ties the
 * ship's steering limit to the drawn width of the field.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Games.Invaders;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

/// <summary>
/// The invaders game: a flat night field seen from behind the ship, the formation, blockades and the
/// bonus saucer, the referee and spawner, the steering and firing controls, and the play screen with
/// its animation graph.
/// </summary>
public static class InvadersScene
{
    public const string Name = "GameFireworkInvaders";
    /// <summary>Half-width of the field: wide enough that the formation starts inside its edges.</summary>
    public const float FieldEdge = 2.25f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        // Sets the rule for each pair of the six game layers before an object is put on one. A
        // layer does not meet itself, so two enemies side by side make no contact.
        InvadersBodies.DefineLayers();
        AppServices.Place();
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        new GameObject("FireworkInvadersSaveData").AddComponent<FireworkInvadersSaveData>();

        var shell = new GameObject("SceneShell");
        shell.AddComponent<SceneController>();
        shell.AddComponent<FPSTarget>().frameRate = 60;
        var back = shell.AddComponent<AndroidBackButtonController>();

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.01f, 0.012f, 0.04f, 1f);
        cam.FarClipPlane = 200f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<FireworkInvadersFieldView>().view = cam;
        // the ship comes with the first set-up, after the follower's first frame: the view stays framed on the field
        camObj.AddComponent<FireworkInvadersCamera>();

        BuildField();

        var control = new GameObject("FireworkInvadersGameControl").AddComponent<FireworkInvadersGameControl>();
        // The same 2.25 that sizes the floor, lanes and rails limits the steering, so a change of
        // FieldEdge moves the limit and the picture together. The rails stand 0.55 further out, at
        // 2.8 on either side.
        control.movementConstraints = FieldEdge;

        // One laser object serves the three enemy kinds and the pool below. Giving a kind its own
        // laser would leave that one without a prepared stock.
        var laser = InvadersArt.Laser();
        var spawnObj = new GameObject("FireworkInvadersSpawnControl");
        var spawn = spawnObj.AddComponent<FireworkInvadersSpawnControl>();
        var shot = InvadersArt.Shot(InvadersArt.Burst("ShotBurst", Emitters.Gold, 0.22f, 36, crackle: true, life: 0.6f));
        spawn.friendlyObject = InvadersArt.Ship(shot, InvadersArt.Burst("ShipBurst", InvadersArt.ShipColour, 1f, 160, crackle: true, life: 1.6f));
        spawn.friendly = new GameObject("Friendly");
        var spark = InvadersArt.Burst("BlockadeSpark", InvadersArt.BlockadeColour, 0.15f, 18, life: 0.45f);
        spawn.BlockadeObjects = [InvadersArt.Blockade("Blockade", spark)];
        spawn.spawnedEnvironments = new GameObject("Blockades");
        spawn.EnemyObjects = [InvadersArt.Enemy(0, laser), InvadersArt.Enemy(1, laser), InvadersArt.Enemy(2, laser)];
        spawn.spawnedEnemies = new GameObject("Formation");
        spawn.BonusEnemyShipObjects = [InvadersArt.Bonus()];
        spawn.spawnedBonusEnemy = new GameObject("BonusShips");
        // a formation, its lasers and its bursts are made before play, not during it
        foreach (var e in spawn.EnemyObjects) ObjectPoolManager.New(e, 18);
        // With 18 of each of the three enemy kinds that makes 54 enemies, 12 lasers and 8 shots.
        // The pool is asked with the same objects the spawner and enemies hold, not with copies of
        // them.
        ObjectPoolManager.New(laser, 12);
        ObjectPoolManager.New(shot, 8);

        var controls = new GameObject("Controls");
        var swipe = controls.AddComponent<FireworkInvadersSwipeControl>();
        var mouse = controls.AddComponent<FireworkInvadersMouseControl>();
        // the desktop's touches come from the mouse, whose own control fires: this one would fire twice
        var touch = controls.AddComponent<FireworkInvadersTouchControl>();
        touch.Enabled = false;
        var keys = controls.AddComponent<FireworkInvadersKeyControl>();
        controls.AddComponent<FireworkInvadersSwipeManager>();

        var screen = InvadersScreen.Build();
        screen.swipeControl = swipe;
        screen.mouseControl = mouse;
        screen.touchControl = touch;
        screen.keyControl = keys;
        var party = screen.GameObject.AddComponent<FireworkInvadersCelebration>();
        // The celebration reuses the burst of each enemy kind and adds a gold one, four in all.
        // Each enemy object must carry FireworkInvadersEnemy with its explosionObj set by now; the
        // exclamation marks only quiet the compiler and check nothing.
        party.bursts = [.. spawn.EnemyObjects.Select(e => e.GetComponent<FireworkInvadersEnemy>()!.explosionObj!),
            InvadersArt.Burst("GoldWillow", Emitters.Gold, 1.1f, 150, crackle: true, life: 1.8f)];
        party.bang = SoundLibrary.Shared.Get(SoundKind.BangFar, 0);
        screen.celebration = party;
        // Finds the button by name directly under the screen object, so it must run after
        // InvadersScreen.Build, and "ExitButton" has to stay the same in both places.
        back._exitButton = screen.Transform.Find("ExitButton")!.GameObject.GetComponent<Button>();
    }

    /// <summary>The night field: a deep floor with glowing lane lines, a starfield below it, the edge rails
    /// and the boundary behind the ship that stops lasers.</summary>
    private static void BuildField()
    {
        var field = new GameObject("Field");
        var floor = new GameObject("Floor", field.Transform);
        // Centred at z 1.55 and 6.3 long, the floor runs from z -1.6 to 4.7. Its top lies at y
        // -0.24, just under the strips at -0.23, which keeps the two surfaces from flickering
        // through each other.
        floor.Transform.Position = new Vector3(0, -0.25f, 1.55f);
        floor.Transform.LocalScale = new Vector3(FieldEdge * 2f + 1.2f, 0.02f, 6.3f);
        var fr = MeshRenderer.AddPrimitive(floor, PrimitiveType.Cube, new Color(0.03f, 0.035f, 0.09f));
        fr.Emission = new Color(0.015f, 0.02f, 0.06f);

        var lane = new Color(0.18f, 0.3f, 0.7f);
        for (int i = 0; i <= 7; i++)
        {
            // Eight rows 0.9 apart: the first lies at -1.6 and the last at -1.6 + 7 * 0.9 = 4.7,
            // exactly the floor's two ends.
            float z = -1.6f + i * 0.9f;
            Strip(field, "Row" + i, new Vector3(0, -0.23f, z), new Vector3(FieldEdge * 2f + 1.1f, 0.005f, 0.012f), lane * new Color(0.5f, 0.5f, 0.5f, 1f));
        }
        for (int i = 0; i <= 6; i++)
        {
            // Seven lanes share a width of 5.5 in six steps: i = 0 gives -2.75, i = 3 gives 0 and
            // i = 6 gives 2.75, just inside the rails.
            float x = -FieldEdge - 0.5f + i * (FieldEdge * 2f + 1f) / 6f;
            Strip(field, "Lane" + i, new Vector3(x, -0.23f, 1.55f), new Vector3(0.012f, 0.005f, 6.3f), lane * new Color(0.5f, 0.5f, 0.5f, 1f));
        }
        var rail = new Color(0.31f, 0.82f, 1f);
        Strip(field, "LeftRail", new Vector3(-FieldEdge - 0.55f, -0.2f, 1.55f), new Vector3(0.04f, 0.04f, 6.3f), rail);
        Strip(field, "RightRail", new Vector3(FieldEdge + 0.55f, -0.2f, 1.55f), new Vector3(0.04f, 0.04f, 6.3f), rail);
        // the ship's lane
        Strip(field, "ShipLane", new Vector3(0, -0.22f, FireworkInvadersSpawnControl.ShipZ - 0.25f), new Vector3(FieldEdge * 2f + 1.1f, 0.01f, 0.03f), rail * new Color(0.7f, 0.7f, 0.7f, 1f));

        var stars = new GameObject("Stars", field.Transform);
        stars.Transform.Position = new Vector3(0, -0.6f, 1.6f);
        var e = stars.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.Local;
        e.Looping = true;
        e.RateOverTime = 40f;
        // The burst at time zero fills the sky at once; the steady rate alone would need several
        // seconds. At 40 a second and lives of 4 to 8 seconds, the rate keeps about 240 stars
        // alive, below the limit of 500.
        e.Bursts = [new Burst(0f, 160)];
        e.StartLifetime = new MinMax(4f, 8f);
        e.StartSpeed = 0f;
        e.StartSize = new MinMax(0.02f, 0.05f);
        e.StartColor = new MinMaxColor(new Color(0.6f, 0.7f, 1f), new Color(1f, 0.95f, 0.85f));
        e.Flicker = 0.35f;
        e.FlickerRate = 3f;
        // Only the opacity changes: a star fades in over the first fifth of its life and out over
        // the last, so none pops in or out.
        e.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, Color.White)], [(0f, 0f), (0.2f, 1f), (0.8f, 1f), (1f, 0f)]);
        var pts = new Vector3[400];
        // The fixed seed gives the same 400 points on each build. They spread 9 to each side and 6
        // along the field, wider than the floor, and up to 0.5 below the emitter.
        var rnd = new System.Random(7);
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector3((float)(rnd.NextDouble() * 2 - 1) * 9f, -(float)rnd.NextDouble() * 0.5f, (float)(rnd.NextDouble() * 2 - 1) * 6f);
        e.Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = pts };
        e.MaxParticles = 500;

        var node = new GameObject("LaserStop", field.Transform) { Tag = FireworkInvadersLaser.NodeTag };
        // The collider is 0.4 deep, so its near face stands 0.55 behind the ship's line. Its layer
        // meets lasers only, so the ship and its shots ignore it.
        node.Transform.Position = new Vector3(0, 0, FireworkInvadersSpawnControl.ShipZ - 0.75f);
        InvadersBodies.Boundary(node, new Vector3(20f, 2f, 0.4f));
    }

    /// <summary>
    /// Draws a line as a thin stretched cube. Emission gets the same colour as the surface, so the
    /// line stays bright without scene light.
    /// </summary>
    private static void Strip(GameObject parent, string name, Vector3 position, Vector3 size, Color colour)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        var r = MeshRenderer.AddPrimitive(go, PrimitiveType.Cube, colour);
        r.Emission = colour;
    }
}
