using System.Numerics;

namespace Lumora.Engine.Hosting;

/// <summary>What a window backend does for <see cref="FrameKeeper"/>.</summary>
public interface IFrameRepeat
{
    /// <summary>The coming frame must be drawn (a screenshot is waiting for it).</summary>
    bool MustDraw { get; }
    /// <summary>Ends a frame that would draw what the window already shows: input is read, the frame
    /// lasts at least the given seconds (or the target frame rate's), and nothing is drawn or swapped.</summary>
    void ShowAgain(double seconds);
}

/// <summary>
/// Holds a frame's drawing until the frame ends, then hands it to the window's backend, unless it is
/// exactly the last frame's drawing (same calls, same textures and meshes at the same versions): then the
/// window keeps the picture it shows and the frame costs no drawing at all. A still screen (a menu with
/// nothing moving, the display screen before a launch) then costs almost nothing. It is drawn again now
/// and then anyway, so a window that lost its picture (uncovered, moved) gets it back soon.
/// </summary>
public sealed class FrameKeeper : IGraphics
{
    private enum K : byte
    {
        Clear, BeginTarget, EndTarget, Begin3D, End3D, Mesh, Line3D, Texture, Rect, Rounded, RoundedLines,
        Scissor, NoScissor, Triangles, BeginPost, EndPost, BeginLayer, EndLayer, PushScale, PopScale,
    }

    private struct Cmd
    {
        public K Kind;
        public BlendMode Blend;
        public bool Flag;
        public object? Ref;
        public int Version;
        public Matrix4x4 M1, M2;
        public RectF R1, R2;
        public Color C1, C2;
        public Vector3 V1, V2;
        public float A, B;
        public int First, Count;
        public PostProcessSettings Post;
    }

    /// <summary>A kept picture is drawn again at least this often (frames).</summary>
    public const int RedrawEvery = 30;

    private readonly IGraphics _inner;
    private readonly IFrameRepeat _repeat;
    private Cmd[] _cmds = new Cmd[256], _last = new Cmd[256];
    private int _count, _lastCount = -1;
    private Vector2[] _pts = new Vector2[96], _uvs = new Vector2[96], _lastPts = new Vector2[96], _lastUvs = new Vector2[96];
    private int _ptCount, _lastPtCount;
    private bool _passThrough, _inFrame;
    private int _lastW, _lastH, _sinceDrawn;

    /// <summary>Frames that were not drawn because they would have drawn what the window shows.</summary>
    public static long FramesKept { get; private set; }
    public static long Frames { get; private set; }

    /// <summary>How long a kept frame lasts at least: a sixtieth of a second (nothing on a still screen
    /// needs more), or the fixed frame time of a run that steps one (its game time then keeps pace with
    /// the clock that real-time animations follow).</summary>
    public double KeptFrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Off, every frame is drawn (benchmarks time the parts of drawn frames).</summary>
    public bool KeepFrames { get; set; } = true;

    public FrameKeeper(IGraphics inner, IFrameRepeat repeat)
    {
        _inner = inner;
        _repeat = repeat;
    }

    public int Width => _inner.Width;
    public int Height => _inner.Height;

    public void BeginFrame()
    {
        _inFrame = true;
        _count = 0;
        _ptCount = 0;
        _passThrough = !KeepFrames;
        if (_passThrough) _inner.BeginFrame();
    }

    public void EndFrame()
    {
        Frames++;
        if (_passThrough)
        {
            _inner.EndFrame();
            Done(drawn: true, comparable: false);
            return;
        }
        int w = Width, h = Height;
        bool same = !_repeat.MustDraw && _sinceDrawn < RedrawEvery && w == _lastW && h == _lastH && SameAsLast();
        if (same)
        {
            FramesKept++;
            _repeat.ShowAgain(KeptFrameSeconds);
            _sinceDrawn++;
        }
        else
        {
            _inner.BeginFrame();
            Replay(0);
            _inner.EndFrame();
            _sinceDrawn = 0;
        }
        _lastW = w;
        _lastH = h;
        Done(drawn: !same, comparable: true);
    }

    private void Done(bool drawn, bool comparable)
    {
        _inFrame = false;
        if (drawn) _sinceDrawn = 0;
        (_cmds, _last) = (_last, _cmds);
        (_pts, _lastPts) = (_lastPts, _pts);
        (_uvs, _lastUvs) = (_lastUvs, _uvs);
        _lastCount = comparable ? _count : -1;
        _lastPtCount = _ptCount;
    }

