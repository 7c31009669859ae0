using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Lumora.Engine.Hosting;

/// <summary>
/// The scene light (see <see cref="SceneLight"/>) and the kept lit picture. Meshes with light shares are
/// drawn with a shader that adds the light by their shares, so a change of light sends nothing again. A
/// frame whose first calls (a clear and meshes) repeat the last frame's but for the light starts from
/// the lit picture: those calls drawn once unlit and once as each pixel's shares of the light, laid on
/// the window as one opaque pass under this frame's light, where drawing them again would clear the
/// window and shade every mesh.
/// </summary>
public sealed unsafe partial class RaylibGraphics
{
    private const string SharedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragShare;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragShare = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // pass 0 the window, 1 the unlit colours (alpha: the dimmed share), 2 the added share in two bytes
    private const string SharedFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragShare;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 light;
        uniform float dimmedTo;
        uniform int pass;
        uniform int hasShares;
        out vec4 finalColor;
        void main() {
            vec3 l = normalize(vec3(0.35, 0.8, -0.5));
            float d = max(dot(normalize(fragNormal), l), 0.0);
            vec3 lit = colDiffuse.rgb * (0.3 + 0.7 * d);
            vec3 glow = emission.rgb * fragColor.rgb;
            vec2 s = hasShares == 1 ? clamp(fragShare, 0.0, 1.0) : vec2(0.0);
            if (pass == 1) { finalColor = vec4(lit + glow, s.y); return; }
            if (pass == 2) {
                float v = s.x * 255.0;
                finalColor = vec4(floor(v) / 255.0, v - floor(v), 0.0, 1.0);
                return;
            }
            finalColor = vec4(lit + glow * (1.0 - s.y * (1.0 - dimmedTo)) + light * s.x, colDiffuse.a);
        }
        """;

    // the picture's textures are sampled at the quad's interpolated coordinates: on a software
    // rasteriser that costs far less than fetching each pixel by its own integer position
    private const string LitPictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D shares;
        uniform vec3 light;
        uniform float dimmedTo;
        out vec4 finalColor;
        void main() {
            vec4 b = texture(texture0, fragTexCoord);
            vec2 s = texture(shares, fragTexCoord).rg;
            finalColor = vec4(b.rgb * (1.0 - b.a * (1.0 - dimmedTo)) + light * (s.x + s.y / 255.0), 1.0);
        }
        """;

