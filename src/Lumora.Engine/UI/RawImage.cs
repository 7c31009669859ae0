using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>A texture drawn with texture coordinates (uv rectangle with y up, 0..1): camera pictures, previews.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;
    public Rect UvRect = new(0, 0, 1, 1);

    /// <summary>Degrees this picture is turned about the view axis, its own turn and its parents' added.</summary>
    public float ScreenAngle()
    {
        float z = 0;
        for (var t = (Transform?)Transform; t is RectTransform rt && t.GameObject.GetComponent<Canvas>() is null; t = rt.Parent)
            z += t.LocalEulerAngles.Z;
        return z;
    }

    public override float PreferredWidth => Texture?.Width * MathF.Abs(UvRect.Width) ?? 0;
    public override float PreferredHeight => Texture?.Height * MathF.Abs(UvRect.Height) ?? 0;

    protected internal override void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline)
    {
        var color = DrawColor(ctx);
        if (color.a <= 0 || screenRect.Width <= 0 || screenRect.Height <= 0) return;
        if (Texture is null) { ctx.Graphics.DrawRect(ctx.ToTopLeft(screenRect), color); return; }
        // y-up uv rectangle to the backend's v-down coordinates
        var src = new RectF(UvRect.XMin, 1f - UvRect.YMin - UvRect.Height, UvRect.Width, UvRect.Height);
        // a turned picture (a camera feed standing on its side) turns about its centre; positive angles are
        // counter-clockwise on screen, the backends' clockwise
        ctx.Graphics.DrawTexture(Texture, UIDraw.Mirror(src, scale), ctx.ToTopLeft(screenRect), color, BlendMode.Alpha, -ScreenAngle(), new Vector2(0.5f, 0.5f));
    }
}
