using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>A picture for screen controls: part of a texture (pixels, top-left origin) with optional
/// borders (left, bottom, right, top, in pixels) that stay unscaled when the image is sliced.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    private Sprite(Texture2D texture, RectF rect, Vector4 border) { Texture = texture; Rect = rect; Border = border; }

    public static Sprite Create(Texture2D texture, RectF? rect = null, Vector4 border = default) =>
        new(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), border) { Name = texture.Name };

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The part as texture coordinates (0..1, v down).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>What a drawn control needs from the pass: the backend, the screen height for flipping y,
/// pixels per layout unit and the alpha of the canvas groups above.</summary>
public sealed class UIDrawContext
{
    public IGraphics Graphics { get; internal set; } = new NullGraphics();
    public float ScreenHeight { get; internal set; }
    public float CanvasScale { get; internal set; } = 1f;
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>A bottom-left screen rectangle as the backend's top-left one.</summary>
    public RectF ToTopLeft(Rect r) => new(r.XMin, ScreenHeight - r.YMax, r.Width, r.Height);
}

/// <summary>A drawn screen control (image, raw image, text). One per object.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Pointer ray casts stop here.</summary>
    public bool RaycastTarget = true;
    /// <summary>Hover/press tint from the control that uses this graphic.</summary>
    internal Color _stateTint = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    /// <summary>Alpha of the colour.</summary>
    public float Alpha { get => Color.a; set => Color = Color.WithAlpha(value); }

    public virtual float PreferredWidth => 0;
    public virtual float PreferredHeight => 0;

    /// <summary>The colour drawn this frame: colour × state tint × group alpha.</summary>
    protected Color DrawColor(UIDrawContext ctx)
    {
        var c = Color * _stateTint;
        c.a *= ctx.GroupAlpha;
        return c;
    }

    /// <summary>Draws into the screen rectangle (pixels, bottom-left origin); scale is pixels per unit (signed).</summary>
    protected internal abstract void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour) filling the box, tinted. Filled images show only a part: horizontal from
/// the left (origin 0) or right (1), vertical from the bottom (0) or top (1), radial from the bottom (0),
/// right (1), top (2) or left (3). A corner radius draws a soft rounded panel.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>Rounded corners in layout units (plain-colour and sliced panels).</summary>
    public float CornerRadius;

    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    public override float PreferredWidth => Sprite?.Size.X ?? 0;
    public override float PreferredHeight => Sprite?.Size.Y ?? 0;

    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, Sprite.Size.X);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, Sprite.Size.Y);
    }

    protected internal override void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline)
    {
        var color = DrawColor(ctx);
        if (screenRect.Width <= 0 || screenRect.Height <= 0) return;
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) screenRect = FitAspect(screenRect, Sprite.Size);
        float radiusPx = CornerRadius * MathF.Abs(scale.Y);
        if (outline is not null && outline.IsActiveAndEnabled)
        {
            var oc = outline.EffectColor;
            if (outline.UseGraphicAlpha) oc.a *= color.a; else oc.a *= ctx.GroupAlpha;
            var d = new Vector2(MathF.Abs(outline.EffectDistance.X * scale.X), MathF.Abs(outline.EffectDistance.Y * scale.Y));
            if (oc.a > 0)
            {
                if (Sprite is null || Type == ImageType.Sliced)
                {
                    var grown = new Rect(screenRect.XMin - d.X, screenRect.YMin - d.Y, screenRect.Width + 2 * d.X, screenRect.Height + 2 * d.Y);
                    DrawShape(ctx, grown, radiusPx + MathF.Max(d.X, d.Y), oc, scale);
                }
                else
                {
                    for (int i = 0; i < 4; i++)
                    {
                        var off = new Vector2((i & 1) == 0 ? -d.X : d.X, (i & 2) == 0 ? -d.Y : d.Y);
                        DrawSprite(ctx, new Rect(screenRect.XMin + off.X, screenRect.YMin + off.Y, screenRect.Width, screenRect.Height), oc, scale);
                    }
                }
            }
        }
        if (color.a <= 0) return;
        if (Type == ImageType.Filled) { DrawFilled(ctx, screenRect, color, scale); return; }
        if (Sprite is null || Type == ImageType.Sliced) DrawShape(ctx, screenRect, radiusPx, color, scale);
        else DrawSprite(ctx, screenRect, color, scale);
    }

    private void DrawShape(UIDrawContext ctx, Rect r, float radiusPx, Color color, Vector2 scale)
    {
        if (Sprite is not null && Type == ImageType.Sliced)
        {
            var b = Sprite.Border;
            UIDraw.NineSlice(ctx.Graphics, Sprite.Texture, Sprite.Uv, b, b * MathF.Abs(scale.Y), ctx.ToTopLeft(r), color);
        }
        else if (radiusPx > 0.5f) UIDraw.RoundedRect(ctx.Graphics, ctx.ToTopLeft(r), radiusPx, color);
        else ctx.Graphics.DrawRect(ctx.ToTopLeft(r), color);
    }

    private void DrawSprite(UIDrawContext ctx, Rect r, Color color, Vector2 scale)
    {
        if (Sprite is null) { ctx.Graphics.DrawRect(ctx.ToTopLeft(r), color); return; }
        var uv = UIDraw.Mirror(Sprite.Uv, scale);
        ctx.Graphics.DrawTexture(Sprite.Texture, uv, ctx.ToTopLeft(r), color, BlendMode.Alpha);
    }

    private void DrawFilled(UIDrawContext ctx, Rect r, Color color, Vector2 scale)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        var uv = Sprite is null ? RectF.Unit : UIDraw.Mirror(Sprite.Uv, scale);
        if (FillMethod == FillMethod.Radial360)
        {
            UIDraw.RadialFill(ctx, Sprite?.Texture, uv, r, f, FillOrigin, FillClockwise, color);
            return;
        }
        Rect part; RectF puv;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f, uw = uv.Width * f;
            bool fromRight = FillOrigin == 1;
            part = fromRight ? new Rect(r.XMax - w, r.YMin, w, r.Height) : new Rect(r.XMin, r.YMin, w, r.Height);
            puv = fromRight ? new RectF(uv.X + uv.Width - uw, uv.Y, uw, uv.Height) : new RectF(uv.X, uv.Y, uw, uv.Height);
        }
        else
        {
            float h = r.Height * f, uh = uv.Height * f;
            bool fromTop = FillOrigin == 1;
            // texture v runs down: the bottom of the box is the bottom of the texture part
            part = fromTop ? new Rect(r.XMin, r.YMax - h, r.Width, h) : new Rect(r.XMin, r.YMin, r.Width, h);
            puv = fromTop ? new RectF(uv.X, uv.Y, uv.Width, uh) : new RectF(uv.X, uv.Y + uv.Height - uh, uv.Width, uh);
        }
        if (Sprite is null) ctx.Graphics.DrawRect(ctx.ToTopLeft(part), color);
        else ctx.Graphics.DrawTexture(Sprite.Texture, puv, ctx.ToTopLeft(part), color, BlendMode.Alpha);
    }

    internal static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        float aspect = size.X / size.Y;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.XMin + (r.Width - w) * 0.5f, r.YMin + (r.Height - h) * 0.5f, w, h);
    }
}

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

