using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The night sky of the display scene: a gradient from a deep zenith to a hazy horizon, and a dark
/// ground, both lit for a moment in the colours of every burst (the particles' flash light). The bands,
/// the land and the stars are authored as quads of their own; once started they are drawn as one mesh
/// whose vertex colours carry each quad's own colour and whose light shares say how much of the burst
/// light (the scene light) each takes, one draw call instead of hundreds. Only the light changes from
/// frame to frame, so the meshes are never sent again and the window can keep their picture unlit.
/// </summary>
public sealed class SkyLight : Behaviour
{
    public Camera? camera;
    public MeshRenderer[] skyBands = [];
    /// <summary>Each band's own colour, zenith first.</summary>
    public Color[] bandColours = [];
    /// <summary>How much of the burst light each band takes (the haze near the horizon takes more).</summary>
    public float[] bandLight = [];
    public MeshRenderer? ground;
    public Color groundColour = new(0.02f, 0.025f, 0.03f);
    public float groundLight = 0.07f;
    public Color backgroundColour = new(0.005f, 0.007f, 0.02f);

    /// <summary>The land's silhouette (hills), lit a little by the show.</summary>
    public MeshRenderer[] land = [];
    public Color landColour = new(0.012f, 0.014f, 0.022f);
    public float landLight = 0.05f;
    /// <summary>Stars of the night sky, each with its own brightness; the show's glow drowns them a little.</summary>
    public MeshRenderer[] stars = [];
    public float[] starBrightness = [];
    /// <summary>How much the glow of the live stars lights the sky, against a burst's flash.</summary>
    public float showGlow = 0.45f;
    /// <summary>Live star light at which the glow is half its full strength.</summary>
    public float showGlowHalf = 400f;
    private Color _glow;

