/*
 * Finds collider pairs whose bounding boxes overlap and hands each to Physics.TestPair. FindPairs
 * sizes the cells from the mean extent, then enters each collider in the cells its box touches, or
 * in the large list when they are too many. It next walks the pairs within each cell, and last
 * tests the large ones against all valid colliders. The working lists are static and refilled by
 * each call, so calls must not overlap or nest.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// The other broad phase the benchmark measures: colliders hashed into cubic cells about twice their
/// mean size; a pair is tested only in the cell that holds the low corner of their common box, so it
/// is tested once. Colliders spanning many cells (walls, floors) are tested against everything.
/// </summary>
internal static class Grid
{
    private const int MaxCellsPerCollider = 64;
    /// <summary>
    /// Maps a cell's key to its newest entry; _next links on to older ones and _item gives each
    /// entry's collider index.
    /// </summary>
    private static readonly Dictionary<long, int> Heads = new(1024);
    private static int[] _next = new int[1024];
    private static int[] _item = new int[1024];
    private static int _entries;
    private static readonly List<int> Large = new(16);
    private static readonly List<long> Cells = new(1024);

    public static void FindPairs(Collider[] list, int count)
    {
        Heads.Clear();
        Cells.Clear();
        Large.Clear();
        _entries = 0;
        int valid = 0;
        float extent = 0;
        for (int i = 0; i < count; i++)
        {
            if (!list[i]._valid) break;   // the invalid ones are sorted last
            var sh = list[i]._shape;
            var e = sh.Max - sh.Min;
            extent += (e.X + e.Y + e.Z) / 3f;
            valid++;
        }
        if (valid < 2) return;
        // Twice the mean extent: boxes averaging 1 unit give cells of 2. The floor keeps the
        // inverse finite when the boxes have no size.
        float cell = MathF.Max(1e-3f, 2f * extent / valid);
        float inv = 1f / cell;
        for (int i = 0; i < valid; i++)
        {
            ref var s = ref list[i]._shape;
            Cell(s.Min, inv, out int x0, out int y0, out int z0);
            Cell(s.Max, inv, out int x1, out int y1, out int z1);
            // Widened to long before multiplying, as a huge box's cell count would overflow an
            // int.
            long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (span > MaxCellsPerCollider) { Large.Add(i); continue; }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        Insert(Key(x, y, z), i);
        }
        for (int c = 0; c < Cells.Count; c++)
        {
            long key = Cells[c];
            for (int e = Heads[key]; e >= 0; e = _next[e])
            {
                int ia = _item[e];
                // Starting after e meets each two entries of the chain once.
                for (int f = _next[e]; f >= 0; f = _next[f])
                {
                    int ib = _item[f];
                    // The lower list index goes first, whatever the chain's order, so a pair
                    // reaches TestPair the same way round from either pass.
                    var a = list[Math.Min(ia, ib)];
                    var b = list[Math.Max(ia, ib)];
                    // The low corner of an overlap lies in both boxes, so its cell is one that
                    // both were entered in and the pair is not lost.
                    if (!Overlaps(in a._shape, in b._shape)) continue;
                    // only in the cell of the common box's low corner
                    Cell(Vector3.Max(a._shape.Min, b._shape.Min), inv, out int cx, out int cy, out int cz);
                    if (Key(cx, cy, cz) != key) continue;
                    Physics.TestPair(a, b);
                }
            }
        }
        for (int l = 0; l < Large.Count; l++)
        {
            int il = Large[l];
            for (int i = 0; i < valid; i++)
            {
                if (i == il) continue;
                // two large ones meet once, from the lower index
                if (i < il && LargeContains(i)) continue;
                var a = list[Math.Min(il, i)];
                var b = list[Math.Max(il, i)];
                if (Overlaps(in a._shape, in b._shape)) Physics.TestPair(a, b);
            }
        }
    }

    private static bool LargeContains(int i)
    {
        for (int k = 0; k < Large.Count; k++) if (Large[k] == i) return true;
        return false;
    }

    private static bool Overlaps(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static void Cell(Vector3 p, float inv, out int x, out int y, out int z)
    {
        // Floor, not a bare cast, puts -0.5 in cell -1 instead of 0. The clamp keeps each index
        // within the 21 bits Key gives it.
        x = (int)MathF.Floor(Math.Clamp(p.X * inv, -1e6f, 1e6f));
        y = (int)MathF.Floor(Math.Clamp(p.Y * inv, -1e6f, 1e6f));
        z = (int)MathF.Floor(Math.Clamp(p.Z * inv, -1e6f, 1e6f));
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private static void Insert(long key, int item)
    {
        if (_entries == _next.Length)
        {
            Array.Resize(ref _next, _next.Length * 2);
            Array.Resize(ref _item, _item.Length * 2);
        }
        int e = _entries++;
        _item[e] = item;
        // The new entry goes in front of the cell's chain; -1 ends a chain, and a cell is listed
        // only at its first entry.
        if (Heads.TryGetValue(key, out int head)) _next[e] = head;
        else { _next[e] = -1; Cells.Add(key); }
        Heads[key] = e;
    }
}