/// <summary>An outline around the graphic on the same object: text and sprites are drawn four times
/// offset in the effect colour underneath; plain and rounded panels get a grown border.</summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in layout units.</summary>
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;
}

/// <summary>Shared drawing helpers: nine-slice, soft rounded panels, radial fills.</summary>
public static class UIDraw
{
    private const int RoundRadius = 64, RoundFlat = 8, RoundSize = RoundRadius * 2 + RoundFlat;
    private static Texture2D? _round;
    private static readonly Vector2[] FanPoints = new Vector2[24];
    private static readonly Vector2[] FanUvs = new Vector2[24];
    private static readonly Vector2[] Perimeter = new Vector2[8];

    /// <summary>A white rounded square with soft (anti-aliased) corners, for nine-slicing.</summary>
    public static Texture2D RoundedTexture => _round ??= MakeRound();

    private static Texture2D MakeRound()
    {
        var t = new Texture2D(RoundSize, RoundSize) { Name = "ui-rounded" };
        for (int y = 0; y < RoundSize; y++)
            for (int x = 0; x < RoundSize; x++)
            {
                float cx = Math.Clamp(x + 0.5f, RoundRadius, RoundRadius + RoundFlat);
                float cy = Math.Clamp(y + 0.5f, RoundRadius, RoundRadius + RoundFlat);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(RoundRadius - d + 0.5f, 0f, 1f);
                t.Pixels[y * RoundSize + x] = 0x00FFFFFFu | (uint)(a * 255 + 0.5f) << 24;
            }
        t.Apply();
        return t;
    }

