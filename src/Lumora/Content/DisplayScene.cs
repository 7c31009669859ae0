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

    /// <summary>Light of the glow around the show's stars against their own.</summary>
    public const float ShowBloom = 6f;

    /// <summary>Seconds the stars' trails take to fade in the long exposure (when settings.json asks for it).</summary>
    public const float ShowExposure = 1.5f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        AppServices.Place();
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        // the glow of the air around the show's bright light
        cam.ParticleBloom = ShowBloom;
        cam.ParticleExposure = AppSettings.Current.longExposure ? ShowExposure : 0f;
        camObj.AddComponent<AudioListener>();
        // rockets and ground effects stand on the landscape low in the view, above the screen's controls
        EffectSpawnManager.GroundHeight = LandHeight(cam);
        var phone = DisplayCameraControls.BuildRig(cam, CameraPitch, EffectSpawnManager.GroundHeight);

        var sky = BuildSky(cam);
        DisplayCameraControls.HideSceneryBehindPicture(phone, sky.GameObject, sky.ground!.GameObject);

        // the show's smoke, drifting on the breeze and lit by the bursts after it; part of the night
        // scenery, so a camera or gallery picture hides it with the sky
        new GameObject("Smoke", sky.GameObject.Transform).AddComponent<ShowSmoke>();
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

    /// <summary>The night landscapes behind the show.</summary>
    public enum Landscape { Hills, Waterfront }

    /// <summary>The landscape settings.json asks for ("hills", the default, or "waterfront").</summary>
    public static Landscape ChosenLandscape()
    {
        var name = AppSettings.Current.landscape?.Trim() ?? "";
        if (name.Equals("waterfront", StringComparison.OrdinalIgnoreCase)) return Landscape.Waterfront;
        if (!name.Equals("hills", StringComparison.OrdinalIgnoreCase))
            Log.Error("settings.json: landscape must be \"hills\" or \"waterfront\"; using hills");
        return Landscape.Hills;
    }

    /// <summary>Sky bands far away from a hazy horizon up to a deep zenith, and the ground, all lit by bursts.</summary>
    internal static SkyLight BuildSky(Camera cam)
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
            // wide enough for a 32:9 monitor and the rig's turns; what lies outside the view is clipped away
            band.Transform.LocalScale = new Vector3(distance * 8f, top - prev + 0.5f, 1f);
            var r = MeshRenderer.AddPrimitive(band, PrimitiveType.Quad, Color.Black);
            float t = (i + 0.5f) / bands;
            colours[i] = Color.Lerp(horizon, zenith, MathF.Sqrt(t));
            light[i] = 0.12f * (1f - t) + 0.03f;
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
        var landscape = ChosenLandscape();
        if (landscape == Landscape.Waterfront)
        {
            // dark water that takes more of the bursts' light than land, and the show mirrored on it
            skyLight.groundColour = new Color(0.008f, 0.013f, 0.026f);
            skyLight.groundLight = 0.12f;
        }
        float shore = BuildLand(root, cam, skyLight, landscape);
        if (landscape == Landscape.Waterfront)
        {
            var water = root.AddComponent<Waterfront>();
            water.camera = cam;
            water.shore = new Vector3(0f, shore, LandDistance);
        }
        skyLight.camera = cam;
        skyLight.skyBands = renderers;
        skyLight.bandColours = colours;
        skyLight.bandLight = light;
        skyLight.ground = groundRenderer;
        groundRenderer.Emission = skyLight.groundColour;
        return skyLight;
    }

    /// <summary>A line of low hills across the bottom of the view, its ridge about a third of the way up,
    /// behind the near land the ground effects stand on, and the stars of a clear night above; both go with the sky behind a picture.</summary>
    /// <summary>How far away the hills or the far shore stand.</summary>
    private const float LandDistance = 300f;

    /// <summary>Builds the land and the stars; returns the height of the land's foot on the far shore
    /// (where the water meets it).</summary>
    private static float BuildLand(GameObject root, Camera cam, SkyLight light, Landscape landscape)
    {
        const float distance = LandDistance;
        // enough points along the ridge that its finest wave reads as a curve, not steps
        const int segments = 480;
        var rng = new Random(11);
        float tanHalf = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        // wide enough for a tall window turned sideways and for the rig's turns
        float halfWidth = distance * 2.5f, step = 2f * halfWidth / segments;
        float pitch = CameraPitch * MathX.Deg2Rad;
        // the height, that far away, of a point that far up the view (as the camera looks)
        float Height(float v) => distance * MathF.Tan(pitch - MathF.Atan((1f - 2f * v) * tanHalf));
        float Ridge(float x)
        {
            float u = x / halfWidth;
            return Height(0.345f + 0.03f * MathF.Sin(u * 7.1f + 0.6f) + 0.018f * MathF.Sin(u * 17.3f + 2f) + 0.007f * MathF.Sin(u * 41f));
        }
        float bottom = EffectSpawnManager.DefaultGroundHeight * distance / 15f;
        // the land's top line across the view: the hills' ridge, or the far shore's skyline
        var tops = new List<Vector2>(segments + 1);
        if (landscape == Landscape.Waterfront) Skyline(tops, halfWidth, rng, v => Height(v));
        else
            for (int i = 0; i <= segments; i++)
            {
                float x = -halfWidth + i * step;
                tops.Add(new Vector2(x, Ridge(x)));
            }
        // one strip: a point on the top line and one at the foot for every point across
        int points = tops.Count;
        var vertices = new Vector3[points * 2];
        var normals = new Vector3[vertices.Length];
        var indices = new int[(points - 1) * 6];
        for (int i = 0; i < points; i++)
        {
            vertices[2 * i] = new Vector3(tops[i].X, tops[i].Y, 0f);
            vertices[2 * i + 1] = new Vector3(tops[i].X, bottom, 0f);
            normals[2 * i] = normals[2 * i + 1] = -Vector3.UnitZ;
        }
        for (int i = 0; i < points - 1; i++)
        {
            int tl = 2 * i, bl = tl + 1, tr = tl + 2, br = tl + 3, o = i * 6;
            // the quad primitive's winding: it faces the camera
            indices[o] = bl; indices[o + 1] = tr; indices[o + 2] = br;
            indices[o + 3] = bl; indices[o + 4] = tl; indices[o + 5] = tr;
        }
        var hills = new GameObject("Hills", root.Transform);
        hills.Transform.Position = new Vector3(0, 0, distance);
        var ridge = hills.AddComponent<MeshRenderer>();
        ridge.Mesh = new Mesh { Name = "Hills", Vertices = vertices, Normals = normals, Indices = indices };
        ridge.Color = Color.Black;
        ridge.Emission = light.landColour;
        var land = new[] { ridge };
        light.land = land;

        const int count = 120;
        const float starDistance = 580f;
        var stars = new MeshRenderer[count];
        var brightness = new float[count];
        for (int i = 0; i < count; i++)
        {
            // spread over the sky above the hills, fewer and dimmer low down where the haze is
            float az = ((float)rng.NextDouble() * 2f - 1f) * 1.3f;
            float el = pitch + MathF.Atan(((float)rng.NextDouble() * 2.2f - 0.55f) * tanHalf);
            var at = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el)) * starDistance;
            var star = new GameObject("Star" + i, root.Transform);
            star.Transform.Position = at;
            float size = starDistance * 0.0024f * (0.7f + (float)rng.NextDouble() * 0.8f);
            star.Transform.LocalScale = new Vector3(size, size, 1f);
            stars[i] = MeshRenderer.AddPrimitive(star, PrimitiveType.Quad, Color.Black);
            float b = 0.18f + 0.6f * MathF.Pow((float)rng.NextDouble(), 3f);
            brightness[i] = b * Math.Clamp((el - 0.05f) * 4f, 0.2f, 1f);
        }
        light.stars = stars;
        light.starBrightness = brightness;
        return Height(ShoreLine);
    }

    /// <summary>Height in the view (0 bottom, 1 top) of the far shore's water line, as the camera looks.</summary>
    private const float ShoreLine = 0.3f;

    /// <summary>A far shore's skyline: low buildings of many widths, taller and closer together toward
    /// the middle, with the odd tower and gap; each building a flat top with upright sides.</summary>
    private static void Skyline(List<Vector2> tops, float halfWidth, Random rng, Func<float, float> height)
    {
        const float shore = ShoreLine;
        float x = -halfWidth;
        tops.Add(new Vector2(x, height(shore)));
        while (x < halfWidth)
        {
            float centre = MathF.Exp(-MathF.Pow(x / (halfWidth * 0.22f), 2f));
            float width = 4f + (float)rng.NextDouble() * (14f - 8f * centre);
            float rise = rng.NextDouble() < 0.12 * (1f - centre) ? 0f
                : (0.004f + 0.02f * (float)rng.NextDouble()) * (0.35f + centre)
                  + (rng.NextDouble() < 0.08 + 0.15 * centre ? 0.035f * (float)rng.NextDouble() * (0.3f + centre) : 0f);
            float top = height(shore + rise);
            tops.Add(new Vector2(x, top));
            x = MathF.Min(halfWidth, x + width);
            tops.Add(new Vector2(x, top));
        }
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
