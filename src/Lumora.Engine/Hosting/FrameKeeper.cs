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
    /// <summary>A kept picture is drawn again at least this often (frames).</summary>
    public const int RedrawEvery = 30;

    private readonly IGraphics _inner;
    private readonly IFrameRepeat _repeat;
    private readonly DrawList _list = new();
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
        _list.Reset();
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
        bool same = !_repeat.MustDraw && _sinceDrawn < RedrawEvery && w == _lastW && h == _lastH && _list.SameAsLast();
        if (same)
        {
            FramesKept++;
            _repeat.ShowAgain(KeptFrameSeconds);
            _sinceDrawn++;
        }
        else
        {
            _inner.BeginFrame();
            _list.Replay(_inner);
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
        _list.Finish(comparable);
    }

    /// <summary>Draws what the frame holds so far and the rest as it comes (a benchmark's probe times the
    /// frame's parts; a read-back target and a screen capture need their pixels now).</summary>
    public void DrawNow()
    {
        if (!_inFrame || _passThrough) return;
        _passThrough = true;
        _inner.BeginFrame();
        _list.Replay(_inner);
    }

    private bool Recording => _inFrame && !_passThrough;

    public void BeginTarget(RenderTexture target)
    {
        if (target.ReadBackRequested) DrawNow();
        if (!Recording) { _inner.BeginTarget(target); return; }
        _list.BeginTarget(target);
    }

    public void EndTarget()
    {
        if (!Recording) { _inner.EndTarget(); return; }
        _list.EndTarget();
    }

    public void Clear(Color color, bool colorToo = true)
    {
        if (!Recording) { _inner.Clear(color, colorToo); return; }
        _list.Clear(color, colorToo);
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        if (!Recording) { _inner.Begin3D(view, projection, viewport); return; }
        _list.Begin3D(view, projection, viewport);
    }

    public void End3D()
    {
        if (!Recording) { _inner.End3D(); return; }
        _list.End3D();
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        if (!Recording) { _inner.DrawMesh(mesh, model, color, emission); return; }
        _list.DrawMesh(mesh, model, color, emission);
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color)
    {
        if (!Recording) { _inner.DrawLine3D(a, b, color); return; }
        _list.DrawLine3D(a, b, color);
    }

    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default)
    {
        if (!Recording) { _inner.DrawTexture(texture, src, dest, tint, blend, rotation, pivot); return; }
        _list.DrawTexture(texture, src, dest, tint, blend, rotation, pivot);
    }

    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha)
    {
        if (!Recording) { _inner.DrawRect(dest, color, blend); return; }
        _list.DrawRect(dest, color, blend);
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color)
    {
        if (!Recording) { _inner.DrawRoundedRect(dest, radius, color); return; }
        _list.DrawRoundedRect(dest, radius, color);
    }

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color)
    {
        if (!Recording) { _inner.DrawRoundedRectLines(dest, radius, thickness, color); return; }
        _list.DrawRoundedRectLines(dest, radius, thickness, color);
    }

    public void SetScissor(RectF? rect)
    {
        if (!Recording) { _inner.SetScissor(rect); return; }
        _list.SetScissor(rect);
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (!Recording) { _inner.DrawTriangles(texture, points, uvs, tint); return; }
        _list.DrawTriangles(texture, points, uvs, tint);
    }

    public void PushScale2D(float sx, float sy)
    {
        if (!Recording) { _inner.PushScale2D(sx, sy); return; }
        _list.PushScale2D(sx, sy);
    }

    public void PopScale2D()
    {
        if (!Recording) { _inner.PopScale2D(); return; }
        _list.PopScale2D();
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
        _list.BeginPostProcess();
    }

    public void EndPostProcess(in PostProcessSettings settings, RectF viewport)
    {
        if (!Recording) { _inner.EndPostProcess(settings, viewport); return; }
        _list.EndPostProcess(settings, viewport);
    }

    public void BeginLayer()
    {
        if (!Recording) { _inner.BeginLayer(); return; }
        _list.BeginLayer();
    }

    public void EndLayer()
    {
        if (!Recording) { _inner.EndLayer(); return; }
        _list.EndLayer();
    }
}
