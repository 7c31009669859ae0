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

    private const uint DepthComponent24 = 0x81A6, Texture0 = 0x84C0;
    [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glActiveTexture(uint unit);

    private Shader _shared;
    private int _sharedEmission, _sharedLight, _sharedDim, _sharedPass, _sharedOn;
    private bool _litShadersMade;
    private Color _light = Color.Black;
    private float _dimmedTo = 1f, _backgroundShare;
    /// <summary>While the lit picture is drawn: 1 its colours, 2 its shares; 0 the window.</summary>
    private int _litPass;
    private uint _litFbo, _litColours, _litShares, _litDepth;
    private int _litW, _litH;
    private bool _litBroken;

    /// <summary>Frames that started from the lit picture, and lit pictures drawn (tests and benchmarks read them).</summary>
    public static long LitPicturesLaid { get; private set; }
    public static long LitPicturesDrawn { get; private set; }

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
        MakeLayShaders();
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
        return Pend(light, dimmedTo, parts);
    }

    private bool MakeLitPicture(int w, int h)
    {
        try
        {
            FreeLitPicture();
            MakeLitShaders();
            if (_litBroken) return false;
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
        if (LitPicturesLaid > 0) Log.Info($"Frames started from the lit picture: {LitPicturesLaid}, from {LitPicturesDrawn} drawn; {LitPicturesAdded} with a picture added in the same pass, {LitPicturesLayered} with the screen controls laid in it");
        FreeLitPicture();
        if (!_litShadersMade) return;
        Raylib.UnloadShader(_shared);
        UnloadLayShaders();
    }
}
