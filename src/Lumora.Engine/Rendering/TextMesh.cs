using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine;

/// <summary>
/// Text that stands in the world: a line of characters <see cref="CharacterSize"/> world units tall
/// (times the object's scale) centred on the object, facing the camera, drawn over the meshes and the
/// particles of every camera that sees its layer. Glyphs are rasterised at the size they appear, so the
/// text stays crisp near and far.
/// </summary>
public sealed class TextMesh : Behaviour
{
    internal static readonly List<TextMesh> Live = new();

    private string _text = "";

    static TextMesh() => World.Resetting += static () => Live.Clear();

    /// <summary>Height of a line in world units before the object's scale.</summary>
    public float CharacterSize = 1f;
    public Color Color = Color.White;
    public FontStyle FontStyle = FontStyle.Bold;
    public Font? Font;
    /// <summary>A dark rim around the glyphs so the text reads over bright light; alpha 0 for none.</summary>
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    /// <summary>Rim width as a share of the line height.</summary>
    public float OutlineWidth = 0.05f;

    public string Text { get => _text; set => _text = value ?? ""; }

    public Font ResolvedFont => Font ?? (FontStyle == FontStyle.Bold ? UI.Font.DefaultBold : UI.Font.Default);

    protected override void OnEnable()
    {
        Live.Add(this);
        TextMeshRenderer.Ensure();
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Line height in pixels as the camera shows it; 0 when behind the camera or off its layers.</summary>
    public float PixelHeight(Camera camera, out Vector2 centreTopLeft)
    {
        centreTopLeft = default;
        if (!Layers.InMask(GameObject.Layer, camera.CullingMask)) return 0;
        var p = Transform.Position;
        var sp = camera.WorldToScreenPoint(p);
        if (!camera.Orthographic && sp.Z <= camera.NearClipPlane) return 0;
        float h = CharacterSize * MathF.Abs(Transform.LossyScale.Y);
        float unitsPerView = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * sp.Z * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        if (unitsPerView <= 0) return 0;
        float screenH = camera.TargetTexture?.Height ?? Screen.Height;
        centreTopLeft = new Vector2(sp.X, screenH - sp.Y);
        return h * camera.PixelHeight / unitsPerView;
    }

    internal void Draw(Camera camera, IGraphics g)
    {
        if (_text.Length == 0 || Color.a <= 0) return;
        float px = PixelHeight(camera, out var centre);
        if (px < 2f) return;
        var font = ResolvedFont;
        // atlases are made per pixel size: sizes are rounded to a few steps so moving text makes few
        int size = px <= 32 ? (int)MathF.Round(px) : px <= 96 ? (int)MathF.Round(px / 4) * 4 : (int)MathF.Round(px / 16) * 16;
        size = Math.Clamp(size, 2, 512);
        var atlas = font.AtlasFor(size);
        float k = px / size;
        float width = 0;
        for (int i = 0; i < _text.Length; i++) width += font.Advance(_text[i], size) * k;
        float ascent = font.Ascent(size) * k, descent = font.Descent(size) * k;
        float baseline = centre.Y + (ascent - descent) * 0.5f;
        float left = centre.X - width * 0.5f;
        if (OutlineColor.a > 0 && OutlineWidth > 0)
        {
            float d = MathF.Max(1f, px * OutlineWidth);
            var oc = OutlineColor;
            oc.a *= Color.a;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Line(g, font, atlas, size, k, left + MathF.Cos(a) * d, baseline + MathF.Sin(a) * d, oc);
            }
        }
        Line(g, font, atlas, size, k, left, baseline, Color);
    }

    private void Line(IGraphics g, Font font, GlyphAtlas atlas, int size, float k, float pen, float baseline, Color color)
    {
        var tex = atlas.Texture;
        var s = _text;
        for (int i = 0; i < s.Length; i++)
        {
            var gl = atlas.Get(s[i]);
            if (gl.Width > 0)
            {
                var src = new RectF((float)gl.X / tex.Width, (float)gl.Y / tex.Height, (float)gl.Width / tex.Width, (float)gl.Height / tex.Height);
                var dest = new RectF(pen + gl.OffsetX * k, baseline + gl.OffsetY * k, gl.Width * k, gl.Height * k);
                g.DrawTexture(tex, src, dest, color, BlendMode.Alpha);
            }
            pen += font.Advance(s[i], size) * k;
        }
    }
}

/// <summary>Draws the live world texts after the particles of each camera.</summary>
internal sealed class TextMeshRenderer : IWorldRenderer
{
    private static readonly TextMeshRenderer Instance = new();

    public int Order => 1100;

    // adding is a no-op once the renderer is in the list
    public static void Ensure() => RenderSystem.Add(Instance);

    public void RenderWorld(Camera camera, IGraphics g)
    {
        var live = TextMesh.Live;
        for (int i = 0; i < live.Count; i++) live[i].Draw(camera, g);
    }
}
