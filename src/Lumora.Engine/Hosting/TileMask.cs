namespace Lumora.Engine.Hosting;

/// <summary>A grid of squares over the window and which of them some boxes touch (the parts of a frame
/// that changed).</summary>
internal sealed class TileMask(int tile)
{
    private bool[] _cells = [];
    private int _w, _h;

    /// <summary>Side of a square (pixels).</summary>
    public int Tile { get; } = tile;
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>The squares row by row, <see cref="Columns"/> to a row.</summary>
    public Span<bool> Cells => _cells.AsSpan(0, Columns * Rows);

    /// <summary>A grid over a window of this size with no square marked.</summary>
    public void Reset(int width, int height)
    {
        _w = Math.Max(0, width);
        _h = Math.Max(0, height);
        Columns = (_w + Tile - 1) / Tile;
        Rows = (_h + Tile - 1) / Tile;
        int n = Columns * Rows;
        if (_cells.Length < n) _cells = new bool[n];
        else Array.Clear(_cells, 0, n);
    }

    /// <summary>Marks the squares that hold a pixel the box overlaps within the window (so an edge on a
    /// square's border does not reach the square beyond it). False for a box whose extent is not known
    /// (not a number, or turned inside out, which a backend may still draw mirrored).</summary>
    public bool Mark(RectF box)
    {
        if (!(box.Width >= 0 && box.Height >= 0 && float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Right) && float.IsFinite(box.Bottom)))
            return false;
        float x0 = MathF.Max(0, MathF.Floor(box.X)), y0 = MathF.Max(0, MathF.Floor(box.Y));
        float x1 = MathF.Min(_w, MathF.Ceiling(box.Right)), y1 = MathF.Min(_h, MathF.Ceiling(box.Bottom));
        if (!(x1 > x0 && y1 > y0)) return true;
        int tx0 = (int)x0 / Tile, ty0 = (int)y0 / Tile, tx1 = ((int)x1 - 1) / Tile, ty1 = ((int)y1 - 1) / Tile;
        for (int ty = ty0; ty <= ty1; ty++)
            _cells.AsSpan(ty * Columns + tx0, tx1 - tx0 + 1).Fill(true);
        return true;
    }

    /// <summary>The marked squares of a grid as boxes, each run of them along a row one box, cut to a
    /// window of w by h; the count written into the front of into (grown to fit).</summary>
    public static int Runs(ReadOnlySpan<bool> cells, int columns, int rows, int tile, int w, int h, ref RectF[] into)
    {
        if (into.Length < columns * rows) into = new RectF[columns * rows];
        int count = 0;
        for (int ty = 0; ty < rows; ty++)
        {
            for (int tx = 0; tx < columns;)
            {
                if (!cells[ty * columns + tx]) { tx++; continue; }
                int start = tx;
                while (tx < columns && cells[ty * columns + tx]) tx++;
                float x = start * tile, y = ty * tile;
                into[count++] = new RectF(x, y, Math.Min(w, tx * tile) - x, Math.Min(h, (ty + 1) * tile) - y);
            }
        }
        return count;
    }
}
