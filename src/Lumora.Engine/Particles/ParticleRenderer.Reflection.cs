namespace Lumora.Engine.Particles;

/// <summary>
/// The show on still water: the lit rows above the camera's water line drawn again below it, upside down,
/// in strips a few rows high that the ripples shift sideways (more near the viewer, where the waves are
/// seen larger) and that dim toward the viewer, as water reflects grazing light best.
/// </summary>
public sealed partial class ParticleRenderer
{
    /// <summary>Rows of the splat a strip of the reflection holds.</summary>
    private const int RippleRows = 4;

    private static void DrawReflection(View view, IGraphics g, RectF dest)
    {
        var camera = view.Camera;
        float strength = camera.ParticleReflection;
        int h = view.Height, w = view.Width;
        // the water line in the splat's rows (from the top)
        float line = (1f - Math.Clamp(camera.ParticleWaterLine, 0f, 1f)) * h;
        float below = h - line;
        if (below < 1f) return;
        var dirty = view.ShownDirty;
        var lit0 = view.ShownLitX0;
        var lit1 = view.ShownLitX1;
        float scaleY = dest.Height / h, scaleX = dest.Width / w;
        float time = (float)Time.GameTimeD;
        var tint = camera.ParticleWaterTint;
        int margin = view.ShownTexture.Filtered ? 1 : 0;
        // source strips from the line upward, as far as their mirror reaches the bottom
        int first = Math.Max(0, (int)MathF.Floor(line - below));
        for (int y = (int)MathF.Floor(line) - RippleRows; y + RippleRows > first; y -= RippleRows)
        {
            int y0 = Math.Max(0, y), y1 = Math.Min(h, y + RippleRows);
            if (y1 <= y0) continue;
            int band = y0 >> BandShift, band1 = (y1 - 1) >> BandShift;
            int x0 = w, x1 = 0;
            for (int b = band; b <= band1; b++)
            {
                if (!dirty[b] || lit1[b] <= lit0[b]) continue;
                x0 = Math.Min(x0, lit0[b]);
                x1 = Math.Max(x1, lit1[b]);
            }
            if (x1 <= x0) continue;
            x0 = Math.Max(0, x0 - margin);
            x1 = Math.Min(w, x1 + margin);
            // the mirror of rows y0..y1 about the line
            float m0 = 2f * line - y1, depth = Math.Clamp((m0 - line) / below, 0f, 1f);
            float shift = (1f + 5f * depth) * MathF.Sin(time * 1.6f + y * 0.37f) + 0.8f * MathF.Sin(time * 2.9f - y * 0.11f);
            float fade = strength * (1f - 0.55f * depth);
            var c = new Color(tint.r * fade, tint.g * fade, tint.b * fade, 1f);
            float u0 = x0 / (float)w, u1 = x1 / (float)w;
            float v0 = y0 / (float)h, v1 = y1 / (float)h;
            g.DrawTexture(view.ShownTexture, new RectF(u0, v0, u1 - u0, -(v1 - v0)),
                new RectF(dest.X + x0 * scaleX + shift * scaleX, dest.Y + m0 * scaleY, (x1 - x0) * scaleX, (y1 - y0) * scaleY),
                c, BlendMode.Additive);
        }
    }
}