    // the lit picture with a picture added texel for texel (texture0), in one opaque pass: what an
    // additive draw of it over the laid picture gives, for one pass over those pixels instead of two
    private const string LitAddedFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D colours;
        uniform sampler2D shares;
        uniform vec3 light;
        uniform float dimmedTo;
        uniform vec4 toPicture;
        out vec4 finalColor;
        void main() {
            vec2 p = vec2(fragTexCoord.x * toPicture.x + toPicture.y, 1.0 - (fragTexCoord.y * toPicture.z + toPicture.w));
            vec4 b = texture(colours, p);
            vec2 s = texture(shares, p).rg;
            vec4 a = texture(texture0, fragTexCoord);
            finalColor = vec4(b.rgb * (1.0 - b.a * (1.0 - dimmedTo)) + light * (s.x + s.y / 255.0) + a.rgb * a.a, 1.0);
        }
        """;

    private const uint DepthComponent24 = 0x81A6, Texture0 = 0x84C0;
    [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glActiveTexture(uint unit);

    private Shader _shared, _litPicture, _litAdded;
    private int _sharedEmission, _sharedLight, _sharedDim, _sharedPass, _sharedOn;
    private int _picLight, _picDim, _picShares;
    private int _addLight, _addDim, _addColours, _addShares, _addMap;
    private bool _canAdd;
    private bool _litShadersMade;
    private Color _light = Color.Black;
    private float _dimmedTo = 1f, _backgroundShare;
    /// <summary>While the lit picture is drawn: 1 its colours, 2 its shares; 0 the window.</summary>
    private int _litPass;
    private uint _litFbo, _litColours, _litShares, _litDepth;
    private int _litW, _litH;
    private bool _litBroken;
    /// <summary>The lit picture waits to be laid (by <see cref="LayPending"/>) under this light, over these
    /// parts (none: whole), with the boxes of one texture kept to be added in the same pass.</summary>
    private bool _layPending;
    private Color _pendLight;
    private float _pendDim;
    private RectF[] _pendParts = new RectF[64];
    private int _pendPartCount;
    private Texture2D? _added;
    private RTexture _addedTex;
    private int _addedOx, _addedOy, _addedBottom, _addedCount;
    private RectF[] _addedParts = new RectF[64];

    /// <summary>Frames that started from the lit picture, and lit pictures drawn (tests and benchmarks read them).</summary>
    public static long LitPicturesLaid { get; private set; }
    public static long LitPicturesDrawn { get; private set; }
    /// <summary>Lit pictures laid with another picture added in the same pass.</summary>
    public static long LitPicturesAdded { get; private set; }

    private void MakeLitShaders()
    {
        if (_litShadersMade) return;
        _litShadersMade = true;
        _shared = Raylib.LoadShaderFromMemory(SharedVertex, SharedFragment);
        _sharedEmission = Raylib.GetShaderLocation(_shared, "emission");
        _sharedLight = Raylib.GetShaderLocation(_shared, "light");
        _sharedDim = Raylib.GetShaderLocation(_shared, "dimmedTo");
        _sharedPass = Raylib.GetShaderLocation(_shared, "pass");
        _sharedOn = Raylib.GetShaderLocation(_shared, "hasShares");
        _litPicture = Raylib.LoadShaderFromMemory(null, LitPictureFragment);
        _picLight = Raylib.GetShaderLocation(_litPicture, "light");
        _picDim = Raylib.GetShaderLocation(_litPicture, "dimmedTo");
        _picShares = Raylib.GetShaderLocation(_litPicture, "shares");
        _litAdded = Raylib.LoadShaderFromMemory(null, LitAddedFragment);
        _addLight = Raylib.GetShaderLocation(_litAdded, "light");
        _addDim = Raylib.GetShaderLocation(_litAdded, "dimmedTo");
        _addColours = Raylib.GetShaderLocation(_litAdded, "colours");
        _addShares = Raylib.GetShaderLocation(_litAdded, "shares");
        _addMap = Raylib.GetShaderLocation(_litAdded, "toPicture");
        // a shader that failed to build is the default one: then nothing is added in the same pass
        _canAdd = _litAdded.Id != Rlgl.GetShaderIdDefault() && _addColours >= 0 && _addMap >= 0;
    }

    public void SetLight(Color light, float dimmedTo, float backgroundShare) => (_light, _dimmedTo, _backgroundShare) = (light, dimmedTo, backgroundShare);

    /// <summary>The clear's colour under the light, or what the lit picture's pass keeps of it.</summary>
    private Color ClearColour(Color color)
    {
        if (_litPass == 1) return new Color(color.r, color.g, color.b, 0f);
        if (_litPass == 2)
        {
            float v = Math.Clamp(_backgroundShare, 0f, 1f) * 255f;
            return new Color(MathF.Floor(v) / 255f, v - MathF.Floor(v), 0f, 1f);
        }
        return SceneLight.Apply(color, _light, 1f, _backgroundShare, 0f);
    }

    /// <summary>Draws a mesh with the shader that applies the light or writes a pass of the lit picture;
    /// false for a mesh of neither (the usual shaders draw it).</summary>
    private bool DrawShared(RMesh m, Mesh mesh, in Matrix4x4 model, Color emission)
    {
        bool shares = mesh.LightShares.Length > 0;
        if (!shares && _litPass == 0) return false;
        MakeLitShaders();
        _material.Shader = _shared;
        var e = new Vector4(emission.r, emission.g, emission.b, 1);
        var light = new Vector3(_light.r, _light.g, _light.b);
        float dim = _dimmedTo;
        int pass = _litPass, on = shares ? 1 : 0;
        Raylib.SetShaderValue(_shared, _sharedEmission, &e, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shared, _sharedLight, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shared, _sharedDim, &dim, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shared, _sharedPass, &pass, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shared, _sharedOn, &on, ShaderUniformDataType.Int);
        Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(model));
        return true;
    }

    /// <summary>The mesh's light shares as its second texture coordinates.</summary>
    private static void FillShares(Mesh mesh, ref RMesh m, int count)
    {
        if (mesh.LightShares.Length == 0) return;
        m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        var s = mesh.LightShares;
        for (int i = 0; i < count; i++)
        {
            var v = i < s.Length ? s[i] : Vector2.Zero;
            m.TexCoords2[i * 2] = v.X;
            m.TexCoords2[i * 2 + 1] = v.Y;
        }
    }

    public bool CanKeepLitPicture => !_litBroken && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();

    public bool BeginLitPicture(int pass)
    {
        LayPending();
        if (!CanKeepLitPicture || _currentTarget is not null || _inPost || _recording || pass is not (1 or 2)) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if ((_litFbo == 0 || _litW != w || _litH != h) && !MakeLitPicture(w, h)) return false;
        FlushLayer();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GlFramebuffer, _litFbo);
        glFramebufferTexture2D(GlFramebuffer, ColorAttachment0, Texture2DTarget, pass == 1 ? _litColours : _litShares, 0);
        // each pixel written as it is drawn: the colours' alpha carries the dimmed share
        Rlgl.DisableColorBlend();
        _litPass = pass;
        return true;
    }

    public void EndLitPicture()
    {
        if (_litPass == 0) return;
        if (_in3D) End3D();
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GlFramebuffer, 0);
        Rlgl.EnableColorBlend();
        _litPass = 0;
        if (glGetError() != 0) LitBroken("drawing it failed");
        else LitPicturesDrawn++;
    }

    public bool DrawLitPicture(Color light, float dimmedTo, ReadOnlySpan<RectF> parts)
    {
        LayPending();
        if (_litFbo == 0 || _litBroken || _currentTarget is not null || _inPost || _recording) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_litW != w || _litH != h) return false;
        FlushLayer();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
        (_pendLight, _pendDim) = (light, dimmedTo);
        if (_pendParts.Length < parts.Length) _pendParts = new RectF[Math.Max(parts.Length, 2 * _pendParts.Length)];
        parts.CopyTo(_pendParts);
        _pendPartCount = parts.Length;
        _addedCount = 0;
        _added = null;
        _layPending = true;
        // laid when the next call comes, unless that adds a picture texel for texel (see TryAdd)
        if (!_canAdd) return LayPending();
        LitPicturesLaid++;
        return true;
    }

    /// <summary>An additive draw of a texture, texel for texel over whole pixels of the laid lit picture,
    /// untinted and below what was added before (so no pixel is added twice), is kept to be added in the
    /// pass that lays the picture; false when the draw must be drawn as usual.</summary>
    private bool TryAdd(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        if (!_layPending || !_canAdd || blend != BlendMode.Additive || rotation != 0 || tint != Color.White
            || texture.Filtered || _scissor is not null || _in3D || _currentTarget is not null || _inPost || _sx != 1 || _sy != 1) return false;
        int tw = texture.Width, th = texture.Height;
        if (!Whole(dest.X, out int x) || !Whole(dest.Y, out int y) || !Whole(dest.Width, out int dw) || !Whole(dest.Height, out int dh)
            || !Whole(src.X * tw, out int sx) || !Whole(src.Y * th, out int sy) || !Whole(src.Width * tw, out int sw) || !Whole(src.Height * th, out int sh))
            return false;
        if (dw <= 0 || dh <= 0 || sw != dw || sh != dh || x < 0 || y < 0 || x + dw > _litW || y + dh > _litH) return false;
        if (_addedCount > 0 && (!ReferenceEquals(texture, _added) || sx - x != _addedOx || sy - y != _addedOy || y < _addedBottom)) return false;
        var t = UploadTexture(texture);
        if (_addedCount == 0) (_added, _addedTex, _addedOx, _addedOy) = (texture, t, sx - x, sy - y);
        if (_addedParts.Length == _addedCount) Array.Resize(ref _addedParts, 2 * _addedCount);
        _addedParts[_addedCount++] = new RectF(x, y, dw, dh);
        _addedBottom = y + dh;
        return true;
    }

    /// <summary>The value is a whole number (to within rounding); n is it.</summary>
    private static bool Whole(float v, out int n)
    {
        n = (int)MathF.Round(v);
        return MathF.Abs(v - n) < 1e-3f;
    }

    /// <summary>Lays the lit picture waiting since <see cref="DrawLitPicture"/>, with the draws kept to be
    /// added in the same pass: those rows of it through the adding shader, the rest through the plain one.
    /// False when laying it failed (and it is not used again).</summary>
    private bool LayPending()
    {
        if (!_layPending) return true;
        _layPending = false;
        int w = _litW, h = _litH;
        var l = new Vector3(_pendLight.r, _pendLight.g, _pendLight.b);
        float dim = _pendDim;
        int sharesUnit = 2, coloursUnit = 1;
        glActiveTexture(Texture0 + 1);
        glBindTexture(Texture2DTarget, _litColours);
        glActiveTexture(Texture0 + 2);
        glBindTexture(Texture2DTarget, _litShares);
        glActiveTexture(Texture0);
        // opaque: every pixel is written, so the window needs no clear under it
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValue(_litPicture, _picLight, &l, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litPicture, _picDim, &dim, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_litPicture, _picShares, &sharesUnit, ShaderUniformDataType.Int);
        Raylib.BeginShaderMode(_litPicture);
        var colours = new RTexture { Id = _litColours, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_pendPartCount == 0) LayOutside(colours, 0, 0, w, h);
        for (int i = 0; i < _pendPartCount; i++)
        {
            var p = _pendParts[i];
            int x0 = Math.Clamp((int)p.X, 0, w), x1 = Math.Clamp((int)MathF.Ceiling(p.Right), 0, w);
            int y0 = Math.Clamp((int)p.Y, 0, h), y1 = Math.Clamp((int)MathF.Ceiling(p.Bottom), 0, h);
            if (x1 > x0 && y1 > y0) LayOutside(colours, x0, y0, x1, y1);
        }
        Raylib.EndShaderMode();
        if (_addedCount > 0)
        {
            var add = _addedTex;
            var map = new Vector4(add.Width / (float)w, -_addedOx / (float)w, add.Height / (float)h, -_addedOy / (float)h);
            Raylib.SetShaderValue(_litAdded, _addLight, &l, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_litAdded, _addDim, &dim, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_litAdded, _addColours, &coloursUnit, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_litAdded, _addShares, &sharesUnit, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_litAdded, _addMap, &map, ShaderUniformDataType.Vec4);
            Raylib.BeginShaderMode(_litAdded);
            for (int i = 0; i < _addedCount; i++)
            {
                var r = _addedParts[i];
                Raylib.DrawTexturePro(add, new Rectangle(r.X + _addedOx, r.Y + _addedOy, r.Width, r.Height),
                    new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib.EndShaderMode();
            LitPicturesAdded++;
        }
        Rlgl.EnableColorBlend();
        glActiveTexture(Texture0 + 2);
        glBindTexture(Texture2DTarget, 0);
        glActiveTexture(Texture0 + 1);
        glBindTexture(Texture2DTarget, 0);
        glActiveTexture(Texture0);
        _addedCount = 0;
        _added = null;
        if (glGetError() != 0)
        {
            LitBroken("laying it failed");
            return false;
        }
        if (!_canAdd) LitPicturesLaid++;
        return true;
    }

    /// <summary>Lays the plain lit picture over the box x0..x1, y0..y1 where no kept draw is added (those
    /// rows are laid by the adding pass); the added boxes lie in rows of their own, top to bottom.</summary>
    private void LayOutside(RTexture colours, int x0, int y0, int x1, int y1)
    {
        int y = y0;
        // the first added box that ends below the top of this one
        int lo = 0, hi = _addedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_addedParts[mid].Bottom <= y0) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < _addedCount && y < y1; i++)
        {
            var a = _addedParts[i];
            int ay0 = (int)a.Y, ay1 = Math.Min(y1, (int)a.Bottom);
            if (ay0 >= y1) break;
            if (ay0 > y) LayBox(colours, x0, y, x1, ay0);
            int from = Math.Max(y, ay0);
            if (ay1 > from)
            {
                int ax0 = Math.Max(x0, (int)a.X), ax1 = Math.Min(x1, (int)a.Right);
                if (ax1 <= ax0) LayBox(colours, x0, from, x1, ay1);
                else
                {
                    if (ax0 > x0) LayBox(colours, x0, from, ax0, ay1);
                    if (x1 > ax1) LayBox(colours, ax1, from, x1, ay1);
                }
            }
            y = Math.Max(y, ay1);
        }
        if (y < y1) LayBox(colours, x0, y, x1, y1);
    }

    /// <summary>One box of the plain lit picture (its textures hold the rows bottom-up).</summary>
    private void LayBox(RTexture colours, int x0, int y0, int x1, int y1) =>
        Raylib.DrawTexturePro(colours, new Rectangle(x0, _litH - y1, x1 - x0, -(y1 - y0)),
            new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, Raylib_cs.Color.White);

    private bool MakeLitPicture(int w, int h)
    {
        try
        {
            FreeLitPicture();
            MakeLitShaders();
            while (glGetError() != 0) { }
            // laid on a multisampled window, its edges would lose the smoothing drawn ones get
            int samples = 0;
            glGetIntegerv(Samples, &samples);
            if (samples > 0) return LitBroken("the window is multisampled");
            uint fbo, depth;
            glGenFramebuffers(1, &fbo);
            uint colours = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            uint shares = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            glGenRenderbuffers(1, &depth);
            glBindRenderbuffer(Renderbuffer, depth);
            glRenderbufferStorage(Renderbuffer, DepthComponent24, w, h);
            glBindRenderbuffer(Renderbuffer, 0);
            glBindFramebuffer(GlFramebuffer, fbo);
            glFramebufferRenderbuffer(GlFramebuffer, DepthAttachment, Renderbuffer, depth);
            glFramebufferTexture2D(GlFramebuffer, ColorAttachment0, Texture2DTarget, colours, 0);
            bool made = glCheckFramebufferStatus(GlFramebuffer) == Complete;
            glBindFramebuffer(GlFramebuffer, 0);
            (_litFbo, _litColours, _litShares, _litDepth, _litW, _litH) = (fbo, colours, shares, depth, w, h);
            if (!made || glGetError() != 0 || colours == 0 || shares == 0) return LitBroken("its framebuffer is incomplete");
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return LitBroken("the GL entry points are missing");
        }
    }

    private bool LitBroken(string why)
    {
        if (!_litBroken) Log.Info($"The scene is drawn afresh each frame: its lit picture cannot be kept ({why})");
        _litBroken = true;
        FreeLitPicture();
        return false;
    }

    private void FreeLitPicture()
    {
        if (_litFbo == 0) return;
        uint fbo = _litFbo, depth = _litDepth;
        glDeleteFramebuffers(1, &fbo);
        if (depth != 0) glDeleteRenderbuffers(1, &depth);
        if (_litColours != 0) Rlgl.UnloadTexture(_litColours);
        if (_litShares != 0) Rlgl.UnloadTexture(_litShares);
        _litFbo = _litColours = _litShares = _litDepth = 0;
    }

    private void DisposeLit()
    {
        if (LitPicturesLaid > 0) Log.Info($"Frames started from the lit picture: {LitPicturesLaid}, from {LitPicturesDrawn} drawn; {LitPicturesAdded} with a picture added in the same pass");
        FreeLitPicture();
        if (!_litShadersMade) return;
        Raylib.UnloadShader(_shared);
        Raylib.UnloadShader(_litPicture);
        Raylib.UnloadShader(_litAdded);
    }
}
