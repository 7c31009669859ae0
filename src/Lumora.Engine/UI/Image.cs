/*
 * Draws a sprite or plain colour into a screen rectangle, with an optional outline beneath it.
 * Draw settles the colour and rectangle, then hands over to DrawShape for panels, DrawSprite for
 * stretched sprites or DrawFilled for partial ones. Rectangles keep a bottom-left origin through
 * all the arithmetic and are converted by ToTopLeft only when passed to a drawing call.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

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
    /// <summary>
    /// Linear fills test only for 1 and treat other values as 0; the radial fill receives the
    /// number unchanged.
    /// </summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>Rounded corners in layout units (plain-colour and sliced panels).</summary>
    public float CornerRadius;

    /// <summary>
    /// NaN is turned into 0 first, because Math.Clamp would let it through and spoil the fill
    /// arithmetic.
    /// </summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    public override float PreferredWidth => Sprite?.Size.X ?? 0;
    public override float PreferredHeight => Sprite?.Size.Y ?? 0;

    /// <summary>
    /// Gives the box the sprite's own size on both axes, keeping its anchors; without a sprite the
    /// box stays as it is.
    /// </summary>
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
        // Must come before FitAspect, which divides by the height.
        if (screenRect.Width <= 0 || screenRect.Height <= 0) return;
        // Sliced images are left out, since their middle is meant to stretch to the box.
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) screenRect = FitAspect(screenRect, Sprite.Size);
        // Scale is signed, so a flipped box needs the absolute value to keep its radius positive.
        float radiusPx = CornerRadius * MathF.Abs(scale.Y);
        // The outline is drawn first so that the graphic covers its middle.
        if (outline is not null && outline.IsActiveAndEnabled)
        {
            var oc = outline.EffectColor;
            // The graphic's alpha already contains the group alpha, so only the other branch
            // multiplies by the group; doing both would fade the outline twice.
            if (outline.UseGraphicAlpha) oc.a *= color.a; else oc.a *= ctx.GroupAlpha;
            var d = new Vector2(MathF.Abs(outline.EffectDistance.X * scale.X), MathF.Abs(outline.EffectDistance.Y * scale.Y));
            if (oc.a > 0)
            {
                if (Sprite is null || Type == ImageType.Sliced)
                {
                    // A panel needs just one larger copy: 100 wide with a distance of 2 becomes
                    // 104, moved 2 to the left.
                    var grown = new Rect(screenRect.XMin - d.X, screenRect.YMin - d.Y, screenRect.Width + 2 * d.X, screenRect.Height + 2 * d.Y);
                    DrawShape(ctx, grown, radiusPx + MathF.Max(d.X, d.Y), oc, scale);
                }
                else
                {
                    for (int i = 0; i < 4; i++)
                    {
                        // The two low bits of i pick the signs, giving the four diagonal offsets:
                        // 0 is (-,-), 1 is (+,-), 2 is (-,+) and 3 is (+,+).
                        var off = new Vector2((i & 1) == 0 ? -d.X : d.X, (i & 2) == 0 ? -d.Y : d.Y);
                        DrawSprite(ctx, new Rect(screenRect.XMin + off.X, screenRect.YMin + off.Y, screenRect.Width, screenRect.Height), oc, scale);
                    }
                }
            }
        }
        // Checked only after the outline, which can still be visible under a fully transparent
        // graphic when it doesn't use the graphic's alpha.
        if (color.a <= 0) return;
        if (Type == ImageType.Filled) { DrawFilled(ctx, screenRect, color, scale); return; }
        if (Sprite is null || Type == ImageType.Sliced) DrawShape(ctx, screenRect, radiusPx, color, scale);
        else DrawSprite(ctx, screenRect, color, scale);
    }

    private void DrawShape(UIDrawContext ctx, Rect r, float radiusPx, Color color, Vector2 scale)
    {
        // A sliced sprite takes its corners from its border, so radiusPx matters only for
        // plain-colour panels, and there only above half a pixel.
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
        // The sign of the scale shows up in the texture coordinates, as the rectangle itself has a
        // positive size.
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
            // Box and texture are cut by the same fraction, so the picture is revealed, not
            // squeezed. A 200 wide box at 0.25 from the right draws its last 50 pixels with the
            // last quarter of the texture.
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

    /// <summary>
    /// Finds the largest centred rectangle with the sprite's proportions: a 200 by 100 box and a
    /// square sprite give 100 by 100, moved in by 50. A size without area returns the box
    /// unchanged.
    /// </summary>
    internal static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        float aspect = size.X / size.Y;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.XMin + (r.Width - w) * 0.5f, r.YMin + (r.Height - h) * 0.5f, w, h);
    }
}
