namespace Lumora.Engine.Hosting;

/// <summary>
/// A flat frame (2D on the window only) that differs from the last one only between a common beginning
/// and a common end (a menu's sparks between its backdrop and its controls) is drawn only in the boxes
/// that its changed draws and the last frame's cover, and only those boxes reach the window. Each box
/// replays the frame's beginning and end clipped to it, and the changed draws that touch it. The window's
/// back buffer must hold the last frame whole for that: such frames are presented by copying their
/// boxes, never by swapping, and the first of a run is drawn whole and copied whole.
/// </summary>
public sealed partial class FrameKeeper
{
    /// <summary>Pixels of a square of the grid that the changed draws mark.</summary>
    public const int BoxTile = 32;
    private const int MaxBoxes = 8;
    /// <summary>Past this share of the window, a frame is drawn whole.</summary>
    private const float MostOfTheWindow = 0.6f;

    private bool _backHolds;
    private readonly TileMask _marks = new(BoxTile);
    private int[] _stack = [];
    private readonly RectF[] _boxes = new RectF[MaxBoxes];
    private int _boxCount, _partsSinceWhole;

    /// <summary>Frames drawn only in boxes.</summary>
    public static long FramesInPart { get; private set; }

    /// <summary>Draws and presents the frame in part, or whole by a copy that keeps the picture for the
    /// next; false when it is not such a frame (then it is drawn as usual).</summary>
    private bool DrawInPart(bool sized)
    {
        if (!sized || !KeepPictures || _repeat.MustDraw || !_repeat.CanPresentPart) { _backHolds = false; return false; }
        var cmds = _list.Commands;
        int head = _list.CommonPrefix();
        int tail = _list.CommonSuffix(cmds.Length - head);
        var last = _list.LastCommands;
        if (head == 0 || tail == 0 || head + tail > last.Length || !Flat(cmds) || !Flat(last)) { _backHolds = false; return false; }
        int w = Width, h = Height;
        bool part = _backHolds && Mark(cmds, head, cmds.Length - tail, false, w, h) && Mark(last, head, last.Length - tail, true, w, h)
            && Boxes(w, h);
        if (!part)
        {
            // the first of a run: drawn whole, copied whole, so the next can draw over it
            _inner.BeginFrame();
            Draw(sized);
            _boxes[0] = new RectF(0, 0, w, h);
            if (!_repeat.PresentPart(_boxes.AsSpan(0, 1), KeptFrameSeconds)) { _inner.EndFrame(); _backHolds = false; return true; }
            _backHolds = true;
            _partsSinceWhole = 0;
            return true;
        }
        _inner.BeginFrame();
        // the kept picture's squares follow whole frames only: the next whole one starts afresh
        _pictureAt = 0;
        _litAt = 0;
        for (int b = 0; b < _boxCount; b++)
        {
            var box = _boxes[b];
            _repeat.Clip(box);
            _list.Replay(_inner, 0, head);
            for (int i = head; i < cmds.Length - tail; i++)
                if (_list.Bounds(cmds[i], false, out var r) && Overlap(r, box)) _list.Replay(_inner, i, i + 1);
            _list.Replay(_inner, cmds.Length - tail);
        }
        _repeat.Clip(null);
        // now and then the whole picture, so a window that lost its picture (uncovered, moved) gets it back soon
        if (++_partsSinceWhole >= RedrawEvery)
        {
            _partsSinceWhole = 0;
            _boxes[0] = new RectF(0, 0, w, h);
            _boxCount = 1;
        }
        _repeat.PresentPart(_boxes.AsSpan(0, _boxCount), KeptFrameSeconds);
        FramesInPart++;
        return true;
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>2D draws on the window itself only, unscaled: their boxes are window pixels.</summary>
    private static bool Flat(ReadOnlySpan<DrawCommand> cmds)
    {
        foreach (ref readonly var c in cmds)
            if (c.Kind is DrawList.Kind.BeginTarget or DrawList.Kind.Begin3D or DrawList.Kind.Mesh or DrawList.Kind.Line3D
                or DrawList.Kind.BeginPost or DrawList.Kind.PushScale) return false;
        return true;
    }

    /// <summary>Marks the grid squares the draws between the two commands cover; false when one of
    /// them is not a draw with a box (a clear, a scissor, a layer).</summary>
    private bool Mark(ReadOnlySpan<DrawCommand> cmds, int from, int to, bool last, int w, int h)
    {
        if (!last) _marks.Reset(w, h);
        for (int i = from; i < to; i++)
            if (!_list.Bounds(cmds[i], last, out var r) || !_marks.Mark(r)) return false;
        return true;
    }

    /// <summary>The marked squares as a few boxes that do not overlap: each group of touching squares
    /// one box, boxes that overlap merged; false when they cover most of the window.</summary>
    private bool Boxes(int w, int h)
    {
        _boxCount = 0;
        bool many = false;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var marks = _marks.Cells;
        int tx = _marks.Columns, ty = _marks.Rows;
        if (_stack.Length < marks.Length) _stack = new int[marks.Length];
        for (int start = 0; start < marks.Length; start++)
        {
            if (!marks[start]) continue;
            // one group of squares touching at sides or corners
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, top = 0;
            marks[start] = false;
            _stack[top++] = start;
            while (top > 0)
            {
                int t = _stack[--top], x = t % tx, y = t / tx;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= tx || ny >= ty || !marks[ny * tx + nx]) continue;
                        marks[ny * tx + nx] = false;
                        _stack[top++] = ny * tx + nx;
                    }
            }
            minX = Math.Min(minX, x0); minY = Math.Min(minY, y0); maxX = Math.Max(maxX, x1); maxY = Math.Max(maxY, y1);
            if (_boxCount == MaxBoxes) { many = true; continue; }
            _boxes[_boxCount++] = new RectF(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        }
        if (many) { _boxes[0] = new RectF(minX, minY, maxX - minX + 1, maxY - minY + 1); _boxCount = 1; }
        // boxes of separate groups may still overlap: merged, as a pixel must be drawn once
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int a = 0; a < _boxCount && !merged; a++)
                for (int b = a + 1; b < _boxCount && !merged; b++)
                {
                    if (!Overlap(_boxes[a], _boxes[b])) continue;
                    var p = _boxes[a];
                    var q = _boxes[b];
                    float x0 = MathF.Min(p.X, q.X), y0 = MathF.Min(p.Y, q.Y);
                    _boxes[a] = new RectF(x0, y0, MathF.Max(p.Right, q.Right) - x0, MathF.Max(p.Bottom, q.Bottom) - y0);
                    _boxes[b] = _boxes[--_boxCount];
                    merged = true;
                }
        }
        float area = 0;
        for (int b = 0; b < _boxCount; b++)
        {
            var t = _boxes[b];
            var px = new RectF(t.X * BoxTile, t.Y * BoxTile, t.Width * BoxTile, t.Height * BoxTile);
            float x1 = MathF.Min(px.Right, w), y1 = MathF.Min(px.Bottom, h);
            _boxes[b] = new RectF(px.X, px.Y, x1 - px.X, y1 - px.Y);
            area += _boxes[b].Width * _boxes[b].Height;
        }
        return area <= MostOfTheWindow * w * h;
    }
}
