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
    /// <summary>Keeps a copy of the window's picture drawn so far in this frame, its depths too when
    /// asked; false when the backend cannot.</summary>
    bool KeepPicture(bool depth) => false;
    /// <summary>Puts the copy kept by <see cref="KeepPicture"/> back as the frame's picture so far, its
    /// depths too when asked; false when it is gone (the window changed size) or was kept without them.</summary>
    bool RestorePicture(bool depth) => false;
    /// <summary>The window's picture is still there after it is shown (a software rasteriser copies it
    /// to the window): a frame then only has to put back what the last one drew over the kept copy.</summary>
    bool KeepsBackBuffer => false;
    /// <summary>Puts the kept copy's colours back over the given parts of the window only; false when it
    /// cannot (then the whole picture is put back).</summary>
    bool RestorePicture(ReadOnlySpan<RectF> parts) => false;
    /// <summary>The backend can end a frame by copying only some boxes of it to the window.</summary>
    bool CanPresentPart => false;
    /// <summary>From now on every draw lies within this box of the window (null: anywhere); false when the
    /// backend cannot clip.</summary>
    bool Clip(RectF? box) => false;
    /// <summary>Ends the frame by copying only these boxes of its picture to the window, which keeps the
    /// whole picture for the next frame to draw over; the frame lasts at least the given seconds. False
    /// when the backend cannot (the frame is then ended as usual).</summary>
    bool PresentPart(ReadOnlySpan<RectF> boxes, double seconds) => false;
    /// <summary>The backend can keep a lit picture (see <see cref="SceneLight"/>) of the window's size.</summary>
    bool CanKeepLitPicture => false;
    /// <summary>The draws from here to <see cref="EndLitPicture"/> go into the lit picture: pass 1 its
    /// colours without the light, pass 2 each pixel's shares of it; false when the backend cannot.</summary>
    bool BeginLitPicture(int pass) => false;
    void EndLitPicture() { }
    /// <summary>Lays the lit picture on the window, opaque, under the given light (over the given parts
    /// only, or whole when there are none); false when there is none to lay.</summary>
    bool DrawLitPicture(Color light, float dimmedTo, ReadOnlySpan<RectF> parts) => false;
}

/// <summary>
/// Holds a frame's drawing until the frame ends, then hands it to the window's backend, unless it is
/// exactly the last frame's drawing (same calls, same textures and meshes at the same versions): then the
/// window keeps the picture it shows and the frame costs no drawing at all. A still screen (a menu with
/// nothing moving, the display screen before a launch) then costs almost nothing. It is drawn again now
/// and then anyway, so a window that lost its picture (uncovered, moved) gets it back soon.
/// A frame that begins as the last one did (the sky and land behind a show, a menu's backdrop under
/// its moving sparks) starts from a copy of the picture those first calls drew, and only the rest is
/// drawn. The copy is never taken past the screen controls' layer, which is laid over every drawn frame.
/// </summary>
public sealed partial class FrameKeeper : IGraphics
{
    /// <summary>A kept picture is drawn again at least this often (frames).</summary>
    public const int RedrawEvery = 30;

    private IGraphics _inner;
    private readonly IFrameRepeat _repeat;
    private readonly DrawList _list = new();
    private bool _passThrough, _inFrame;
    private int _lastW, _lastH, _sinceDrawn;
    /// <summary>The kept picture shows the last frame's first commands up to this one (0: none kept).</summary>
    private int _pictureAt;

    /// <summary>Set to "off" in the environment, no frame starts from a kept picture (a reference to
    /// compare it with); set to "whole", the kept picture is always put back whole.</summary>
    public const string PictureVariable = "LUMORA_KEPT_PICTURE";

    /// <summary>Frames started from the kept picture of their first calls.</summary>
    public static long PicturesReused { get; private set; }

    /// <summary>Frames that were not drawn because they would have drawn what the window shows.</summary>
    public static long FramesKept { get; private set; }
    public static long Frames { get; private set; }

