using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Tower;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

using Level = FireworkTowerLevelController.FireworkTowerLevel;

/// <summary>
/// The Tower game's scene: a night board seen from above at an angle, six levels of paths, build nodes
/// and obstacles, the enemy, turret, shot and burst templates, the level controller, the game manager,
/// the shop and build manager, and the play screen.
/// </summary>
public static class TowerScene
{
    public const string Name = "GameFireworkTower";

    /// <summary>Physics layers of the game's colliders: enemies and shots are never under the pointer.</summary>
    public const int EnemyLayer = 20, ShotLayer = 21, ObstacleLayer = 22;

    /// <summary>Half the board's width (x) and depth (z).</summary>
    public const float HalfWidth = 20f, HalfDepth = 12f;

    public static readonly Color NightSky = new(0.015f, 0.02f, 0.06f, 1f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        AppServices.Place();
        new GameObject(nameof(FireworkTowerSaveData)).AddComponent<FireworkTowerSaveData>();
        Layers.Define(EnemyLayer, "TowerEnemy");
        Layers.Define(ShotLayer, "TowerShot");
        Layers.Define(ObstacleLayer, "TowerObstacle");
        // shots meet obstacles and nothing else; the rest of the game's colliders meet nothing by contact
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(ShotLayer, l, l != ObstacleLayer);
            Physics.IgnoreLayerCollision(EnemyLayer, l, true);
            if (l != ShotLayer) Physics.IgnoreLayerCollision(ObstacleLayer, l, true);
        }

        var shell = new GameObject("SceneShell");
        shell.AddComponent<SceneController>();
        var back = shell.AddComponent<AndroidBackButtonController>();
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = NightSky;
        cam.FieldOfView = 45f;
        cam.FarClipPlane = 400f;
        cam.CullingMask = Layers.Everything & ~(1 << EnemyLayer) & ~(1 << ShotLayer);
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<PhysicsRaycaster>().EventMask = cam.CullingMask;
        camObj.AddComponent<TowerFieldView>();

        var ground = new GameObject("Ground");
        var groundRenderer = MeshRenderer.AddPrimitive(ground, PrimitiveType.Plane, new Color(0.1f, 0.2f, 0.12f));
        ground.Transform.LocalScale = new Vector3(HalfWidth * 0.2f + 1.2f, 1, HalfDepth * 0.2f + 1.2f);
        ground.Transform.Position = new Vector3(0, -0.01f, 0);
        BuildSkyline();

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var art = new TowerArt(templates.Transform);

        var controllerObj = new GameObject("FireworkTowerLevelController");
        var spawned = new GameObject("SpawnedEnemies").Transform;
        var bars = new GameObject("HealthBars").Transform;
        var friendly = new GameObject("Turrets").Transform;

        var gmObj = new GameObject("FireworkTowerGameManager");
        var gm = gmObj.AddComponent<FireworkTowerGameManager>();
        var build = new GameObject("FireworkTowerBuildManager").AddComponent<FireworkTowerBuildManager>();
        var shop = new GameObject("FireworkTowerShop").AddComponent<FireworkTowerShop>();
        shop.buildManager = build;
        shop.seekerTurret = new FireworkTowerTurretBlueprint { prefab = art.Seeker, cost = TowerArt.SeekerCost };
        shop.flamerTurret = new FireworkTowerTurretBlueprint { prefab = art.Flamer, cost = TowerArt.FlamerCost };
        shop.boomerTurret = new FireworkTowerTurretBlueprint { prefab = art.Boomer, cost = TowerArt.BoomerCost };
        shop.slowTurret = new FireworkTowerTurretBlueprint { prefab = art.Slow, cost = TowerArt.SlowCost };
        shop.buttonClick = SoundLibrary.Shared.Get(SoundKind.Click, 0);
        shop.buttonClickFailed = SoundLibrary.Shared.Get(SoundKind.Click, 1);

        var screen = TowerScreen.Build(cam, gm, shop, build, shop.seekerTurret, shop.flamerTurret, shop.boomerTurret, shop.slowTurret);
        back._exitButton = screen.Exit;

        // made inactive so its wake (which reads the progress store) comes after the game manager names the game
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<FireworkTowerLevelController>();
        controller.ground = ground;
        controller.enemies = [art.Normal, art.Fast, art.Tank];
        controller.healthBar = art.HealthBar;
        controller.spawnedEnemies = spawned;
        controller.healthbar = bars;
        controller.friendly = friendly;
        controller.waveNumber = screen.WaveText;
        controller._FireworkTowerLevel = TowerLevels.Build(art, build, screen);
        _ = groundRenderer;
        controllerObj.SetActive(true);
    }

    /// <summary>Far hills and a starry dome behind the board, so the board sits in the app's night.</summary>
    private static void BuildSkyline()
    {
        var root = new GameObject("Scenery");
        var rng = new Random(41);
        for (int i = 0; i < 26; i++)
        {
            var hill = new GameObject("Hill" + i, root.Transform);
            float x = -60 + i * 4.8f + (float)rng.NextDouble() * 2f;
            float h = 3f + (float)rng.NextDouble() * 6f;
            hill.Transform.Position = new Vector3(x, -1f, HalfDepth + 9f + (float)rng.NextDouble() * 6f);
            hill.Transform.LocalScale = new Vector3(9f, h * 2f, 6f);
            var r = MeshRenderer.AddPrimitive(hill, PrimitiveType.Sphere, new Color(0.03f, 0.04f, 0.09f));
            r.Emission = new Color(0.01f, 0.012f, 0.035f);
        }
        for (int i = 0; i < 90; i++)
        {
            var star = new GameObject("Star" + i, root.Transform);
            star.Transform.Position = new Vector3(-90 + (float)rng.NextDouble() * 180, 8 + (float)rng.NextDouble() * 40, HalfDepth + 30 + (float)rng.NextDouble() * 30);
            star.Transform.LocalScale = new Vector3(0.18f + (float)rng.NextDouble() * 0.25f);
            // a star is a dot: a cube draws it with a tenth of a sphere's triangles
            var r = MeshRenderer.AddPrimitive(star, PrimitiveType.Cube, Color.Black);
            float b = 0.5f + (float)rng.NextDouble() * 0.5f;
            r.Emission = new Color(b, b, b * 1.1f);
        }
        // the hills and the stars stand still: a few joined meshes instead of a draw each
        root.AddComponent<MeshBatch>();
    }
}
