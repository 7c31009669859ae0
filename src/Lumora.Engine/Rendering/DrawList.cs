using System.Numerics;

namespace Lumora.Engine;

/// <summary>One recorded drawing call of a <see cref="DrawList"/>; which fields hold what depends on the kind.</summary>
public struct DrawCommand
{
    public DrawList.Kind Kind;
    public BlendMode Blend;
    public bool Flag;
    /// <summary>The texture, mesh or target drawn with.</summary>
    public object? Ref;
    /// <summary>The version <see cref="Ref"/> had when recorded: new pixels or colours make a new frame.</summary>
    public int Version;
    public Matrix4x4 M1, M2;
    public RectF R1, R2;
    public Color C1, C2;
    public Vector3 V1, V2;
    public float A, B;
    /// <summary>The triangles' points in the list's point buffer.</summary>
    public int First, Count;
    public PostProcessSettings Post;
}

/// <summary>
/// The drawing calls of one frame (or one part of it) written down, to be drawn later, and the previous
/// frame's kept beside them, so a frame that repeats the last one exactly (same calls, same textures and
/// meshes at the same versions) can be told apart and not drawn again. The buffers grow to the largest
/// frame seen and are reused, so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    public enum Kind : byte
    {
        Clear, BeginTarget, EndTarget, Begin3D, End3D, Mesh, Line3D, Texture, Rect, Rounded, RoundedLines,
        Scissor, NoScissor, Triangles, BeginPost, EndPost, BeginLayer, EndLayer, PushScale, PopScale, Light,
    }

    private DrawCommand[] _cmds, _last;
    private int _count, _lastCount = -1;
    private Vector2[] _pts = new Vector2[96], _uvs = new Vector2[96], _lastPts = new Vector2[96], _lastUvs = new Vector2[96];
    private int _ptCount, _lastPtCount;

    public DrawList(int capacity = 256)
    {
        _cmds = new DrawCommand[capacity];
        _last = new DrawCommand[capacity];
    }

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => _cmds.AsSpan(0, _count);
    public ReadOnlySpan<Vector2> Points(in DrawCommand c) => _pts.AsSpan(c.First, c.Count);
    public ReadOnlySpan<Vector2> Uvs(in DrawCommand c) => _uvs.AsSpan(c.First, c.Count);

    /// <summary>Starts writing a new frame; the last one finished stays to compare with.</summary>
    public void Reset()
    {
        _count = 0;
        _ptCount = 0;
    }

    /// <summary>The frame written becomes the last one; a frame that was not drawn whole (comparable
    /// false) is kept as nothing any frame could repeat.</summary>
    public void Finish(bool comparable = true)
    {
        (_cmds, _last) = (_last, _cmds);
        (_pts, _lastPts) = (_lastPts, _pts);
        (_uvs, _lastUvs) = (_lastUvs, _uvs);
        _lastCount = comparable ? _count : -1;
        _lastPtCount = _ptCount;
        _count = 0;
        _ptCount = 0;
    }

    /// <summary>No frame repeats the last one (its picture was lost).</summary>
    public void Forget() => _lastCount = -1;

    public ref DrawCommand Add(Kind kind)
    {
        if (_count == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        ref var c = ref _cmds[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void BeginTarget(RenderTexture target) => Add(Kind.BeginTarget).Ref = target;
    public void EndTarget() => Add(Kind.EndTarget);

    public void Clear(Color color, bool colorToo)
    {
        ref var c = ref Add(Kind.Clear);
        c.C1 = color;
        c.Flag = colorToo;
    }

    public void SetLight(Color light, float dimmedTo, float backgroundShare)
    {
        ref var c = ref Add(Kind.Light);
        c.C1 = light;
        c.A = dimmedTo;
        c.B = backgroundShare;
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport)
    {
        ref var c = ref Add(Kind.Begin3D);
        c.M1 = view;
        c.M2 = projection;
        c.R1 = viewport;
    }

    public void End3D() => Add(Kind.End3D);

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission)
    {
        ref var c = ref Add(Kind.Mesh);
        c.Ref = mesh;
        c.Version = mesh.ColorsVersion;
        c.M1 = model;
        c.C1 = color;
        c.C2 = emission;
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color)
    {
        ref var c = ref Add(Kind.Line3D);
        c.V1 = a;
        c.V2 = b;
        c.C1 = color;
    }

    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        ref var c = ref Add(Kind.Texture);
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

    public void DrawRect(RectF dest, Color color, BlendMode blend)
    {
        ref var c = ref Add(Kind.Rect);
        c.R1 = dest;
        c.C1 = color;
        c.Blend = blend;
    }

    public void DrawRoundedRect(RectF dest, float radius, Color color)
    {
        ref var c = ref Add(Kind.Rounded);
        c.R1 = dest;
        c.A = radius;
        c.C1 = color;
    }

    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color)
    {
        ref var c = ref Add(Kind.RoundedLines);
        c.R1 = dest;
        c.A = radius;
        c.B = thickness;
        c.C1 = color;
    }

    public void SetScissor(RectF? rect)
    {
        ref var c = ref Add(rect is null ? Kind.NoScissor : Kind.Scissor);
        if (rect is { } r) c.R1 = r;
    }

    /// <summary>Missing uvs are recorded as zero, as the backends draw them.</summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        ref var c = ref Add(Kind.Triangles);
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
        ref var c = ref Add(Kind.PushScale);
        c.A = sx;
        c.B = sy;
    }

    public void PopScale2D() => Add(Kind.PopScale);
    public void BeginPostProcess() => Add(Kind.BeginPost);

    public void EndPostProcess(in PostProcessSettings settings, RectF viewport)
    {
        ref var c = ref Add(Kind.EndPost);
        c.Post = settings;
        c.R1 = viewport;
    }

    public void BeginLayer() => Add(Kind.BeginLayer);
    public void EndLayer() => Add(Kind.EndLayer);

    /// <summary>What a command can change on the screen: nothing, the part within its box, or anything
    /// (a clear, a 3D view, a target, a filter or a scaling, where the box is not known here).</summary>
    public enum Reach { Nothing, Box, Anywhere }

    /// <summary>Where on the screen the command can change pixels: its box widened to whole pixels and by
    /// one more (a filtered edge or a rounded corner can reach a pixel beyond it).</summary>
    public Reach ReachOf(int i, out RectF box)
    {
        ref readonly var c = ref _cmds[i];
        if (!DrawnBox(c, _pts, out box))
            return c.Kind is Kind.Scissor or Kind.NoScissor or Kind.BeginLayer or Kind.EndLayer or Kind.End3D or Kind.Light ? Reach.Nothing : Reach.Anywhere;
        if (c.Kind == Kind.Triangles && c.Count == 0) return Reach.Nothing;
        // a box that is not a number reaches anywhere as far as anyone can tell
        if (!(box.Width >= 0 && box.Height >= 0 && float.IsFinite(box.X) && float.IsFinite(box.Y))) return Reach.Anywhere;
        float left = MathF.Floor(box.X) - 1, top = MathF.Floor(box.Y) - 1;
        box = new RectF(left, top, MathF.Ceiling(box.Right) + 1 - left, MathF.Ceiling(box.Bottom) + 1 - top);
        return Reach.Box;
    }

    /// <summary>Draws the commands from the given one on (up to the given end) through the backend.</summary>
    public void Replay(IGraphics g, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, _count);
        for (int i = from; i < to; i++)
        {
            ref var c = ref _cmds[i];
            switch (c.Kind)
            {
                case Kind.Clear: g.Clear(c.C1, c.Flag); break;
                case Kind.BeginTarget: g.BeginTarget((RenderTexture)c.Ref!); break;
                case Kind.EndTarget: g.EndTarget(); break;
                case Kind.Begin3D: g.Begin3D(c.M1, c.M2, c.R1); break;
                case Kind.End3D: g.End3D(); break;
                case Kind.Mesh: g.DrawMesh((Mesh)c.Ref!, c.M1, c.C1, c.C2); break;
                case Kind.Line3D: g.DrawLine3D(c.V1, c.V2, c.C1); break;
                case Kind.Texture: g.DrawTexture((Texture2D)c.Ref!, c.R1, c.R2, c.C1, c.Blend, c.A, new Vector2(c.V1.X, c.V1.Y)); break;
                case Kind.Rect: g.DrawRect(c.R1, c.C1, c.Blend); break;
                case Kind.Rounded: g.DrawRoundedRect(c.R1, c.A, c.C1); break;
                case Kind.RoundedLines: g.DrawRoundedRectLines(c.R1, c.A, c.B, c.C1); break;
                case Kind.Scissor: g.SetScissor(c.R1); break;
                case Kind.NoScissor: g.SetScissor(null); break;
                case Kind.Triangles: g.DrawTriangles((Texture2D?)c.Ref, _pts.AsSpan(c.First, c.Count), _uvs.AsSpan(c.First, c.Count), c.C1); break;
                case Kind.BeginPost: g.BeginPostProcess(); break;
                case Kind.EndPost: g.EndPostProcess(c.Post, c.R1); break;
                case Kind.BeginLayer: g.BeginLayer(); break;
                case Kind.EndLayer: g.EndLayer(); break;
                case Kind.PushScale: g.PushScale2D(c.A, c.B); break;
                case Kind.PopScale: g.PopScale2D(); break;
                case Kind.Light: g.SetLight(c.C1, c.A, c.B); break;
            }
        }
    }

    /// <summary>The frame written so far is exactly the last finished one.</summary>
    public bool SameAsLast()
    {
        if (_count != _lastCount || _ptCount != _lastPtCount) return false;
        for (int i = 0; i < _count; i++)
            if (!Same(i)) return false;
        return _pts.AsSpan(0, _ptCount).SequenceEqual(_lastPts.AsSpan(0, _ptCount))
            && _uvs.AsSpan(0, _ptCount).SequenceEqual(_lastUvs.AsSpan(0, _ptCount));
    }

    /// <summary>How many of the frame's first commands are exactly the last finished frame's; with
    /// <paramref name="anyLight"/>, the scene light they set may differ (not the background's share of it).</summary>
    public int CommonPrefix(bool anyLight = false)
    {
        int n = Math.Min(_count, _lastCount);
        for (int i = 0; i < n; i++)
        {
            if (anyLight && _cmds[i].Kind == Kind.Light && _last[i].Kind == Kind.Light && _cmds[i].B == _last[i].B) continue;
            if (!Same(i)) return i;
            ref var c = ref _cmds[i];
            if (c.Kind == Kind.Triangles && c.Count > 0
                && !(_pts.AsSpan(c.First, c.Count).SequenceEqual(_lastPts.AsSpan(c.First, c.Count))
                    && _uvs.AsSpan(c.First, c.Count).SequenceEqual(_lastUvs.AsSpan(c.First, c.Count)))) return i;
        }
        return Math.Max(0, n);
    }

    /// <summary>The last finished frame's commands (empty when nothing can repeat it).</summary>
    public ReadOnlySpan<DrawCommand> LastCommands => _lastCount > 0 ? _last.AsSpan(0, _lastCount) : default;

    /// <summary>How many of the frame's last commands (at most <paramref name="limit"/>) are exactly the
    /// last finished frame's last ones, in the same order.</summary>
    public int CommonSuffix(int limit)
    {
        if (_lastCount < 0) return 0;
        int n = Math.Min(Math.Min(_count, _lastCount), limit);
        for (int k = 0; k < n; k++)
            if (!SameAt(_count - 1 - k, _lastCount - 1 - k)) return k;
        return n;
    }

    /// <summary>A command of this frame against one of the last at another place: equal fields, and
    /// equal points for triangles wherever they lie in the point buffers.</summary>
    private bool SameAt(int i, int j)
    {
        ref var a = ref _cmds[i];
        ref var b = ref _last[j];
        if (a.Kind != b.Kind || a.Blend != b.Blend || a.Flag != b.Flag || !ReferenceEquals(a.Ref, b.Ref) || a.Version != b.Version
            || a.M1 != b.M1 || a.M2 != b.M2 || a.R1 != b.R1 || a.R2 != b.R2 || a.C1 != b.C1 || a.C2 != b.C2
            || a.V1 != b.V1 || a.V2 != b.V2 || a.A != b.A || a.B != b.B || a.Count != b.Count
            || !SamePost(a.Post, b.Post)) return false;
        if (a.Kind == Kind.BeginTarget && ((RenderTexture)a.Ref!).ReadBackRequested) return false;
        return a.Kind != Kind.Triangles || a.Count == 0
            || _pts.AsSpan(a.First, a.Count).SequenceEqual(_lastPts.AsSpan(b.First, b.Count))
            && _uvs.AsSpan(a.First, a.Count).SequenceEqual(_lastUvs.AsSpan(b.First, b.Count));
    }

    /// <summary>The box a 2D drawing command covers, a pixel of filtering around it included; false for
    /// any other command.</summary>
    public bool Bounds(in DrawCommand c, bool last, out RectF box)
    {
        box = default;
        if (!DrawnBox(c, last ? _lastPts : _pts, out var r)) return false;
        if (c.Kind == Kind.Triangles && c.Count == 0) return true;
        box = new RectF(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);
        return true;
    }

    /// <summary>The box a 2D drawing command covers as drawn (empty for triangles without points); false,
    /// with an empty box, for any other command.</summary>
    private static bool DrawnBox(in DrawCommand c, Vector2[] points, out RectF box)
    {
        box = default;
        switch (c.Kind)
        {
            case Kind.Texture:
                box = c.R2;
                if (c.A != 0)
                {
                    // a rotated box lies within the circle about its pivot through the farthest corner
                    var d = c.R2;
                    float px = c.V1.X, py = c.V1.Y;
                    float fx = MathF.Max(px, 1 - px) * d.Width, fy = MathF.Max(py, 1 - py) * d.Height;
                    float r = MathF.Sqrt(fx * fx + fy * fy);
                    box = new RectF(d.X + px * d.Width - r, d.Y + py * d.Height - r, 2 * r, 2 * r);
                }
                return true;
            case Kind.Rect or Kind.Rounded: box = c.R1; return true;
            case Kind.RoundedLines: box = new RectF(c.R1.X - c.B, c.R1.Y - c.B, c.R1.Width + 2 * c.B, c.R1.Height + 2 * c.B); return true;
            case Kind.Triangles:
            {
                var pts = points.AsSpan(c.First, c.Count);
                if (pts.Length == 0) return true;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
                box = new RectF(x0, y0, x1 - x0, y1 - y0);
                return true;
            }
            default: return false;
        }
    }

    private bool Same(int i)
    {
        ref var a = ref _cmds[i];
        ref var b = ref _last[i];
        if (a.Kind != b.Kind || a.Blend != b.Blend || a.Flag != b.Flag || !ReferenceEquals(a.Ref, b.Ref) || a.Version != b.Version
            || a.M1 != b.M1 || a.M2 != b.M2 || a.R1 != b.R1 || a.R2 != b.R2 || a.C1 != b.C1 || a.C2 != b.C2
            || a.V1 != b.V1 || a.V2 != b.V2 || a.A != b.A || a.B != b.B || a.First != b.First || a.Count != b.Count
            || !SamePost(a.Post, b.Post)) return false;
        // a target read back each pass is always drawn
        return !(a.Kind == Kind.BeginTarget && ((RenderTexture)a.Ref!).ReadBackRequested);
    }

    /// <summary>The filter's time matters only to its grain.</summary>
    private static bool SamePost(in PostProcessSettings a, in PostProcessSettings b) =>
        a.Exposure == b.Exposure && a.Contrast == b.Contrast && a.Saturation == b.Saturation && a.Temperature == b.Temperature
        && a.Tint == b.Tint && a.Vignette == b.Vignette && a.Grain == b.Grain && a.Bloom == b.Bloom && a.Filter == b.Filter
        && a.Effect == b.Effect && a.Strength == b.Strength && (a.Grain == 0 || a.Time == b.Time);
}