    /// <summary>How long a kept frame lasts at least: a sixtieth of a second (nothing on a still screen
    /// needs more), or the fixed frame time of a run that steps one (its game time then keeps pace with
    /// the clock that real-time animations follow).</summary>
    public double KeptFrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Off, every call goes straight to the backend as it comes (a benchmark's probe times the
    /// parts of drawn frames).</summary>
    public bool KeepFrames { get; set; } = true;

    /// <summary>On, every frame is drawn, as from a window whose picture changes each frame (a benchmark's
    /// fixed cost of a frame); its first calls still come from a kept picture when they repeat.</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Off, no frame starts from a kept picture.</summary>
    public bool KeepPictures { get; set; } = Environment.GetEnvironmentVariable(PictureVariable) != "off";

    /// <summary>Off, a frame that starts from the kept picture puts all of it back, even where the window
    /// still shows it.</summary>
    public bool RestoreInParts { get; set; } = Environment.GetEnvironmentVariable(PictureVariable) != "whole";

    /// <summary>Frames started from the kept picture put back only where the last frame drew over it.</summary>
    public static long PicturesRestoredInPart { get; private set; }

    /// <summary>The squares the last drawn frame changed after the kept picture's cut, when known.</summary>
    private readonly TileMask _damage = new(32);
    private bool _damageKnown;
    private RectF[] _parts = [];

    public FrameKeeper(IGraphics inner, IFrameRepeat repeat)
    {
        _inner = inner;
        _repeat = repeat;
    }

    /// <summary>Puts a wrapper between the keeper and its backend: a benchmark's probe times the calls as
    /// they reach the window.</summary>
    public void WrapBackend(Func<IGraphics, IGraphics> wrap) => _inner = wrap(_inner);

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
            _backHolds = false;
            Done(drawn: true, comparable: false);
            return;
        }
        int w = Width, h = Height;
        bool sized = w == _lastW && h == _lastH;
        bool repeats = !DrawEveryFrame && !_repeat.MustDraw && sized && _list.SameAsLast();
        bool same = repeats && (_sinceDrawn < RedrawEvery || ShowWholeAgain(w, h));
        if (same)
        {
            FramesKept++;
            if (_sinceDrawn < RedrawEvery)
            {
                _repeat.ShowAgain(KeptFrameSeconds);
                _sinceDrawn++;
            }
            else _sinceDrawn = 0;
        }
        else
        {
            if (!DrawInPart(sized))
            {
                _inner.BeginFrame();
                Draw(sized);
                _inner.EndFrame();
            }
            _sinceDrawn = 0;
        }
        _lastW = w;
        _lastH = h;
        Done(drawn: !same, comparable: true);
    }

    /// <summary>The window gets its whole picture again now and then (uncovered, moved, it may have lost
    /// it): from the back buffer, which still holds the last frame whole where the backend keeps it, so
    /// a still screen is not drawn again for that (on a software rasteriser a redraw of the display
    /// screen cost more than everything else its still frames did). False when it must be drawn.</summary>
    private bool ShowWholeAgain(int w, int h)
    {
        if (!_backHolds && !_repeat.KeepsBackBuffer) return false;
        _boxes[0] = new RectF(0, 0, w, h);
        return _repeat.PresentPart(_boxes.AsSpan(0, 1), KeptFrameSeconds);
    }

    /// <summary>Replays the frame, from the kept picture of its first calls where they repeat the last
    /// frame's, keeping a new picture where they repeat it for the first time.</summary>
    private void Draw(bool sized)
    {
        int cut = KeepPictures && sized ? CutPoint(_list.CommonPrefix()) : 0;
        if (KeepPictures && sized && DrawLit(cut)) return;
        _litAt = 0;
        if (cut == 0)
        {
            _pictureAt = 0;
            _damageKnown = false;
            _list.Replay(_inner);
            return;
        }
        bool depth = DrawsIn3D(cut);
        if (cut == _pictureAt && (RestoreDamaged(depth) || _repeat.RestorePicture(depth)))
        {
            PicturesReused++;
            Resume(cut);
        }
        else
        {
            _list.Replay(_inner, 0, cut);
            _pictureAt = _repeat.KeepPicture(depth) ? cut : 0;
        }
        _list.Replay(_inner, cut);
        _damageKnown = _pictureAt == cut && NoteDamage(cut);
    }

    /// <summary>Marks the squares the frame's calls from the cut on can change; false when one of them can
    /// change anything.</summary>
    private bool NoteDamage(int cut)
    {
        _damage.Reset(Width, Height);
        for (int i = cut; i < _list.Count; i++)
        {
            var reach = _list.ReachOf(i, out var box);
            if (reach == DrawList.Reach.Anywhere || reach == DrawList.Reach.Box && !_damage.Mark(box)) return false;
        }
        return true;
    }

    /// <summary>Puts the kept picture back only over the squares the last drawn frame changed after it: the
    /// window still shows it everywhere else when the backend keeps its picture across frames.</summary>
    private bool RestoreDamaged(bool depth)
    {
        // the depths are not followed square by square
        if (depth || !DamagedParts(out int count)) return false;
        if (!_repeat.RestorePicture(_parts.AsSpan(0, count))) return false;
        PicturesRestoredInPart++;
        return true;
    }

    /// <summary>The squares the last drawn frame changed after the cut, as runs along rows, when the
    /// window still shows that frame everywhere else.</summary>
    private bool DamagedParts(out int count)
    {
        count = 0;
        if (!_damageKnown || !RestoreInParts || !_repeat.KeepsBackBuffer) return false;
        count = TileMask.Runs(_damage.Cells, _damage.Columns, _damage.Rows, _damage.Tile, Width, Height, ref _parts);
        return true;
    }

    /// <summary>The lit picture holds the last frame's first commands up to this one (0: none).</summary>
    private int _litAt;

    /// <summary>Frames that started from the lit picture, and of those the ones laid only where the
    /// last frame drew over it.</summary>
    public static long PicturesLit { get; private set; }
    public static long PicturesLitInPart { get; private set; }

    /// <summary>Draws the frame from the lit picture of its first calls, when they are a clear and meshes
    /// that repeat the last frame's but for the scene light and nothing after them draws in 3D, and they
    /// reach at least as far as the calls the kept picture could stand for; the lit picture is drawn
    /// first where it does not hold them yet. False when the frame is drawn the usual way.</summary>
    private bool DrawLit(int exactCut)
    {
        if (!_repeat.CanKeepLitPicture) return false;
        int cut = CutPoint(_list.CommonPrefix(anyLight: true));
        if (cut == 0 || cut < exactCut || !LitOnly(cut, out var light, out float dimmedTo) || DrawsIn3D(cut)) return false;
        bool fresh = _litAt != cut;
        if (fresh && !KeepLit(cut))
        {
            _litAt = 0;
            return false;
        }
        _litAt = cut;
        // the same light as the last frame: only what that frame drew over the picture is laid again
        int count = 0;
        bool part = !fresh && exactCut == cut && DamagedParts(out count) && count > 0;
        if (!_repeat.DrawLitPicture(light, dimmedTo, part ? _parts.AsSpan(0, count) : default))
        {
            _litAt = 0;
            return false;
        }
        PicturesLit++;
        if (part) PicturesLitInPart++;
        _pictureAt = 0;
        Resume(cut);
        _list.Replay(_inner, cut);
        _damageKnown = NoteDamage(cut);
        return true;
    }

    /// <summary>Draws the commands before the cut into the lit picture, unlit and as their light shares.</summary>
    private bool KeepLit(int cut)
    {
        for (int pass = 1; pass <= 2; pass++)
        {
            if (!_repeat.BeginLitPicture(pass)) return false;
            _list.Replay(_inner, 0, cut);
            _repeat.EndLitPicture();
        }
        return true;
    }

    /// <summary>The commands before the cut are a colour clear and opaque meshes under one scene light
    /// (the light they share is given back).</summary>
    private bool LitOnly(int cut, out Color light, out float dimmedTo)
    {
        light = Color.Black;
        dimmedTo = 1f;
        bool lightSet = false, cleared = false;
        var cmds = _list.Commands;
        for (int i = 0; i < cut; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawList.Kind.Light:
                    if (lightSet && (c.C1 != light || c.A != dimmedTo)) return false;
                    (light, dimmedTo, lightSet) = (c.C1, c.A, true);
                    break;
                // the picture is opaque: it must start from a clear of the colours
                case DrawList.Kind.Clear:
                    if (!cleared && !c.Flag) return false;
                    cleared = true;
                    break;
                case DrawList.Kind.Begin3D or DrawList.Kind.End3D:
                    if (!cleared) return false;
                    break;
                case DrawList.Kind.NoScissor: break;
                case DrawList.Kind.Mesh:
                    if (!cleared || c.C1.a < 1f) return false;
                    break;
                default: return false;
            }
        }
        return cleared;
    }

    /// <summary>The latest point at or before the given command where the frame can start from a kept
    /// picture: on the window itself (outside targets, filters, scaling and scissors), before the
    /// controls' layer, after at least one drawing call; 0 where there is none.</summary>
    private int CutPoint(int limit)
    {
        var cmds = _list.Commands;
        int depth = 0, cut = 0;
        bool drawn = false, clipped = false;
        for (int i = 0; i < limit; i++)
        {
            switch (cmds[i].Kind)
            {
                case DrawList.Kind.BeginLayer: return cut;
                // a target's pass is drawn every frame (its readers count on it)
                case DrawList.Kind.BeginTarget: return cut;
                case DrawList.Kind.BeginPost or DrawList.Kind.PushScale: depth++; break;
                case DrawList.Kind.EndPost or DrawList.Kind.PopScale: depth--; break;
                case DrawList.Kind.Scissor: clipped = true; break;
                case DrawList.Kind.NoScissor: clipped = false; break;
                case DrawList.Kind.Mesh or DrawList.Kind.Texture or DrawList.Kind.Rect or DrawList.Kind.Rounded
                    or DrawList.Kind.RoundedLines or DrawList.Kind.Triangles or DrawList.Kind.Line3D or DrawList.Kind.Clear:
                    drawn |= cmds[i].Kind != DrawList.Kind.Clear;
                    break;
            }
            if (depth == 0 && drawn && !clipped) cut = i + 1;
        }
        return cut;
    }

    /// <summary>The frame draws in 3D from the given command on (then the depths drawn before matter).</summary>
    private bool DrawsIn3D(int from)
    {
        var cmds = _list.Commands;
        for (int i = from; i < cmds.Length; i++)
            if (cmds[i].Kind is DrawList.Kind.Begin3D or DrawList.Kind.Mesh or DrawList.Kind.Line3D) return true;
        return false;
    }

    /// <summary>Opens again the 3D view the commands before the cut left open.</summary>
    private void Resume(int cut)
    {
        var cmds = _list.Commands;
        int view = -1;
        for (int i = 0; i < cut; i++)
        {
            var k = cmds[i].Kind;
            if (k == DrawList.Kind.Begin3D) view = i;
            else if (k == DrawList.Kind.End3D) view = -1;
        }
        if (view >= 0) _list.Replay(_inner, view, view + 1);
    }

    private void Done(bool drawn, bool comparable)
    {
        _inFrame = false;
        if (!comparable)
        {
            _pictureAt = 0;
            _litAt = 0;
            _damageKnown = false;
        }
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

    public void SetLight(Color light, float dimmedTo, float backgroundShare)
    {
        if (!Recording) { _inner.SetLight(light, dimmedTo, backgroundShare); return; }
        _list.SetLight(light, dimmedTo, backgroundShare);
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