    /// <summary>Draws what the frame holds so far and the rest as it comes (a benchmark's probe times the
    /// frame's parts; a read-back target and a screen capture need their pixels now).</summary>
    public void DrawNow()
    {
        if (!_inFrame || _passThrough) return;
        _passThrough = true;
        _inner.BeginFrame();
        Replay(0);
    }

    private ref Cmd Add(K kind)
    {
        if (_count == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        ref var c = ref _cmds[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private bool Recording => _inFrame && !_passThrough;

    public void BeginTarget(RenderTexture target)
    {
        if (target.ReadBackRequested) DrawNow();
        if (!Recording) { _inner.BeginTarget(target); return; }
        Add(K.BeginTarget).Ref = target;
    }

    public void EndTarget()
    {
        if (!Recording) { _inner.EndTarget(); return; }
        Add(K.EndTarget);
    }

    public void Clear(Color color, bool colorToo = true)
    {
        if (!Recording) { _inner.Clear(color, colorToo); return; }
        ref var c = ref Add(K.Clear);
        c.C1 = color;
        c.Flag = colorToo;
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        if (!Recording) { _inner.Begin3D(view, projection, viewport); return; }
        ref var c = ref Add(K.Begin3D);
        c.M1 = view;
        c.M2 = projection;
        c.R1 = viewport;
    }

    public void End3D()
    {
        if (!Recording) { _inner.End3D(); return; }
        Add(K.End3D);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        if (!Recording) { _inner.DrawMesh(mesh, model, color, emission); return; }
        ref var c = ref Add(K.Mesh);
        c.Ref = mesh;
        c.Version = mesh.ColorsVersion;
        c.M1 = model;
        c.C1 = color;
        c.C2 = emission;
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color)
    {
        if (!Recording) { _inner.DrawLine3D(a, b, color); return; }
        ref var c = ref Add(K.Line3D);
        c.V1 = a;
        c.V2 = b;
        c.C1 = color;
    }

    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default)
    {
        if (!Recording) { _inner.DrawTexture(texture, src, dest, tint, blend, rotation, pivot); return; }
        ref var c = ref Add(K.Texture);
        c.Ref = texture;
        c.Version = texture.Version;
        c.Flag = texture.Filtered;
        c.R1 = src;
        c.R2 = dest;
        c.C1 = tint;
        c.Blend = blend;
        c.A = rotation;
        c.V1 = new Vector3(pivot, 0);
    }

    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha)
    {
        if (!Recording) { _inner.DrawRect(dest, color, blend); return; }
        ref var c = ref Add(K.Rect);
        c.R1 = dest;
        c.C1 = color;
        c.Blend = blend;
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color)
    {
        if (!Recording) { _inner.DrawRoundedRect(dest, radius, color); return; }
        ref var c = ref Add(K.Rounded);
        c.R1 = dest;
        c.A = radius;
        c.C1 = color;
    }

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color)
    {
        if (!Recording) { _inner.DrawRoundedRectLines(dest, radius, thickness, color); return; }
        ref var c = ref Add(K.RoundedLines);
        c.R1 = dest;
        c.A = radius;
        c.B = thickness;
        c.C1 = color;
    }

