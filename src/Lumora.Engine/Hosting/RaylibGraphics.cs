using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Lumora.Engine.Hosting;

/// <summary>Draws through Raylib into the window. Meshes and textures are uploaded once and kept,
/// textures re-uploaded when their version changes.</summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        out vec4 finalColor;
        void main() {
            vec3 l = normalize(vec3(0.35, 0.8, -0.5));
            float d = max(dot(normalize(fragNormal), l), 0.0);
            vec3 c = colDiffuse.rgb * (0.3 + 0.7 * d) + emission.rgb;
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private readonly Dictionary<Mesh, RMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RTexture tex, int version, int w, int h, bool filtered)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<Texture2D>> _captureRequests = new();
    private Shader _lit;
    private int _emissionLoc;
    private Material _material;
    private bool _in3D;
    private RenderTexture? _currentTarget;

    /// <summary>Stopwatch ticks spent re-uploading changed textures so far (benchmarks read the difference).</summary>
    public static long UploadTicks { get; private set; }

    public int Width => _currentTarget?.Width ?? Raylib.GetScreenWidth();
    public int Height => _currentTarget?.Height ?? Raylib.GetScreenHeight();

    public RaylibGraphics()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _emissionLoc = Raylib.GetShaderLocation(_lit, "emission");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    /// <summary>The next frame is read back once drawn, before it is shown.</summary>
    public void RequestCapture(Action<Texture2D> onCaptured) => _captureRequests.Add(onCaptured);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
    }

    public void EndFrame()
    {
        if (_in3D) End3D();
        if (_captureRequests.Count > 0)
        {
            var shot = CaptureScreen();
            if (shot is not null)
                foreach (var r in _captureRequests) r(shot);
            _captureRequests.Clear();
        }
        Raylib.EndDrawing();
    }

    public void BeginTarget(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var rt))
            _targets[target] = rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        _currentTarget = target;
        Raylib.BeginTextureMode(rt);
    }

    public void EndTarget()
    {
        if (_in3D) End3D();
        Raylib.EndTextureMode();
        _currentTarget = null;
    }

    public void Clear(Color color, bool colorToo = true)
    {
        if (colorToo) Raylib.ClearBackground(ToR(color));
        // depth-only clears need no colour work; meshes of later cameras draw over earlier ones
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        Rlgl.DrawRenderBatchActive();
        int fullH = Height;
        Rlgl.Viewport((int)viewport.X, (int)(fullH - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = projection;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _in3D = true;
    }

    public void End3D()
    {
        if (!_in3D) return;
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.EnableBackfaceCulling();
        _in3D = false;
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        var m = Upload(mesh);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(color);
        var e = new Vector4(emission.r, emission.g, emission.b, 1);
        Raylib.SetShaderValue(_lit, _emissionLoc, &e, ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(model));
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color) => Raylib.DrawLine3D(a, b, ToR(color));

    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default)
    {
        var t = UploadTexture(texture);
        var s = new Rectangle(src.X * texture.Width, src.Y * texture.Height, src.Width * texture.Width, src.Height * texture.Height);
        var origin = new Vector2(pivot.X * dest.Width, pivot.Y * dest.Height);
        var d = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Raylib.BeginBlendMode(ToR(blend));
        Raylib.DrawTexturePro(t, s, d, origin, rotation, ToR(tint));
        Raylib.EndBlendMode();
    }

    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha)
    {
        if (blend != BlendMode.Alpha) Raylib.BeginBlendMode(ToR(blend));
        Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToR(color));
        if (blend != BlendMode.Alpha) Raylib.EndBlendMode();
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color)
    {
        float m = MathF.Min(dest.Width, dest.Height);
        if (m <= 0) return;
        Raylib.DrawRectangleRounded(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Math.Clamp(2 * radius / m, 0, 1), 12, ToR(color));
    }

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color)
    {
        float m = MathF.Min(dest.Width, dest.Height);
        if (m <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Math.Clamp(2 * radius / m, 0, 1), 12, thickness, ToR(color));
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int n = points.Length - points.Length % 3;
        if (n == 0) return;
        var c = ToR(tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : UploadTexture(texture).Id);
        Rlgl.Begin(4); // triangles
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void SetScissor(RectF? rect)
    {
        if (rect is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        else Raylib.EndScissorMode();
    }

    public Texture2D? CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            var tex = new Texture2D(img.Width, img.Height);
            var colors = Raylib.LoadImageColors(img);
            try
            {
                var span = new ReadOnlySpan<uint>(colors, img.Width * img.Height);
                span.CopyTo(tex.Pixels);
            }
            finally { Raylib.UnloadImageColors(colors); }
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private RMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        int vc = mesh.Vertices.Length;
        m = new RMesh { VertexCount = vc, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var p = mesh.Vertices[i];
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = m;
        return m;
    }

    private RTexture UploadTexture(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var e))
        {
            if (e.w != texture.Width || e.h != texture.Height)
            {
                Raylib.UnloadTexture(e.tex);
                _textures.Remove(texture);
            }
            else
            {
                if (e.version != texture.Version)
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    fixed (uint* p = texture.Pixels) Raylib.UpdateTexture(e.tex, p);
                    e.version = texture.Version;
                    UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                }
                if (e.filtered != texture.Filtered)
                {
                    Raylib.SetTextureFilter(e.tex, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
                    e.filtered = texture.Filtered;
                }
                _textures[texture] = e;
                return e.tex;
            }
        }
        RTexture tex;
        fixed (uint* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[texture] = (tex, texture.Version, texture.Width, texture.Height, texture.Filtered);
        return tex;
    }

    /// <summary>Drops uploaded textures whose pictures are no longer used (call now and then).</summary>
    public void Forget(Texture2D texture)
    {
        if (_textures.Remove(texture, out var e)) Raylib.UnloadTexture(e.tex);
    }

    private static RColor ToR(Color c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    private static Raylib_cs.BlendMode ToR(BlendMode b) => b switch
    {
        BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
        _ => Raylib_cs.BlendMode.Alpha,
    };

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.tex);
        _textures.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _meshes.Clear();
        Raylib.UnloadShader(_lit);
    }
}
