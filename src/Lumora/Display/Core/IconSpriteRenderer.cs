/*
 * Draws the icons as flat, camera-facing rectangles. An enabled IconSprite joins a shared static
 * list and registers the single renderer; RenderWorld then projects the listed positions through
 * the given camera and skips those it cannot show.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.Core;

/// <summary>Draws the scene's icon sprites over the 3D pass of every camera whose mask holds their layer.</summary>
public sealed class IconSpriteRenderer : IWorldRenderer
{
    private static readonly IconSpriteRenderer Instance = new();
    private static bool _registered;

    public int Order => 1100;

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        RenderSystem.Add(Instance);
    }

    public void RenderWorld(Camera camera, IGraphics g)
    {
        var list = IconSprite.Live;
        if (list.Count == 0) return;
        var pr = camera.PixelRect;
        float fullH = camera.TargetTexture?.Height ?? Screen.Height;
        // PixelRect measures Y from the bottom, drawing from the top: a 540-high view at Y 0 in a
        // 1080-high target starts at 540.
        float top = fullH - pr.Y - pr.W;
        var up = camera.Transform.Up;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.Sprite is null || s.Color.a <= 0f || !Layers.InMask(s.GameObject.Layer, camera.CullingMask)) continue;
            var p = s.Transform.Position;
            var a = camera.WorldToViewportPoint(p);
            if (a.Z <= camera.NearClipPlane) continue;
            // A second point, Size higher along the camera's up, gives the icon's height in
            // pixels.
            var b = camera.WorldToViewportPoint(p + up * s.Size);
            float h = MathF.Abs(b.Y - a.Y) * pr.W;
            if (h < 1f) continue;
            var size = s.Sprite.Size;
            // Keeps the picture's proportions; the floor of 1 prevents division by zero.
            float w = h * size.X / MathF.Max(1f, size.Y);
            float cx = pr.X + a.X * pr.Z, cy = top + (1f - a.Y) * pr.W;
            g.DrawTexture(s.Sprite.Texture, s.Sprite.Uv, new RectF(cx - w / 2, cy - h / 2, w, h), s.Color, BlendMode.Alpha);
        }
    }
}