    public void SetScissor(RectF? rect)
    {
        if (!Recording) { _inner.SetScissor(rect); return; }
        ref var c = ref Add(rect is null ? K.NoScissor : K.Scissor);
        if (rect is { } r) c.R1 = r;
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (!Recording) { _inner.DrawTriangles(texture, points, uvs, tint); return; }
        ref var c = ref Add(K.Triangles);
        c.Ref = texture;
        c.Version = texture?.Version ?? 0;
        c.Flag = texture?.Filtered ?? false;
        c.C1 = tint;
        c.First = _ptCount;
        c.Count = points.Length;
        if (_ptCount + points.Length > _pts.Length)
        {
            int n = Math.Max(_pts.Length * 2, _ptCount + points.Length);
            Array.Resize(ref _pts, n);
            Array.Resize(ref _uvs, n);
        }
        points.CopyTo(_pts.AsSpan(_ptCount));
        var dst = _uvs.AsSpan(_ptCount, points.Length);
        for (int i = 0; i < dst.Length; i++) dst[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        _ptCount += points.Length;
    }

    public void PushScale2D(float sx, float sy)
    {
        if (!Recording) { _inner.PushScale2D(sx, sy); return; }
        ref var c = ref Add(K.PushScale);
        c.A = sx;
        c.B = sy;
    }

    public void PopScale2D()
    {
        if (!Recording) { _inner.PopScale2D(); return; }
        Add(K.PopScale);
    }

    /// <summary>The backend reads the next frame, which is then drawn (see <see cref="IFrameRepeat.MustDraw"/>).</summary>
    public bool RequestCapture(Action<Texture2D> onCaptured) => _inner.RequestCapture(onCaptured);

    public Texture2D? CaptureScreen()
    {
        DrawNow();
        return _inner.CaptureScreen();
    }

    public void BeginPostProcess()
    {
        if (!Recording) { _inner.BeginPostProcess(); return; }
        Add(K.BeginPost);
    }

    public void EndPostProcess(in PostProcessSettings settings, RectF viewport)
    {
        if (!Recording) { _inner.EndPostProcess(settings, viewport); return; }
        ref var c = ref Add(K.EndPost);
        c.Post = settings;
        c.R1 = viewport;
    }

    public void BeginLayer()
    {
        if (!Recording) { _inner.BeginLayer(); return; }
        Add(K.BeginLayer);
    }

    public void EndLayer()
    {
        if (!Recording) { _inner.EndLayer(); return; }
        Add(K.EndLayer);
    }

    private void Replay(int from)
    {
        var g = _inner;
        for (int i = from; i < _count; i++)
        {
            ref var c = ref _cmds[i];
            switch (c.Kind)
            {
                case K.Clear: g.Clear(c.C1, c.Flag); break;
                case K.BeginTarget: g.BeginTarget((RenderTexture)c.Ref!); break;
                case K.EndTarget: g.EndTarget(); break;
                case K.Begin3D: g.Begin3D(c.M1, c.M2, c.R1); break;
                case K.End3D: g.End3D(); break;
                case K.Mesh: g.DrawMesh((Mesh)c.Ref!, c.M1, c.C1, c.C2); break;
                case K.Line3D: g.DrawLine3D(c.V1, c.V2, c.C1); break;
                case K.Texture: g.DrawTexture((Texture2D)c.Ref!, c.R1, c.R2, c.C1, c.Blend, c.A, new Vector2(c.V1.X, c.V1.Y)); break;
                case K.Rect: g.DrawRect(c.R1, c.C1, c.Blend); break;
                case K.Rounded: g.DrawRoundedRect(c.R1, c.A, c.C1); break;
                case K.RoundedLines: g.DrawRoundedRectLines(c.R1, c.A, c.B, c.C1); break;
                case K.Scissor: g.SetScissor(c.R1); break;
                case K.NoScissor: g.SetScissor(null); break;
                case K.Triangles: g.DrawTriangles((Texture2D?)c.Ref, _pts.AsSpan(c.First, c.Count), _uvs.AsSpan(c.First, c.Count), c.C1); break;
                case K.BeginPost: g.BeginPostProcess(); break;
                case K.EndPost: g.EndPostProcess(c.Post, c.R1); break;
                case K.BeginLayer: g.BeginLayer(); break;
                case K.EndLayer: g.EndLayer(); break;
                case K.PushScale: g.PushScale2D(c.A, c.B); break;
                case K.PopScale: g.PopScale2D(); break;
            }
        }
    }

    private bool SameAsLast()
    {
        if (_count != _lastCount || _ptCount != _lastPtCount) return false;
        for (int i = 0; i < _count; i++)
        {
            ref var a = ref _cmds[i];
            ref var b = ref _last[i];
            if (a.Kind != b.Kind || a.Blend != b.Blend || a.Flag != b.Flag || !ReferenceEquals(a.Ref, b.Ref) || a.Version != b.Version
                || a.M1 != b.M1 || a.M2 != b.M2 || a.R1 != b.R1 || a.R2 != b.R2 || a.C1 != b.C1 || a.C2 != b.C2
                || a.V1 != b.V1 || a.V2 != b.V2 || a.A != b.A || a.B != b.B || a.First != b.First || a.Count != b.Count
                || !SamePost(a.Post, b.Post)) return false;
            // a target read back each pass is always drawn
            if (a.Kind == K.BeginTarget && ((RenderTexture)a.Ref!).ReadBackRequested) return false;
        }
        return _pts.AsSpan(0, _ptCount).SequenceEqual(_lastPts.AsSpan(0, _ptCount))
            && _uvs.AsSpan(0, _ptCount).SequenceEqual(_lastUvs.AsSpan(0, _ptCount));
    }

    /// <summary>The filter's time matters only to its grain.</summary>
    private static bool SamePost(in PostProcessSettings a, in PostProcessSettings b) =>
        a.Exposure == b.Exposure && a.Contrast == b.Contrast && a.Saturation == b.Saturation && a.Temperature == b.Temperature
        && a.Tint == b.Tint && a.Vignette == b.Vignette && a.Grain == b.Grain && a.Bloom == b.Bloom && a.Filter == b.Filter
        && a.Effect == b.Effect && a.Strength == b.Strength && (a.Grain == 0 || a.Time == b.Time);
}
