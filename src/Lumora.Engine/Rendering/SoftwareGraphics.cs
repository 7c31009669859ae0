/*
 * Renders on the CPU straight into the float colour and depth arrays of the current surface, which
 * is the screen's, or a target's between BeginTarget and EndTarget. Meshes need Begin3D first for
 * the matrix and viewport, then pass through DrawMesh, Raster and Cover with a depth test. 2D
 * calls are scaled, limited by Bounds to the surface and scissor, and mixed in by Blend. Light,
 * scale and scissor are shared state that holds until the next call that sets it. ToTexture turns
 * a surface into bytes for captures and read-backs.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Draws on the CPU into a picture in memory: flat-lit meshes with a depth buffer, textures with the four
/// blend modes, rectangles. Slow but exact enough for headless screenshots and tests of what is drawn.
/// </summary>
public sealed class SoftwareGraphics : IGraphics
{
    private sealed class Surface(int w, int h)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Row by row from the top, so pixel (x, y) is at y * W + x. Clear can store values above
        /// 1, which ToTexture limits when it packs them.
        /// </summary>
        public readonly Vector4[] Color = new Vector4[w * h];
        /// <summary>
        /// Depth after the perspective divide, smaller being nearer. A new array holds zeros, so
        /// Clear must set it to infinity before meshes are drawn.
        /// </summary>
        public readonly float[] Depth = new float[w * h];
    }

    private readonly Surface _screen;
    /// <summary>
    /// Keyed by identity, so two targets of the same size keep separate surfaces.
    /// </summary>
    private readonly Dictionary<RenderTexture, Surface> _targets = new(ReferenceEqualityComparer.Instance);
    private Surface _s;
    private RenderTexture? _target;
    private Matrix4x4 _viewProj;
    private RectF _viewport;
    private RectF? _scissor;
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.5f));

    public SoftwareGraphics(int width, int height)
    {
        // At least one pixel each way, because ToTexture builds a Texture2D and that throws on a
        // zero or negative size.
        _screen = new Surface(Math.Max(1, width), Math.Max(1, height));
        _s = _screen;
    }

    public int Width => _s.W;
    public int Height => _s.H;

    private readonly List<Action<Texture2D>> _captureRequests = new();

    public void BeginFrame() { }

    public void EndFrame()
    {
        if (_captureRequests.Count == 0) return;
        // Taken from the screen surface even if a target is current, and the one picture is shared
        // by all the waiting callbacks.
        var shot = ToTexture(_screen);
        foreach (var r in _captureRequests) r(shot);
        _captureRequests.Clear();
    }

    public bool RequestCapture(Action<Texture2D> onCaptured)
    {
        _captureRequests.Add(onCaptured);
        return true;
    }

    public void BeginTarget(RenderTexture target)
    {
        // The surface is made on the first pass and reused, so a target keeps its earlier picture
        // and depth until Clear.
        if (!_targets.TryGetValue(target, out var s)) _targets[target] = s = new Surface(target.Width, target.Height);
        _s = s;
        _target = target;
    }

    public void EndTarget()
    {
        if (_target is not null)
        {
            // The pixels are already in memory, so the read-back happens here whether or not
            // ReadBackRequested is set. The reader is given the bytes of this same texture, before
            // the screen becomes current again.
            var texture = ToTexture(_s);
            _target.ReadBack = texture;
            _target.Reader?.OnFrame(System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan()), _s.W, _s.H, bottomUp: false, _target.ReadTag);
        }
        _s = _screen;
        _target = null;
    }

    private Color _light = Color.Black;
    private float _dim = 1f, _backgroundShare;

    public void SetLight(Color light, float dimmedTo, float backgroundShare) => (_light, _dim, _backgroundShare) = (light, dimmedTo, backgroundShare);

    public void Clear(Color color, bool colorToo = true)
    {
        // Dim 1 and dimmed 0 leave the colour whole, so this only adds light times share: 0.1 with
        // light 0.5 and share 0.2 becomes 0.2.
        if (colorToo) Array.Fill(_s.Color, SceneLight.Apply(color, _light, 1f, _backgroundShare, 0f).ToVector4());
        // Depth is reset over the whole surface even when colour is kept, so a later camera can
        // draw over an earlier one's picture without being hidden by its meshes.
        Array.Fill(_s.Depth, float.PositiveInfinity);
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        // Vectors are rows here, so transforms apply from left to right; DrawMesh puts the model
        // matrix in front of this product.
        _viewProj = view * projection;
        _viewport = viewport;
    }

    public void End3D() { }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        var mvp = model * _viewProj;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        Span<Vector4> clip = stackalloc Vector4[3];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++) clip[k] = Vector4.Transform(new Vector4(v[idx[t + k]], 1), mvp);
            // ToPixel divides by W, so it must be clearly positive. One corner behind the eye
            // drops the whole triangle, as nothing here cuts it at the near plane.
            if (clip[0].W <= 1e-4f || clip[1].W <= 1e-4f || clip[2].W <= 1e-4f) continue; // behind the eye
            var w0 = Vector3.Transform(v[idx[t]], model);
            var w1 = Vector3.Transform(v[idx[t + 1]], model);
            var w2 = Vector3.Transform(v[idx[t + 2]], model);
            var n = Vector3.Cross(w1 - w0, w2 - w0);
            // Abs lights both faces alike, so winding does not matter. A triangle without area has
            // no normal to normalise and counts as fully lit.
            float d = n.LengthSquared() > 0 ? MathF.Abs(Vector3.Dot(Vector3.Normalize(n), LightDir)) : 1f;
            var e = emission;
            if (mesh.Colors.Length > 0)
            {
                // flat: the triangle takes the mean of its corners' colours
                var vc = (Tint(mesh, idx[t]) + Tint(mesh, idx[t + 1]) + Tint(mesh, idx[t + 2])) / 3f;
                e = new Color(e.r * vc.X, e.g * vc.Y, e.b * vc.Z, e.a);
            }
            // Runs after the vertex tint, so the scene light is added in its own colour rather
            // than multiplied by the vertex colours.
            if (mesh.LightShares.Length > 0)
            {
                var sh = (Share(mesh, idx[t]) + Share(mesh, idx[t + 1]) + Share(mesh, idx[t + 2])) / 3f;
                e = SceneLight.Apply(e, _light, _dim, sh.X, sh.Y);
            }
            // A face edge-on to the light keeps 0.3 of its colour and one square to it gets all of
            // it; emission is added whatever the angle.
            var c = new Vector4(color.r * (0.3f + 0.7f * d) + e.r, color.g * (0.3f + 0.7f * d) + e.g,
                color.b * (0.3f + 0.7f * d) + e.b, 1);
            Raster(ToPixel(clip[0]), ToPixel(clip[1]), ToPixel(clip[2]), Vector4.Clamp(c, Vector4.Zero, Vector4.One));
        }
    }

    /// <summary>
    /// A vertex past the end of the array neither gains light nor is dimmed.
    /// </summary>
    private static Vector2 Share(Mesh mesh, int vertex) => vertex < mesh.LightShares.Length ? mesh.LightShares[vertex] : Vector2.Zero;

    /// <summary>
    /// A vertex without a colour counts as white, which leaves the emission unchanged in the mean.
    /// </summary>
    private static Vector3 Tint(Mesh mesh, int vertex)
    {
        var cs = mesh.Colors;
        if (vertex >= cs.Length) return Vector3.One;
        var c = cs[vertex];
        return new Vector3(c.r, c.g, c.b);
    }

    private Vector3 ToPixel(Vector4 c)
    {
        float x = c.X / c.W, y = c.Y / c.W, z = c.Z / c.W;
        // Maps -1..1 to the viewport and turns y over, as rows run downwards: y 1 lands on the top
        // edge and y -1 on the bottom.
        return new Vector3(_viewport.X + (x + 1) * 0.5f * _viewport.Width, _viewport.Y + (1 - (y + 1) * 0.5f) * _viewport.Height, z);
    }

    private void Raster(Vector3 a, Vector3 b, Vector3 c, Vector4 color) =>
        Cover(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y), (x, y, l0, l1, l2) =>
        {
            float z = l0 * a.Z + l1 * b.Z + l2 * c.Z;
            if (z < -1 || z > 1) return;
            int i = y * _s.W + x;
            // At equal depth the pixel drawn first stays.
            if (z >= _s.Depth[i]) return;
            _s.Depth[i] = z;
            _s.Color[i] = color;
        });

    private delegate void PixelAction(int x, int y, float l0, float l1, float l2);

    /// <summary>Calls back for every pixel centre inside the triangle, with its barycentric weights.</summary>
    private void Cover(Vector2 a, Vector2 b, Vector2 c, PixelAction action)
    {
        // Twice the signed area. Dividing by it makes the weights positive inside for either
        // winding, and the check below keeps a sliver from dividing by nearly zero.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        var (x0, y0, x1, y1) = Bounds(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // For corners (0,0), (4,0), (0,4) the area is 16, and the centre (0.5, 0.5) gets
                // weights 0.75, 0.125 and 0.125.
                float l0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float l1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float l2 = 1 - l0 - l1;
                if (l0 >= 0 && l1 >= 0 && l2 >= 0) action(x, y, l0, l1, l2);
            }
    }

    private (int x0, int y0, int x1, int y1) Bounds(float minX, float minY, float maxX, float maxY)
    {
        // Pixel range to visit, far ends excluded: 2.3 to 5.2 gives 2 up to 6, so partly covered
        // pixels are included. A box outside the clip gives an empty range and the callers' loops
        // do nothing.
        float cx0 = 0, cy0 = 0, cx1 = _s.W, cy1 = _s.H;
        if (_scissor is { } r) { cx0 = MathF.Max(cx0, r.X); cy0 = MathF.Max(cy0, r.Y); cx1 = MathF.Min(cx1, r.Right); cy1 = MathF.Min(cy1, r.Bottom); }
        int x0 = (int)MathF.Max(cx0, MathF.Floor(minX)), y0 = (int)MathF.Max(cy0, MathF.Floor(minY));
        int x1 = (int)MathF.Min(cx1, MathF.Ceiling(maxX)), y1 = (int)MathF.Min(cy1, MathF.Ceiling(maxY));
        return (x0, y0, x1, y1);
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }

    private float _sx = 1, _sy = 1;

    /// <summary>
    /// Replaces the current scale rather than multiplying it, and PopScale2D goes back to 1, so
    /// pushes do not nest.
    /// </summary>
    public void PushScale2D(float sx, float sy) => (_sx, _sy) = (sx, sy);

    public void PopScale2D() => (_sx, _sy) = (1, 1);

    private RectF Scaled(RectF r) => _sx == 1 && _sy == 1 ? r : new RectF(r.X * _sx, r.Y * _sy, r.Width * _sx, r.Height * _sy);

    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default)
    {
        dest = Scaled(dest);
        // The size divides below when u and v are worked out.
        if (dest.Width == 0 || dest.Height == 0) return;
        var origin = new Vector2(dest.X + pivot.X * dest.Width, dest.Y + pivot.Y * dest.Height);
        float rad = rotation * MathX.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // bounding box of the turned rectangle
        Span<Vector2> corners = [new(dest.X, dest.Y), new(dest.Right, dest.Y), new(dest.Right, dest.Bottom), new(dest.X, dest.Bottom)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in corners)
        {
            var q = p - origin;
            // With y pointing down a positive rotation turns clockwise on screen: at 90 degrees an
            // offset of (1, 0) becomes (0, 1).
            var r = origin + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
            minX = MathF.Min(minX, r.X); minY = MathF.Min(minY, r.Y); maxX = MathF.Max(maxX, r.X); maxY = MathF.Max(maxY, r.Y);
        }
        var (x0, y0, x1, y1) = Bounds(minX, minY, maxX, maxY);
        var t4 = tint.ToVector4();
        var px = texture.Pixels;
        int tw = texture.Width, th = texture.Height;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f) - origin;
                // Turns the pixel centre back by the same angle, so it can be compared with the
                // unturned rectangle.
                var local = origin + new Vector2(q.X * cos + q.Y * sin, -q.X * sin + q.Y * cos);
                float u = (local.X - dest.X) / dest.Width, v = (local.Y - dest.Y) / dest.Height;
                // The far edges are left out, so unrotated pictures laid side by side do not both
                // draw the pixels where they meet.
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                // Takes the nearest texel, whatever Filtered says; src is in fractions of the
                // texture. The clamp repeats the edge texel when src reaches outside.
                int sx = Math.Clamp((int)((src.X + u * src.Width) * tw), 0, tw - 1);
                // a negative height: the same rows, upside down
                float sv = src.Height < 0 ? src.Y - (1 - v) * src.Height : src.Y + v * src.Height;
                // With src.Y 0, height -1 and v 0.25, sv is 0.75, which is row 48 of 64.
                int sy = Math.Clamp((int)(sv * th), 0, th - 1);
                uint p = px[sy * tw + sx];
                var s = new Vector4((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24)) / 255f * t4;
                Blend(y * _s.W + x, s, blend);
            }
    }

    private void Blend(int i, Vector4 s, BlendMode mode)
    {
        // Except for Premultiplied, the source colour is not yet multiplied by its alpha. Additive
        // and Multiply keep the surface's alpha. Multiply fades towards no change as alpha falls:
        // source 0.5 at alpha 0.5 scales by 0.75.
        var d = _s.Color[i];
        Vector4 r = mode switch
        {
            BlendMode.Additive => new Vector4(d.X + s.X * s.W, d.Y + s.Y * s.W, d.Z + s.Z * s.W, d.W),
            BlendMode.Multiply => new Vector4(d.X * (1 - s.W + s.X * s.W), d.Y * (1 - s.W + s.Y * s.W), d.Z * (1 - s.W + s.Z * s.W), d.W),
            BlendMode.Premultiplied => new Vector4(s.X + d.X * (1 - s.W), s.Y + d.Y * (1 - s.W), s.Z + d.Z * (1 - s.W), s.W + d.W * (1 - s.W)),
            _ => new Vector4(s.X * s.W + d.X * (1 - s.W), s.Y * s.W + d.Y * (1 - s.W), s.Z * s.W + d.Z * (1 - s.W), s.W + d.W * (1 - s.W)),
        };
        _s.Color[i] = Vector4.Min(r, Vector4.One);
    }

    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha)
    {
        dest = Scaled(dest);
        var (x0, y0, x1, y1) = Bounds(dest.X, dest.Y, dest.Right, dest.Bottom);
        var c = color.ToVector4();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Blend(y * _s.W + x, c, blend);
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color) => Rounded(dest, radius, color, -1);

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) => Rounded(dest, radius, color, thickness);

    private void Rounded(RectF dest, float radius, Color color, float thickness)
    {
        dest = Scaled(dest);
        radius *= _sy;
        // A negative thickness means filled, so it must stay unscaled and negative; an outline of
        // 0 draws nothing.
        if (thickness > 0) thickness *= _sy;
        // At most half the shorter side, so opposite corners cannot overlap; a larger radius gives
        // fully round ends.
        radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2);
        var (x0, y0, x1, y1) = Bounds(dest.X, dest.Y, dest.Right, dest.Bottom);
        var c = color.ToVector4();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float dist = RoundedDistance(px, py, dest, radius);
                bool inside = thickness < 0 ? dist <= 0 : dist <= 0 && dist > -thickness;
                if (inside) Blend(y * _s.W + x, c, BlendMode.Alpha);
            }
    }

    private static float RoundedDistance(float px, float py, RectF r, float radius)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        // Signed distance to the outline, negative inside. For a 100 by 40 box with radius 10 the
        // middle gives -20, while the box's sharp corner gives about 4.1 and stays unpainted.
        float qx = MathF.Abs(px - cx) - (r.Width / 2 - radius), qy = MathF.Abs(py - cy) - (r.Height / 2 - radius);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        var t4 = tint.ToVector4();
        for (int t = 0; t + 2 < points.Length; t += 3)
        {
            // Decided for each triangle: without a texture or three uvs of its own it is filled
            // with the plain tint.
            bool textured = texture is not null && t + 2 < uvs.Length;
            // Copied to locals because the lambda below cannot capture a span.
            Vector2 ua = textured ? uvs[t] : default, ub = textured ? uvs[t + 1] : default, uc = textured ? uvs[t + 2] : default;
            var scale = new Vector2(_sx, _sy);
            Cover(points[t] * scale, points[t + 1] * scale, points[t + 2] * scale, (x, y, l0, l1, l2) =>
            {
                var s = t4;
                if (textured)
                {
                    var uv = ua * l0 + ub * l1 + uc * l2;
                    int sx = Math.Clamp((int)(uv.X * texture!.Width), 0, texture.Width - 1);
                    int sy = Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1);
                    uint p = texture.Pixels[sy * texture.Width + sx];
                    s *= new Vector4((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24)) / 255f;
                }
                Blend(y * _s.W + x, s, BlendMode.Alpha);
            });
        }
    }

    /// <summary>
    /// Scaled by the 2D scale in force now; a later push or pop does not move it. Bounds applies it
    /// to meshes as well.
    /// </summary>
    public void SetScissor(RectF? rect) => _scissor = rect is { } r ? Scaled(r) : null;

    public Texture2D? CaptureScreen() => ToTexture(_screen);

    // drawing goes straight to the surface; the filter then works on the viewport in place
    public void BeginPostProcess() { }

    public void EndPostProcess(in PostProcessSettings settings, RectF viewport)
    {
        int x0 = Math.Clamp((int)viewport.X, 0, _s.W), y0 = Math.Clamp((int)viewport.Y, 0, _s.H);
        int x1 = Math.Clamp((int)viewport.Right, 0, _s.W), y1 = Math.Clamp((int)viewport.Bottom, 0, _s.H);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        // A copy, because bloom and edges read neighbouring pixels, and these must not have been
        // filtered already by this loop.
        var src = new Vector3[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = _s.Color[(y0 + y) * _s.W + x0 + x];
                src[y * w + x] = new Vector3(c.X, c.Y, c.Z);
            }
        Vector3 At(int x, int y) => src[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
        float cell = settings.PixelCell(h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x, sy = y;
                if (settings.Effect == PostEffect.Pixelate && settings.Strength > 0)
                {
                    // Moves the sample to the middle of its cell: with cell 4, x 5 reads column 6.
                    // Bloom and edge use the moved place too, while Grade gets the pixel's own.
                    sx = (int)((MathF.Floor(x / cell) + 0.5f) * cell);
                    sy = (int)((MathF.Floor(y / cell) + 0.5f) * cell);
                }
                var c = At(sx, sy);
                if (settings.Bloom > 0) c += settings.Bloom * BloomAt(At, sx, sy, h);
                float edge = 0;
                if (settings.Effect == PostEffect.Sketch)
                {
                    static float L(Vector3 v) => v.X * 0.2126f + v.Y * 0.7152f + v.Z * 0.0722f;
                    // Brightness differences across the pixel, left to right and top to bottom;
                    // their combined length is large at outlines and zero on flat colour.
                    float gx = L(At(sx + 1, sy)) - L(At(sx - 1, sy)), gy = L(At(sx, sy + 1)) - L(At(sx, sy - 1));
                    edge = MathF.Sqrt(gx * gx + gy * gy);
                }
                var g = settings.Grade(c, (x + 0.5f) / w, (y + 0.5f) / h, edge);
                _s.Color[(y0 + y) * _s.W + x0 + x] = new Vector4(g, 1);
            }
    }

    /// <summary>The glow the window's shader adds: bright light gathered from a ring of twelve taps.</summary>
    internal static Vector3 BloomAt(Func<int, int, Vector3> at, int x, int y, int height)
    {
        float r = height / 60f;
        var sum = Vector3.Zero;
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            // Even taps lie on the inner radius and odd ones twice as far out: 10 and 20 pixels
            // for a height of 600.
            float rr = k % 2 == 0 ? r : r * 2f;
            var c = at(x + (int)(MathF.Cos(a) * rr), y + (int)(MathF.Sin(a) * rr));
            // Just the part of each channel above 0.45 glows, so 0.65 gives 0.2 and darker taps
            // add nothing.
            sum += Vector3.Max(Vector3.Zero, c - new Vector3(0.45f));
        }
        return sum / 12f * 1.6f;
    }

    private static Texture2D ToTexture(Surface s)
    {
        var t = new Texture2D(s.W, s.H);
        for (int i = 0; i < s.Color.Length; i++)
        {
            var c = s.Color[i];
            // Written opaque whatever alpha the surface holds, so blending into a clear target
            // does not make a see-through picture.
            t.Pixels[i] = Texture2D.Pack(new Color(c.X, c.Y, c.Z, 1));
        }
        return t;
    }
}