    /// <summary>Flips texture coordinates for a mirrored (negative) scale.</summary>
    internal static RectF Mirror(RectF uv, Vector2 scale)
    {
        if (scale.X < 0) uv = new RectF(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
        if (scale.Y < 0) uv = new RectF(uv.X, uv.Y + uv.Height, uv.Width, -uv.Height);
        return uv;
    }

    public static void RoundedRect(IGraphics g, RectF dest, float radiusPx, Color color)
    {
        float r = MathF.Min(radiusPx, MathF.Min(dest.Width, dest.Height) * 0.5f);
        var border = new Vector4(RoundRadius, RoundRadius, RoundRadius, RoundRadius);
        NineSlice(g, RoundedTexture, RectF.Unit, border, new Vector4(r, r, r, r), dest, color);
    }

    /// <summary>Nine parts: the corners keep their size on screen (borderPx: left, bottom, right, top),
    /// the edges stretch along one axis and the middle along both.</summary>
    public static void NineSlice(IGraphics g, Texture2D tex, RectF uv, Vector4 texBorder, Vector4 borderPx, RectF dest, Color color)
    {
        float l = borderPx.X, b = borderPx.Y, r = borderPx.Z, t = borderPx.W;
        // shrink the borders when the box is smaller than them
        float sx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        float sy = t + b > dest.Height && t + b > 0 ? dest.Height / (t + b) : 1f;
        l *= sx; r *= sx; t *= sy; b *= sy;
        float ul = texBorder.X / tex.Width, ub = texBorder.Y / tex.Height, ur = texBorder.Z / tex.Width, ut = texBorder.W / tex.Height;
        Span<float> xs = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        Span<float> ys = [dest.Y, dest.Y + t, dest.Bottom - b, dest.Bottom];
        Span<float> us = [uv.X, uv.X + ul, uv.X + uv.Width - ur, uv.X + uv.Width];
        Span<float> vs = [uv.Y, uv.Y + ut, uv.Y + uv.Height - ub, uv.Y + uv.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (w <= 0.001f || h <= 0.001f) continue;
                g.DrawTexture(tex, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]),
                    new RectF(xs[i], ys[j], w, h), color, BlendMode.Alpha);
            }
    }

    /// <summary>A pie of the box from the origin side, as triangles from the centre (exact at the corners).</summary>
    internal static void RadialFill(UIDrawContext ctx, Texture2D? tex, RectF uv, Rect r, float fill, int origin, bool clockwise, Color color)
    {
        if (fill >= 0.9999f)
        {
            if (tex is null) ctx.Graphics.DrawRect(ctx.ToTopLeft(r), color);
            else ctx.Graphics.DrawTexture(tex, uv, ctx.ToTopLeft(r), color, BlendMode.Alpha);
            return;
        }
        // angles in the y-up plane: bottom −90°, right 0°, top 90°, left 180°
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * MathX.Deg2Rad;
        float sweep = fill * MathF.PI * 2 * (clockwise ? -1 : 1);
        var c = r.Center;
        int n = 0;
        Perimeter[n++] = Edge(r, start);
        // the box corners inside the sweep, in sweep order
        for (int k = 0; k < 4; k++)
        {
            float a = CornerAngle(r, k, start, clockwise);
            float rel = clockwise ? start - a : a - start;
            if (rel > 0 && rel < MathF.Abs(sweep)) Perimeter[n++] = Edge(r, a);
        }
        Perimeter[n++] = Edge(r, start + sweep);
        int m = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            Put(ref m, c, r, uv, ctx);
            Put(ref m, Perimeter[i], r, uv, ctx);
            Put(ref m, Perimeter[i + 1], r, uv, ctx);
        }
        ctx.Graphics.DrawTriangles(tex, FanPoints.AsSpan(0, m), FanUvs.AsSpan(0, m), color);
    }

    private static void Put(ref int m, Vector2 p, Rect r, RectF uv, UIDrawContext ctx)
    {
        float fx = (p.X - r.XMin) / r.Width, fy = (r.YMax - p.Y) / r.Height;
        FanPoints[m] = new Vector2(p.X, ctx.ScreenHeight - p.Y);
        FanUvs[m] = new Vector2(uv.X + uv.Width * fx, uv.Y + uv.Height * fy);
        m++;
    }

    /// <summary>The k-th box corner (0..3) met going round from start.</summary>
    private static float CornerAngle(Rect r, int k, float start, bool clockwise)
    {
        var c = r.Center;
        Span<float> corners =
        [
            MathF.Atan2(r.YMax - c.Y, r.XMax - c.X), MathF.Atan2(r.YMax - c.Y, r.XMin - c.X),
            MathF.Atan2(r.YMin - c.Y, r.XMin - c.X), MathF.Atan2(r.YMin - c.Y, r.XMax - c.X),
        ];
        // order the corners by their distance from start in the sweep direction
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = clockwise ? start - corners[i] : corners[i] - start;
            d %= MathF.PI * 2; if (d < 0) d += MathF.PI * 2;
            rel[i] = d;
        }
        for (int pass = 0; pass < 4; pass++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
            {
                if (rel[i] < 0) continue;
                if (best < 0 || rel[i] < rel[best]) best = i;
            }
            if (pass == k) return clockwise ? start - rel[best] : start + rel[best];
            rel[best] = -1;
        }
        return start;
    }

    /// <summary>Where the ray from the box centre at the angle meets the box edge.</summary>
    private static Vector2 Edge(Rect r, float angle)
    {
        var c = r.Center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
