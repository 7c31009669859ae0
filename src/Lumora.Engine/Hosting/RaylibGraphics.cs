/*
 * Carries out the engine's drawing calls with Raylib and OpenGL, into the window or an off-screen
 * target. A frame runs from BeginFrame to EndFrame, and targets, post-processing and 3D are paired
 * Begin and End sections inside it. Meshes, textures and targets have GPU copies held in
 * dictionaries, with version numbers telling when a copy is behind. A 2D call is either recorded
 * or passed to a matching Now method that draws at once. Methods that change drawing state deal
 * with pending work first, so that earlier draws keep the state they were made under. All of it
 * needs Raylib's window and GL context to be open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Lumora.Engine.Hosting;

/// <summary>Draws through Raylib into the window. Meshes and textures are uploaded once and kept,
/// textures re-uploaded when their version changes.</summary>
public sealed unsafe partial class RaylibGraphics : IGraphics, IFrameRepeat, IDisposable
{
    /// <summary>
    /// The attribute names and mvp, matNormal and colDiffuse are names Raylib binds by itself when
    /// it loads a shader. Renaming one here leaves it unbound, with no error from the C# side.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A face turned to the light gets 0.3 + 0.7 = 1.0 of its colour, and one turned away keeps
    /// 0.3. The vertex colour scales the emission and not the lit colour, so it acts as a glow mask
    /// per vertex.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        out vec4 finalColor;
        void main() {
            vec3 l = normalize(vec3(0.35, 0.8, -0.5));
            float d = max(dot(normalize(fragNormal), l), 0.0);
            vec3 c = colDiffuse.rgb * (0.3 + 0.7 * d) + emission.rgb * fragColor.rgb;
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    // a black surface shows only its glow: the same colour as the lit shader gives it, for less work a pixel
    private const string GlowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// This is LitFragment's sum with colDiffuse.rgb at zero. A change to the emission term has to
    /// be made in both, or a mesh would change its look at the moment its colour reaches black.
    /// </summary>
    private const string GlowFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(emission.rgb * fragColor.rgb, colDiffuse.a);
        }
        """;

    // mirrors PostProcessSettings.Grade and SoftwareGraphics' neighbourhood steps
    private const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform vec4 grade;     // exposure, contrast, saturation, vignette
        uniform vec4 tone;      // temperature, tint, grain, bloom
        uniform vec3 filterColor;
        uniform int effect;
        uniform float strength;
        uniform float time;
        uniform float cell;
        out vec4 finalColor;
        const vec3 luma = vec3(0.2126, 0.7152, 0.0722);
        float hash(vec2 p) { return fract(sin(p.x * 12.9898 + p.y * 78.233) * 43758.5453); }
        vec3 at(vec2 px) { return texture(texture0, clamp(px, vec2(0.5), size - 0.5) / size).rgb; }
        void main() {
            vec2 px = fragTexCoord * size;
            if (effect == 3 && strength > 0.0) px = (floor(px / cell) + 0.5) * cell;
            vec3 c = at(px);
            if (tone.w > 0.0) {
                float r = size.y / 60.0;
                vec3 sum = vec3(0.0);
                for (int k = 0; k < 12; k++) {
                    float a = float(k) * 3.14159265 / 6.0;
                    float rr = (k % 2 == 0) ? r : r * 2.0;
                    sum += max(vec3(0.0), at(px + vec2(cos(a), sin(a)) * rr) - vec3(0.45));
                }
                c += tone.w * sum / 12.0 * 1.6;
            }
            float s = clamp(strength, 0.0, 1.0);
            float l = dot(c, luma);
            if (effect == 1) c = mix(c, vec3(l), s);
            else if (effect == 2) c = mix(c, vec3(l * 1.07 + 0.03, l * 0.87 + 0.02, l * 0.62), s);
            else if (effect == 4) {
                float g = pow(clamp(l * 2.2, 0.0, 1.0), 0.8);
                float v = 1.0 - fragTexCoord.y;
                float scan = 0.85 + 0.15 * sin(v * 720.0);
                c = mix(c, vec3(0.1 * g, g, 0.15 * g) * scan, s);
            } else if (effect == 5) {
                float t = clamp(l * 1.4, 0.0, 1.0);
                vec3 hot = t < 0.33 ? mix(vec3(0.05, 0.0, 0.3), vec3(0.7, 0.0, 0.6), t * 3.0)
                    : t < 0.66 ? mix(vec3(0.7, 0.0, 0.6), vec3(1.0, 0.45, 0.0), (t - 0.33) * 3.0)
                    : mix(vec3(1.0, 0.45, 0.0), vec3(1.0, 1.0, 0.85), (t - 0.66) * 3.0);
                c = mix(c, hot, s);
            } else if (effect == 6) {
                float gx = dot(at(px + vec2(1.0, 0.0)) - at(px - vec2(1.0, 0.0)), luma);
                float gy = dot(at(px + vec2(0.0, 1.0)) - at(px - vec2(0.0, 1.0)), luma);
                float ink = 1.0 - clamp(sqrt(gx * gx + gy * gy) * 3.0, 0.0, 1.0);
                c = mix(c, vec3(ink * 0.95, ink * 0.93, ink * 0.88), s);
            } else if (effect == 7) c = mix(c, floor(c * 5.0 + 0.5) / 5.0, s);
            else if (effect == 8) c = mix(c, vec3(1.0) - clamp(c, 0.0, 1.0), s);
            c *= exp2(grade.x);
            c *= vec3(1.0 + 0.1 * tone.x, 1.0 - 0.1 * tone.y, 1.0 - 0.1 * tone.x) * filterColor;
            l = dot(c, luma);
            c = vec3(l) + (c - vec3(l)) * (1.0 + grade.z);
            c = vec3(0.5) + (c - vec3(0.5)) * (1.0 + grade.y);
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            if (grade.w > 0.0) {
                float d = length(uv - 0.5) * 1.414;
                c *= 1.0 - grade.w * smoothstep(0.35, 1.1, d);
            }
            if (tone.z > 0.0) c += vec3((hash(vec2(uv.x * 1013.0 + time * 37.0, uv.y * 971.0 + time * 91.0)) - 0.5) * 0.25 * tone.z);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get their own buffers.
    /// colorsVersion is the version of the vertex colours last sent to the GPU.
    /// </summary>
    private readonly Dictionary<Mesh, (RMesh mesh, int colorsVersion)> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keeps the size, version and filter the GPU copy was made with, so UploadTexture can choose
    /// between a new texture, a pixel update and a filter change.
    /// </summary>
    private readonly Dictionary<Texture2D, (RTexture tex, int version, int w, int h, bool filtered)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<Texture2D>> _captureRequests = new();
    private readonly GlFrameReadback _readback = new();
    private Shader _lit, _glow;
    private int _emissionLoc, _glowEmissionLoc;
    private Material _material;
    /// <summary>
    /// True between Begin3D and End3D. Methods that leave a target or end the frame check it, so
    /// that the matrix pushed by Begin3D is popped again.
    /// </summary>
    private bool _in3D;
    /// <summary>
    /// Null means the window is being drawn to. Width, Height and the return from post-processing
    /// depend on it.
    /// </summary>
    private RenderTexture? _currentTarget;
    private Shader _post;
    /// <summary>
    /// Uniform locations in _post, looked up once in the constructor because finding them by name
    /// on each pass would be wasted work.
    /// </summary>
    private int _postSize, _postGrade, _postTone, _postFilter, _postEffect, _postStrength, _postTime, _postCell;
    /// <summary>
    /// Two off-screen pictures for post-processing: the one in use and the one used before it at
    /// another size. The flags below tell which of them hold a loaded target.
    /// </summary>
    private RenderTexture2D _postTarget, _spareTarget;
    private bool _hasPostTarget, _hasSpareTarget, _inPost;
    /// <summary>
    /// The mode last asked for through Blend. It starts at Alpha, which is Raylib's own default, so
    /// the first alpha draw needs no call.
    /// </summary>
    private BlendMode _blend = BlendMode.Alpha;
    /// <summary>
    /// While this is false, Blend sets the mode even if it equals _blend, for times when the real
    /// GL state may no longer match the remembered one.
    /// </summary>
    private bool _blendApplied = true;

    /// <summary>Stopwatch ticks the main thread spent reading recorded frames back and handing them over.</summary>
    public static long ReadbackTicks => GlFrameReadback.Ticks;

    /// <summary>Stopwatch ticks spent re-uploading changed textures so far (benchmarks read the difference).</summary>
    public static long UploadTicks { get; private set; }

    /// <summary>
    /// Size of the target being drawn to, else of the window. The post-processing target is made at
    /// this same size, so the value also holds during that pass.
    /// </summary>
    public int Width => _currentTarget?.Width ?? Raylib.GetScreenWidth();
    public int Height => _currentTarget?.Height ?? Raylib.GetScreenHeight();

    /// <summary>
    /// The window must be open before this runs, since loading shaders and materials needs a GL
    /// context.
    /// </summary>
    public RaylibGraphics()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _emissionLoc = Raylib.GetShaderLocation(_lit, "emission");
        _glow = Raylib.LoadShaderFromMemory(GlowVertex, GlowFragment);
        _glowEmissionLoc = Raylib.GetShaderLocation(_glow, "emission");
        _material = Raylib.LoadMaterialDefault();
        // The default material is kept for its colour maps. DrawMesh switches its shader between
        // _lit and _glow for each mesh it draws itself.
        _material.Shader = _lit;
        // With null for the vertex code Raylib uses its default vertex shader, which supplies the
        // fragTexCoord and fragColor that PostFragment reads.
        _post = Raylib.LoadShaderFromMemory(null, PostFragment);
        _postSize = Raylib.GetShaderLocation(_post, "size");
        _postGrade = Raylib.GetShaderLocation(_post, "grade");
        _postTone = Raylib.GetShaderLocation(_post, "tone");
        _postFilter = Raylib.GetShaderLocation(_post, "filterColor");
        _postEffect = Raylib.GetShaderLocation(_post, "effect");
        _postStrength = Raylib.GetShaderLocation(_post, "strength");
        _postTime = Raylib.GetShaderLocation(_post, "time");
        _postCell = Raylib.GetShaderLocation(_post, "cell");
        // The event is static and so holds on to this object. Dispose has to unsubscribe, or the
        // object would stay alive and unload textures after its end.
        Texture2D.Released += Forget;
    }

    /// <summary>
    /// Sends the draws that follow into an off-screen picture of the current size, until
    /// EndPostProcess draws that picture back through the filter shader.
    /// </summary>
    public void BeginPostProcess()
    {
        // What was drawn before this call belongs to the old target, so it is finished, and 3D
        // closed, before the switch.
        LayPending();
        FlushLayer();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        int w = Width, h = Height;
        if (!_hasPostTarget || _postTarget.Texture.Width != w || _postTarget.Texture.Height != h)
        {
            // a view filtered at two sizes each frame (the window and a recording) swaps between two targets
            if (_hasSpareTarget && _spareTarget.Texture.Width == w && _spareTarget.Texture.Height == h)
                (_postTarget, _spareTarget) = (_spareTarget, _postTarget);
            else
            {
                // With sizes 800x600 and 400x300 in turn, the first frame loads both and later
                // frames just swap them. A third size pushes out the spare, the one not used last.
                if (_hasSpareTarget) Raylib.UnloadRenderTexture(_spareTarget);
                (_spareTarget, _hasSpareTarget) = (_postTarget, _hasPostTarget);
                _postTarget = Raylib.LoadRenderTexture(w, h);
            }
            _hasPostTarget = true;
        }
        // Raylib's texture modes do not nest, so the current target is closed here. _currentTarget
        // stays set, and EndPostProcess uses it to open that target again.
        if (_currentTarget is not null) Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_postTarget);
        _inPost = true;
    }

    /// <summary>
    /// Goes back to the earlier target, or the window, and draws the viewport part of the
    /// off-screen picture there through the post shader.
    /// </summary>
    public void EndPostProcess(in PostProcessSettings settings, RectF viewport)
    {
        LayPending();
        // Without a matching BeginPostProcess there is no picture to draw, and ending texture mode
        // here would close a target someone else opened.
        if (!_inPost) return;
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        _inPost = false;
        Raylib.EndTextureMode();
        // The target must be open again before the picture is drawn, or the filtered result would
        // land in the window.
        if (_currentTarget is not null) Raylib.BeginTextureMode(_targets[_currentTarget]);
        int w = _postTarget.Texture.Width, h = _postTarget.Texture.Height;
        var size = new Vector2(w, h);
        var grade = new Vector4(settings.Exposure, settings.Contrast, settings.Saturation, settings.Vignette);
        var tone = new Vector4(settings.Temperature, settings.Tint, settings.Grain, settings.Bloom);
        var filter = settings.Filter;
        int effect = (int)settings.Effect;
        // The pixelate cell is worked out from the picture's height, because the shader measures
        // it in pixels of that picture.
        float strength = settings.Strength, time = settings.Time, cell = settings.PixelCell(h);
        // Raylib copies each value into the shader during the call, so pointers to these locals
        // are enough.
        Raylib.SetShaderValue(_post, _postSize, &size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_post, _postGrade, &grade, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postTone, &tone, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postFilter, &filter, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postEffect, &effect, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_post, _postStrength, &strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postTime, &time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postCell, &cell, ShaderUniformDataType.Float);
        // the target's picture is stored bottom-up: a negative source height turns it the right way
        var src = new Rectangle(viewport.X, h - viewport.Y - viewport.Height, viewport.Width, -viewport.Height);
        var dest = new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        // The shader writes alpha 1, so alpha blending replaces what lies under the viewport.
        // Ending the mode leaves Raylib at alpha, which is what _blend already says.
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTexturePro(_postTarget.Texture, src, dest, Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>The next frame is read back once drawn, before it is shown.</summary>
    public bool RequestCapture(Action<Texture2D> onCaptured)
    {
        // The callback runs inside EndFrame. If the screen can't be captured then, the request is
        // dropped without a call.
        _captureRequests.Add(onCaptured);
        return true;
    }

    public void BeginFrame()
    {
        LayPending();
        Raylib.BeginDrawing();
    }

    /// <summary>
    /// A waiting capture is served only by EndFrame, which a kept frame through ShowAgain does not
    /// reach, so the frame has to be drawn.
    /// </summary>
    public bool MustDraw => _captureRequests.Count > 0;

    /// <summary>
    /// Stopwatch time at which the last frame ended, drawn or kept. ShowAgain subtracts the time
    /// since then from its wait.
    /// </summary>
    private long _lastFrameEnd;

    /// <summary>A kept frame: no drawing and no swap, the input read and the frame paced to last the given
    /// seconds, or longer at a lower target frame rate.</summary>
    public void ShowAgain(double seconds)
    {
        int fps = Device.Application.TargetFrameRate;
        // The longer period wins. With seconds at 1/60 and a target rate of 30, the period is 33.3
        // ms; if 5 ms are spent already, the sleep is 28.3 ms. A target rate of zero or less sets
        // no limit.
        double period = Math.Max(seconds, fps > 0 ? 1.0 / fps : 0);
        double spent = (System.Diagnostics.Stopwatch.GetTimestamp() - _lastFrameEnd) / (double)System.Diagnostics.Stopwatch.Frequency;
        // A remainder of a millisecond or less is not slept, as a sleep that short can easily
        // overrun.
        if (period - spent > 0.001) Thread.Sleep(TimeSpan.FromSeconds(period - spent));
        // EndDrawing normally reads the input. A kept frame skips it, so without this call the
        // window would stop responding.
        Raylib.PollInputEvents();
        _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Finishes waiting 2D work and any open 3D section, serves captures, then shows the frame. The
    /// blend mode is put back to alpha so the next frame starts from a known state.
    /// </summary>
    public void EndFrame()
    {
        LayPending();
        FlushLayer();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        if (_captureRequests.Count > 0)
        {
            // Read before EndDrawing, because the back buffer's contents are not defined after the
            // swap. One picture is shared by all the waiting callbacks.
            var shot = CaptureScreen();
            if (shot is not null)
                foreach (var r in _captureRequests) r(shot);
            _captureRequests.Clear();
        }
        Raylib.EndDrawing();
        _readback.AfterPresent();
        _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Makes the GPU target at first use, with the size the RenderTexture has then, and keeps it
    /// for later calls with the same object.
    /// </summary>
    public void BeginTarget(RenderTexture target)
    {
        LayPending();
        FlushLayer();
        Blend(BlendMode.Alpha);
        if (!_targets.TryGetValue(target, out var rt))
        {
            // The sweep runs just when a target is about to be made, so drawing to a known target
            // doesn't pay for it.
            FreeReleasedTargets();
            _targets[target] = rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        }
        _currentTarget = target;
        Raylib.BeginTextureMode(rt);
    }

    /// <summary>
    /// Closes the target first and reads it afterwards, so the pixels include all that was drawn
    /// into it.
    /// </summary>
    public void EndTarget()
    {
        LayPending();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        Raylib.EndTextureMode();
        var target = _currentTarget;
        // Cleared before the early return, so Width and Height speak of the window again even when
        // no target was open.
        _currentTarget = null;
        if (target is null || !_targets.TryGetValue(target, out var rt)) return;
        if (target.ReadBackRequested) target.ReadBack = ReadTarget(rt, target.ReadBack);
        if (target.Reader is not null)
        {
            // EndTextureMode has bound the window's framebuffer again, so the target's own is
            // bound for the length of the readback.
            Rlgl.EnableFramebuffer(rt.Id);
            _readback.Drawn(target, rt.Id, rt.Texture.Width, rt.Texture.Height);
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>The target's pixels, row 0 at the top (GL keeps targets bottom-up).</summary>
    private static Texture2D ReadTarget(RenderTexture2D rt, Texture2D? into)
    {
        int w = rt.Texture.Width, h = rt.Texture.Height;
        // The earlier picture is filled again if it is still alive and the same size, which spares
        // a new pixel array for each readback.
        var tex = into is not null && !into.IsReleased && into.Width == w && into.Height == h ? into : new Texture2D(w, h);
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            var colors = Raylib.LoadImageColors(img);
            try
            {
                // One uint holds the four RGBA bytes of a pixel, so w * h elements cover the whole
                // image.
                var src = new ReadOnlySpan<uint>(colors, w * h);
                var dst = tex.Pixels.AsSpan();
                // Turns the rows over: with h = 3, output row 0 comes from row 2, row 1 from row 1
                // and row 2 from row 0.
                for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(img); }
        tex.Apply();
        return tex;
    }

    /// <summary>Targets released since the last new one go before a new one is made.</summary>
    private void FreeReleasedTargets()
    {
        // The list is made when the first released target is found, so a sweep that finds none
        // allocates nothing.
        List<RenderTexture>? gone = null;
        foreach (var kv in _targets)
            if (kv.Key.IsReleased) (gone ??= new()).Add(kv.Key);
        if (gone is null) return;
        foreach (var t in gone)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
    }

    public void Clear(Color color, bool colorToo = true)
    {
        LayPending();
        FlushLayer();
        if (colorToo) Raylib.ClearBackground(ToR(ClearColour(color)));
        // depth-only clears need no colour work; meshes of later cameras draw over earlier ones
    }

    /// <summary>
    /// Sets up by hand what Raylib's BeginMode3D would, but from ready-made matrices and for part
    /// of the target. End3D must follow.
    /// </summary>
    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        LayPending();
        FlushLayer();
        Blend(BlendMode.Alpha);
        // Batched 2D quads would otherwise be drawn later, with the new matrices and viewport.
        Rlgl.DrawRenderBatchActive();
        int fullH = Height;
        // GL counts the viewport from the bottom. In a target 600 high, a top half with Y 0 and
        // height 300 starts at 600 - 0 - 300 = 300.
        Rlgl.Viewport((int)viewport.X, (int)(fullH - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Keeps the 2D projection. EndMode3D, called by End3D, pops it.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = projection;
        // System.Numerics stores row-vector matrices by rows, which in memory equals the column
        // order GL expects, so the floats go over without a transpose.
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
        // Both sides of a triangle are drawn in 3D, so a mesh need not keep to one winding. End3D
        // turns culling back on for 2D.
        Rlgl.DisableBackfaceCulling();
        _in3D = true;
    }

    public void End3D()
    {
        LayPending();
        if (!_in3D) return;
        // EndMode3D draws what is batched, pops the projection, resets the model view and turns
        // off the depth test, so it also closes a section opened by hand.
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.EnableBackfaceCulling();
        _in3D = false;
    }

    /// <summary>
    /// DrawShared gets the first try at the mesh; if it returns false, the mesh is drawn here with
    /// its own call.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        LayPending();
        var m = Upload(mesh);
        var c = ToR(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
        if (DrawShared(m, mesh, model, emission)) return;
        var e = new Vector4(emission.r, emission.g, emission.b, 1);
        // Tested on the rounded bytes, not the floats: a channel of 0.001 becomes 0 and counts as
        // black, while 0.002 becomes 1 and needs the lit shader.
        bool glowOnly = c.R == 0 && c.G == 0 && c.B == 0;
        _material.Shader = glowOnly ? _glow : _lit;
        Raylib.SetShaderValue(_material.Shader, glowOnly ? _glowEmissionLoc : _emissionLoc, &e, ShaderUniformDataType.Vec4);
        // Raylib's matrix struct lists its fields the other way round from System.Numerics, so the
        // model matrix is transposed here, unlike the raw floats in Begin3D.
        Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(model));
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color)
    {
        LayPending();
        Raylib.DrawLine3D(a, b, ToR(color));
    }

    /// <summary>
    /// Takes one of three ways: recorded, joined to the pending work by TryAdd, or drawn now. In
    /// the last case the pending work is laid first, to keep the order of drawing.
    /// </summary>
    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default)
    {
        if (_recording) RecordTexture(texture, src, dest, tint, blend, rotation, pivot);
        else if (!_layPending || !TryAdd(texture, src, dest, tint, blend, rotation, pivot))
        {
            LayPending();
            DrawTextureNow(texture, src, dest, tint, blend, rotation, pivot);
        }
    }

    private void DrawTextureNow(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        var t = UploadTexture(texture);
        // The source is given in fractions of the texture. On a 64x32 texture, (0.25, 0, 0.5, 1)
        // becomes the pixels (16, 0, 32, 32).
        var s = new Rectangle(src.X * texture.Width, src.Y * texture.Height, src.Width * texture.Width, src.Height * texture.Height);
        var origin = new Vector2(pivot.X * dest.Width, pivot.Y * dest.Height);
        // Raylib places the origin point at the rectangle's position, so the pivot offset is added
        // to cancel that. For dest (100, 50, 40, 20) and pivot 0.5, the origin is (20, 10) and the
        // position (120, 60); unrotated, the corner is still at (100, 50).
        var d = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Blend(blend);
        Raylib.DrawTexturePro(t, s, d, origin, rotation, ToR(tint));
    }

    /// <summary>The blend mode of the next 2D draws. It is changed only when it differs: each change ends
    /// the batch of quads drawn so far, and a run of quads in one mode and texture is one draw call.</summary>
    private void Blend(BlendMode blend)
    {
        if (blend == _blend && _blendApplied) return;
        _blend = blend;
        _blendApplied = true;
        // While drawing into the layer, LayerBlend sets the mode in place of Raylib's usual one.
        // The mode is remembered before this branch, so the check above works for both.
        if (_intoLayer)
        {
            LayerBlend(blend);
            return;
        }
        if (blend == BlendMode.Alpha) Raylib.EndBlendMode();
        else Raylib.BeginBlendMode(ToR(blend));
    }

    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha)
    {
        if (_recording) RecordRect(dest, color, blend);
        else
        {
            LayPending();
            DrawRectNow(dest, color, blend);
        }
    }

    private void DrawRectNow(RectF dest, Color color, BlendMode blend)
    {
        Blend(blend);
        Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToR(color));
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color)
    {
        if (_recording) RecordRounded(dest, radius, color);
        else
        {
            LayPending();
            DrawRoundedRectNow(dest, radius, color);
        }
    }

    /// <summary>
    /// An empty or negative size draws nothing, which also keeps the division by m from meeting
    /// zero.
    /// </summary>
    private void DrawRoundedRectNow(RectF dest, float radius, Color color)
    {
        float m = MathF.Min(dest.Width, dest.Height);
        if (m <= 0) return;
        Blend(BlendMode.Alpha);
        // Raylib wants roundness as a share of the shorter side. For 100x40 and radius 10 that is
        // 2 * 10 / 40 = 0.5; radius 30 gives 1.5 and is held at 1, a full half circle.
        Raylib.DrawRectangleRounded(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Math.Clamp(2 * radius / m, 0, 1), 12, ToR(color));
    }

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color)
    {
        if (_recording) RecordRoundedLines(dest, radius, thickness, color);
        else
        {
            LayPending();
            DrawRoundedRectLinesNow(dest, radius, thickness, color);
        }
    }

    private void DrawRoundedRectLinesNow(RectF dest, float radius, float thickness, Color color)
    {
        float m = MathF.Min(dest.Width, dest.Height);
        if (m <= 0) return;
        Blend(BlendMode.Alpha);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Math.Clamp(2 * radius / m, 0, 1), 12, thickness, ToR(color));
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (_recording) RecordTriangles(texture, points, uvs, tint);
        else
        {
            LayPending();
            DrawTrianglesNow(texture, points, uvs, tint);
        }
    }

    private void DrawTrianglesNow(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        // Points beyond the last whole triangle are left out: 8 points draw 6, and fewer than 3
        // draw nothing.
        int n = points.Length - points.Length % 3;
        if (n == 0) return;
        var c = ToR(tint);
        Blend(BlendMode.Alpha);
        // Culling applies when the batch is drawn, not when vertices are added. Earlier quads are
        // drawn before it is turned off, and these triangles before it is turned on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Raylib's default texture is a single white pixel, so without a texture the triangles
        // show the plain tint.
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : UploadTexture(texture).Id);
        Rlgl.Begin(4); // triangles
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            // Points without a matching uv take (0, 0), so the uv span may be shorter or empty.
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The present 2D scale, kept because scissor rectangles do not pass through the matrix and
    /// have to be scaled in SetScissorNow.
    /// </summary>
    private float _sx = 1, _sy = 1;

    /// <summary>
    /// Earlier draws are flushed first so they keep the old scale. Each push needs its PopScale2D,
    /// or the matrix stays on Raylib's stack.
    /// </summary>
    public void PushScale2D(float sx, float sy)
    {
        LayPending();
        FlushLayer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Scalef(sx, sy, 1);
        (_sx, _sy) = (sx, sy);
    }

    public void PopScale2D()
    {
        LayPending();
        FlushLayer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        (_sx, _sy) = (1, 1);
    }

    public void SetScissor(RectF? rect)
    {
        if (_recording) RecordScissor(rect);
        else
        {
            LayPending();
            SetScissorNow(rect);
        }
    }

    private void SetScissorNow(RectF? rect)
    {
        // Kept as the caller gave it, before scaling and clipping.
        _scissor = rect;
        if (rect is { } q) rect = new RectF(q.X * _sx, q.Y * _sy, q.Width * _sx, q.Height * _sy);
        rect = Clipped(rect);
        // The corner is cut down to whole pixels and the size rounded up: at scale 1, x 10.6 and
        // width 50.3 become 10 and 51. A null rectangle turns the scissor off.
        if (rect is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Returns null if the size is refused or the image is empty. It reads the frame as drawn so
    /// far, so quads still in the batch are sent out first or they would be missing.
    /// </summary>
    public Texture2D? CaptureScreen()
    {
        LayPending();
        FlushLayer();
        Rlgl.DrawRenderBatchActive();
        if (!Screen.IsCapturable(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out var tooLarge))
        {
            Log.Error(tooLarge);
            return null;
        }
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            var tex = new Texture2D(img.Width, img.Height);
            var colors = Raylib.LoadImageColors(img);
            try
            {
                var span = new ReadOnlySpan<uint>(colors, img.Width * img.Height);
                // No turning of rows is needed as in ReadTarget, because Raylib already returns a
                // screen image with its top row first.
                span.CopyTo(tex.Pixels);
            }
            finally { Raylib.UnloadImageColors(colors); }
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Positions, normals and indices are sent once. For a known mesh just the colours are
    /// followed, so later changes to the other arrays do not reach the GPU.
    /// </summary>
    private RMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var known))
        {
            if (known.colorsVersion != mesh.ColorsVersion)
            {
                var km = known.mesh;
                FillColors(mesh, km.Colors, km.VertexCount);
                // Buffer 3 is the vertex colours in Raylib's order of mesh buffers. At 4 bytes a
                // vertex, 100 vertices update 400 bytes.
                Raylib.UpdateMeshBuffer(km, 3, km.Colors, km.VertexCount * 4, 0);
                _meshes[mesh] = (km, mesh.ColorsVersion);
            }
            return known.mesh;
        }
        int vc = mesh.Vertices.Length;
        var m = new RMesh { VertexCount = vc, TriangleCount = mesh.Indices.Length / 3 };
        // Raylib's allocator gives memory the garbage collector doesn't move, so the pointers stay
        // valid and the colour block can be filled again on a later change.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        // every mesh has colours (white when it has none), so the shaders can always read them
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        // Raylib's mesh indices are 16 bits wide, so a mesh has to keep its vertex numbers below
        // 65536.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var p = mesh.Vertices[i];
            // Vertices without a normal point straight up, so the lit shader still has a direction
            // of length one to work with.
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
        }
        FillColors(mesh, m.Colors, vc);
        FillShares(mesh, ref m, vc);
        for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        // False asks for static buffers, fitting geometry that is sent once.
        Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.ColorsVersion);
        return m;
    }

    /// <summary>
    /// Vertices past the end of the colour array become white, which leaves the emission unchanged
    /// in both mesh shaders.
    /// </summary>
    private static void FillColors(Mesh mesh, byte* into, int count)
    {
        var colors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            var c = i < colors.Length ? ToR(colors[i]) : RColor.White;
            into[i * 4] = c.R; into[i * 4 + 1] = c.G; into[i * 4 + 2] = c.B; into[i * 4 + 3] = c.A;
        }
    }

    /// <summary>
    /// Brings the GPU copy up to date and returns it: nothing for a match, pixels for a new
    /// version, and a fresh texture for an unknown picture or a changed size.
    /// </summary>
    private RTexture UploadTexture(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var e))
        {
            // A GL texture updated in place keeps its size, so the old one is dropped and the code
            // goes on to the first-upload path below.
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
                    // Rows come in pairs of start and end, the end not included. The pair 2, 5
                    // sends 3 rows, read from 2 * Width pixels into the array, which is pinned
                    // meanwhile.
                    fixed (uint* p = texture.Pixels)
                    {
                        // only the rows that changed, when the picture says which
                        if (texture.TryGetChangedRows(e.version, out var rows))
                            for (int i = 0; i + 1 < rows.Length; i += 2)
                                Raylib.UpdateTextureRec(e.tex, new Rectangle(0, rows[i], texture.Width, rows[i + 1] - rows[i]), p + (long)rows[i] * texture.Width);
                        else Raylib.UpdateTexture(e.tex, p);
                    }
                    e.version = texture.Version;
                    UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                }
                if (e.filtered != texture.Filtered)
                {
                    Raylib.SetTextureFilter(e.tex, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
                    e.filtered = texture.Filtered;
                }
                // e is a copy of the stored tuple, so without writing it back the same pixels
                // would be sent again at the next draw.
                _textures[texture] = e;
                return e.tex;
            }
        }
        RTexture tex;
        fixed (uint* p = texture.Pixels)
        {
            // The image merely borrows the pinned pixels while Raylib copies them to the GPU. It
            // must not go to UnloadImage, which would try to free managed memory.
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
        // If the released texture is the one in _added, the pending work is laid while its GPU
        // copy still exists.
        if (ReferenceEquals(texture, _added)) LayPending();
        // A texture that was never uploaded has no entry, and nothing happens.
        if (_textures.Remove(texture, out var e)) Raylib.UnloadTexture(e.tex);
    }

    /// <summary>
    /// Clamps each channel and rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128, and 1.7 is
    /// held at 1 and gives 255.
    /// </summary>
    private static RColor ToR(Color c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    /// <summary>
    /// Modes not listed, Alpha among them, fall back to Raylib's alpha blending.
    /// </summary>
    private static Raylib_cs.BlendMode ToR(BlendMode b) => b switch
    {
        BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
        _ => Raylib_cs.BlendMode.Alpha,
    };

    /// <summary>
    /// Must run while the window is still open, as the unload calls need its GL context.
    /// </summary>
    public void Dispose()
    {
        // Pending work is dropped, not drawn, since there is no frame left to show it.
        _layPending = false;
        Texture2D.Released -= Forget;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.tex);
        _textures.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _meshes.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_glow);
        Raylib.UnloadShader(_post);
        // The post targets are loaded on first need, so each is unloaded only if its flag says it
        // exists.
        if (_hasPostTarget) Raylib.UnloadRenderTexture(_postTarget);
        if (_hasSpareTarget) Raylib.UnloadRenderTexture(_spareTarget);
        _readback.Dispose();
        DisposeLayer();
        DisposePicture();
        DisposeLit();
    }
}
