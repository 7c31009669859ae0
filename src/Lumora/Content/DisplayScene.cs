using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The display scene: a night sky over dark ground, the main camera looking a little up, the pools,
/// the launcher with the catalogue, tap input, the display screen and the shared sound player.
/// </summary>
public static class DisplayScene
{
    public const string Name = "Display";

    /// <summary>The camera looks this many degrees above the horizon, so the sky fills most of the view.</summary>
    public const float CameraPitch = 12f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        AppServices.Place();
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        camObj.AddComponent<AudioListener>();
        // rockets and ground effects stand on the landscape low in the view, above the screen's controls
        EffectSpawnManager.GroundHeight = LandHeight(cam);
        var phone = DisplayCameraControls.BuildRig(cam, CameraPitch, EffectSpawnManager.GroundHeight);

        var sky = BuildSky(cam);
        DisplayCameraControls.HideSceneryBehindPicture(phone, sky.GameObject, sky.ground!.GameObject);

        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();

        var launcherObj = new GameObject("FireworkController");
        launcherObj.AddComponent<ColourPicker>()._colourList = (Color[])Catalogue.Colours.Clone();
        var launcher = launcherObj.AddComponent<FireworkController>();
        launcher._fireworkObjs = new GameObject("Fireworks");
        launcher._previewTransform = PreviewPoints(cam);
        // the templates carry their reference codes as catalogue data (FireworkCodes)
        launcher._fireworkTypesList = [.. Catalogue.Sections];

        var touch = new GameObject("TouchController").AddComponent<TouchController>();
        touch._fireworkController = launcher;
        launcher._touchController = touch;

        DisplayScreen.Build(launcher, phone);
        _ = sky;
    }

    /// <summary>Height of the land 15 units ahead where it shows just under the landscape's edge in the
    /// view (the view's height angle does not change with the window's shape).</summary>
    public static float LandHeight(Camera cam)
    {
        float below = MathF.Atan((1f - 2f * BurstFit.GroundViewport * 0.9f) * MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f));
        return 15f * MathF.Tan(CameraPitch * MathX.Deg2Rad - below);
    }

    /// <summary>Sky bands far away from a hazy horizon up to a deep zenith, and the ground, all lit by bursts.</summary>
    private static SkyLight BuildSky(Camera cam)
    {
        var root = new GameObject("Sky");
        const float distance = 600f;
        const int bands = 28;
        var renderers = new MeshRenderer[bands];
        var colours = new Color[bands];
        var light = new float[bands];
        var horizon = new Color(0.07f, 0.075f, 0.13f);
        var zenith = new Color(0.004f, 0.006f, 0.025f);
        float prev = -20f;
        for (int i = 0; i < bands; i++)
        {
            // bands grow taller with height: the colour changes fastest near the horizon
            float t1 = (i + 1) / (float)bands;
            float top = distance * MathF.Tan((0.5f + 60f * t1 * t1) * MathX.Deg2Rad);
            var band = new GameObject("SkyBand" + i, root.Transform);
            band.Transform.Position = new Vector3(0, (prev + top) / 2f, distance);
            band.Transform.LocalScale = new Vector3(distance * 4f, top - prev + 0.5f, 1f);
            var r = MeshRenderer.AddPrimitive(band, PrimitiveType.Quad, Color.Black);
            float t = (i + 0.5f) / bands;
            colours[i] = Color.Lerp(horizon, zenith, MathF.Sqrt(t));
            light[i] = 0.08f * (1f - t) + 0.02f;
            r.Emission = colours[i];
            renderers[i] = r;
            prev = top;
        }

        var ground = new GameObject("Ground");
        var groundRenderer = MeshRenderer.AddPrimitive(ground, PrimitiveType.Plane, Color.Black);
        // the plane starts in front of the camera: the software renderer drops triangles reaching behind the eye
        ground.Transform.Position = new Vector3(0, EffectSpawnManager.DefaultGroundHeight, (distance + 8f) * 0.5f);
        ground.Transform.LocalScale = new Vector3(distance * 0.4f, 1f, (distance - 8f) * 0.1f);

        var skyLight = root.AddComponent<SkyLight>();
        skyLight.camera = cam;
        skyLight.skyBands = renderers;
        skyLight.bandColours = colours;
        skyLight.bandLight = light;
        skyLight.ground = groundRenderer;
        groundRenderer.Emission = skyLight.groundColour;
        return skyLight;
    }

    /// <summary>Eleven points in a row across the view, 15 units away at mid-sky height.</summary>
    private static Transform[] PreviewPoints(Camera cam)
    {
        var root = new GameObject("PreviewPoints").Transform;
        var points = new Transform[11];
        var forward = cam.Transform.Forward;
        var right = cam.Transform.Right;
        for (int k = 0; k < points.Length; k++)
        {
            points[k] = new GameObject("Preview" + k, root).Transform;
            points[k].Position = cam.Transform.Position + forward * 15f + right * (-10f + 2f * k);
        }
        return points;
    }
}