    /// <summary>The quads drawn as one mesh, with the first vertex and the count of each.</summary>
    private MeshRenderer? _joined;
    private readonly Dictionary<MeshRenderer, (int first, int count)> _parts = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        Join();
        ShareGround();
    }

    /// <summary>The ground takes the light by its share on a plane of its own (the primitive is shared).</summary>
    private void ShareGround()
    {
        if (ground?.Mesh is not { } m || ground.Color.r != 0 || ground.Color.g != 0 || ground.Color.b != 0) return;
        var shares = new Vector2[m.Vertices.Length];
        Array.Fill(shares, new Vector2(groundLight, 0f));
        ground.Mesh = new Mesh { Name = m.Name, Vertices = m.Vertices, Normals = m.Normals, Indices = m.Indices, LightShares = shares };
        ground.Emission = groundColour;
        _groundShared = true;
    }

    private bool _groundShared;

    /// <summary>Bakes the quads into one mesh on a child object and switches their own renderers off.
    /// The land comes first, then the stars, then the bands: nearer parts hide farther ones, and what the
    /// depth test hides first costs no shading. Parts of another layer or colour keep drawing on their own.</summary>
    private void Join()
    {
        var order = new List<MeshRenderer>();
        foreach (var group in new[] { land, stars, skyBands })
            foreach (var r in group)
                if (r is not null && r.Mesh is not null && r.IsActiveAndEnabled && r.GameObject.Layer == GameObject.Layer
                    && r.Color.r == 0 && r.Color.g == 0 && r.Color.b == 0)
                    order.Add(r);
        if (order.Count == 0) return;
        var holder = new GameObject("SkyMesh", Transform) { Layer = GameObject.Layer };
        Matrix4x4.Invert(holder.Transform.LocalToWorldMatrix, out var toLocal);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var r in order)
        {
            var m = r.Mesh!;
            var toHolder = r.Transform.LocalToWorldMatrix * toLocal;
            int first = vertices.Count;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(m.Vertices[i], toHolder));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, toHolder)));
            }
            foreach (int k in m.Indices) indices.Add(first + k);
            _parts[r] = (first, m.Vertices.Length);
            r.Enabled = false;
        }
        var mesh = new Mesh
        {
            Name = "Sky", Vertices = vertices.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray(),
            Colors = new Color[vertices.Count], LightShares = new Vector2[vertices.Count],
        };
        _joined = holder.AddComponent<MeshRenderer>();
        _joined.Mesh = mesh;
        _joined.Color = Color.Black;
        _joined.Emission = Color.White;
        for (int i = 0; i < land.Length; i++) Share(land[i], landColour, landLight, 0f);
        for (int i = 0; i < stars.Length; i++)
        {
            float b = i < starBrightness.Length ? starBrightness[i] : 0.3f;
            // the stars take none of the light: it drowns them
            Share(stars[i], new Color(b * 0.9f, b * 0.92f, b, 1f), 0f, 1f);
        }
        for (int i = 0; i < skyBands.Length; i++)
            Share(skyBands[i], i < bandColours.Length ? bandColours[i] : Color.Black, i < bandLight.Length ? bandLight[i] : 0.1f, 0f);
        mesh.ColorsChanged();
    }

    /// <summary>A joined part's own colour and light shares on its corners.</summary>
    private void Share(MeshRenderer? r, Color c, float light, float dimmed)
    {
        if (r is null || _joined is null || !_parts.TryGetValue(r, out var part)) return;
        var mesh = _joined.Mesh!;
        for (int i = 0; i < part.count; i++)
        {
            mesh.Colors[part.first + i] = c;
            mesh.LightShares[part.first + i] = new Vector2(light, dimmed);
        }
    }

    /// <summary>A part drawn on its own (not joined) takes the light in its glow; a joined one takes it
    /// from the scene light by its shares.</summary>
    private void Paint(MeshRenderer r, Color c)
    {
        if (_joined is null || !_parts.ContainsKey(r)) r.Emission = c;
    }

    protected override void LateUpdate()
    {
        var flash = SkyFlash.Light;
        // the live stars' light, eased over a few frames, tints the sky in their mean colour
        var live = SkyFlash.StarLight;
        float total = live.r + live.g + live.b;
        var target = total > 1e-3f ? live * (showGlow * 3f / (total + showGlowHalf)) : Color.Clear;
        float ease = 1f - MathF.Exp(-Time.DeltaTime / 0.15f);
        _glow = new Color(_glow.r + (target.r - _glow.r) * ease, _glow.g + (target.g - _glow.g) * ease, _glow.b + (target.b - _glow.b) * ease, 1f);
        flash = new Color(flash.r + _glow.r, flash.g + _glow.g, flash.b + _glow.b, 1f);
        // many bursts at once saturate softly rather than turning the sky white
        float sum = flash.r + flash.g + flash.b;
        float k = sum > 1.6f ? 1.6f / sum : 1f;
        // in the screen's steps (a 255th): a fading light never quite reaches nothing, and without steps
        // the sky changed every frame for many seconds after each show, though nothing on the screen
        // moved, so no frame could be kept as the window showed it
        var light = new Color(Step(flash.r * k), Step(flash.g * k), Step(flash.b * k), 1f);
        var landLit = new Color(landColour.r + light.r * landLight, landColour.g + light.g * landLight, landColour.b + light.b * landLight, 1f);
        for (int i = 0; i < land.Length; i++) Paint(land[i], landLit);
        float dim = 1f / (1f + 4f * (light.r + light.g + light.b));
        for (int i = 0; i < stars.Length; i++)
        {
            float b = (i < starBrightness.Length ? starBrightness[i] : 0.3f) * dim;
            Paint(stars[i], new Color(b * 0.9f, b * 0.92f, b, 1f));
        }
        for (int i = 0; i < skyBands.Length; i++)
        {
            var b = skyBands[i];
            if (b is null) continue;
            float s = i < bandLight.Length ? bandLight[i] : 0.1f;
            var c = i < bandColours.Length ? bandColours[i] : Color.Black;
            Paint(b, new Color(c.r + light.r * s, c.g + light.g * s, c.b + light.b * s, 1f));
        }
        if (ground is not null && !_groundShared)
            ground.Emission = new Color(groundColour.r + light.r * groundLight, groundColour.g + light.g * groundLight, groundColour.b + light.b * groundLight, 1f);
        SceneLight.Light = light;
        SceneLight.Dim = dim;
        if (camera is not null)
        {
            camera.BackgroundColor = backgroundColour;
            camera.BackgroundLight = BackgroundLight;
        }
    }

    /// <summary>The background's share of the light.</summary>
    private const float BackgroundLight = 0.05f;

    protected override void OnDisable()
    {
        // the light belongs to this sky: a scene without it is not lit by the last burst
        SceneLight.Light = Color.Black;
        SceneLight.Dim = 1f;
    }

    private static float Step(float v) => MathF.Round(v * 255f) / 255f;
}
