using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lumora.Engine.Hosting;

/// <summary>
/// The screen-control layer: its 2D draws are recorded, not drawn. A layer that repeats the last frame's
/// draws exactly (same textures at the same versions) is drawn once into an off-screen picture and then
/// only that picture is laid over the screen, and only the tiles the draws touch. On a software
/// rasteriser each quad and each texture switch costs, and a still screen of hundreds of controls then
/// costs a handful of quads. A layer that changes is drawn straight to the screen as before.
/// </summary>
public sealed partial class RaylibGraphics
{
    private enum CmdKind : byte { Texture, Rect, Rounded, RoundedLines, Triangles, Scissor, NoScissor }

    private struct Cmd
    {
        public CmdKind Kind;
        public BlendMode Blend;
        public Texture2D? Texture;
        public int Version;
        public bool Filtered;
        public RectF Src, Dest;
        public Color Tint;
        public float A, B;
        public Vector2 Pivot;
        public int First, Count;
    }

    private const int Tile = 64;
    private Cmd[] _cmds = new Cmd[512], _lastCmds = new Cmd[512];
    private int _cmdCount, _lastCount = -1;
    private Vector2[] _points = new Vector2[96], _uvs = new Vector2[96], _lastPoints = new Vector2[96], _lastUvs = new Vector2[96];
    private int _pointCount, _lastPointCount;
    private bool _recording, _layerCacheable, _layerValid, _intoLayer;
    private int _lastW, _lastH;
    private RectF? _recScissor;
    private bool[] _tiles = [];
    private int _tilesX, _tilesY;
    private RenderTexture2D _layer;
    private bool _hasLayer;

    /// <summary>Layers drawn from the kept picture so far, of all layers (benchmarks read them).</summary>
    public static long LayersReused { get; private set; }
    public static long Layers { get; private set; }

    /// <summary>Set to "direct" in the environment, every control is drawn every frame (a reference to
    /// compare the kept layer with).</summary>
    public const string LayerVariable = "LUMORA_SCREEN_LAYER";
    private readonly bool _layerOff = Environment.GetEnvironmentVariable(LayerVariable) == "direct";

    public void BeginLayer()
    {
        // kept only for the window itself, outside targets and filters
        if (_layerOff || _currentTarget is not null || _inPost || _in3D) return;
        _recording = true;
        _layerCacheable = true;
        _cmdCount = 0;
        _pointCount = 0;
        _recScissor = null;
        int w = Width, h = Height;
        _tilesX = (w + Tile - 1) / Tile;
        _tilesY = (h + Tile - 1) / Tile;
        if (_tiles.Length < _tilesX * _tilesY) _tiles = new bool[_tilesX * _tilesY];
        else Array.Clear(_tiles);
    }

    public void EndLayer()
    {
        if (!_recording) return;
        _recording = false;
        Layers++;
        int w = Width, h = Height;
        bool same = _layerCacheable && w == _lastW && h == _lastH && SameAsLast();
        if (same)
        {
            if (!_layerValid) _layerValid = DrawIntoLayer(w, h);
            if (_layerValid)
            {
                Composite(w, h);
                LayersReused++;
            }
            else Replay();
        }
        else
        {
            _layerValid = false;
            Replay();
        }
        (_cmds, _lastCmds) = (_lastCmds, _cmds);
        (_points, _lastPoints) = (_lastPoints, _points);
        (_uvs, _lastUvs) = (_lastUvs, _uvs);
        _lastCount = _cmdCount;
        _lastPointCount = _pointCount;
        _lastW = w;
        _lastH = h;
        SetScissorNow(null);
    }

    private ref Cmd Add(CmdKind kind)
    {
        if (_cmdCount == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        ref var c = ref _cmds[_cmdCount++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private void RecordTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        ref var c = ref Add(CmdKind.Texture);
        c.Texture = texture;
        c.Version = texture.Version;
        c.Filtered = texture.Filtered;
        c.Src = src;
        c.Dest = dest;
        c.Tint = tint;
        c.Blend = blend;
        c.A = rotation;
        c.Pivot = pivot;
        CheckBlend(blend);
        if (rotation == 0) Mark(dest);
        else
        {
            // the rotated box lies within the circle about the pivot through the farthest corner
            var p = new Vector2(dest.X + pivot.X * dest.Width, dest.Y + pivot.Y * dest.Height);
            float r = MathF.Sqrt(MathF.Max(pivot.X, 1 - pivot.X) * dest.Width * MathF.Max(pivot.X, 1 - pivot.X) * dest.Width
                + MathF.Max(pivot.Y, 1 - pivot.Y) * dest.Height * MathF.Max(pivot.Y, 1 - pivot.Y) * dest.Height);
            Mark(new RectF(p.X - r, p.Y - r, 2 * r, 2 * r));
        }
    }

    private void RecordShape(CmdKind kind, RectF dest, Color color, BlendMode blend, float a = 0, float b = 0)
    {
        ref var c = ref Add(kind);
        c.Dest = dest;
        c.Tint = color;
        c.Blend = blend;
        c.A = a;
        c.B = b;
        CheckBlend(blend);
        float grow = kind == CmdKind.RoundedLines ? b : 0;
        Mark(new RectF(dest.X - grow, dest.Y - grow, dest.Width + 2 * grow, dest.Height + 2 * grow));
    }

    private void RecordTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        ref var c = ref Add(CmdKind.Triangles);
        c.Texture = texture;
        c.Version = texture?.Version ?? 0;
        c.Filtered = texture?.Filtered ?? false;
        c.Tint = tint;
        c.First = _pointCount;
        c.Count = points.Length;
        if (_pointCount + points.Length > _points.Length)
        {
            int n = Math.Max(_points.Length * 2, _pointCount + points.Length);
            Array.Resize(ref _points, n);
            Array.Resize(ref _uvs, n);
        }
        points.CopyTo(_points.AsSpan(_pointCount));
        var dst = _uvs.AsSpan(_pointCount, points.Length);
        for (int i = 0; i < dst.Length; i++) dst[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        _pointCount += points.Length;
        if (points.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Mark(new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    private void RecordScissor(RectF? rect)
    {
        ref var c = ref Add(rect is null ? CmdKind.NoScissor : CmdKind.Scissor);
        if (rect is { } r) c.Dest = r;
        _recScissor = rect;
    }

    /// <summary>Only plain and additive blending can be kept apart from what lies under the layer.</summary>
    private void CheckBlend(BlendMode blend)
    {
        if (blend is not (BlendMode.Alpha or BlendMode.Additive)) _layerCacheable = false;
    }

    /// <summary>The tiles a draw touches, within the scissor in force.</summary>
    private void Mark(RectF r)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.Right, y1 = r.Bottom;
        if (_recScissor is { } s)
        {
            x0 = MathF.Max(x0, s.X); y0 = MathF.Max(y0, s.Y);
            x1 = MathF.Min(x1, s.Right); y1 = MathF.Min(y1, s.Bottom);
        }
        if (!(x1 > x0 && y1 > y0)) return;
        // a filtered edge can reach a pixel beyond the box
        int tx0 = Math.Max(0, (int)MathF.Floor((x0 - 1) / Tile)), ty0 = Math.Max(0, (int)MathF.Floor((y0 - 1) / Tile));
        int tx1 = Math.Min(_tilesX - 1, (int)MathF.Floor((x1 + 1) / Tile)), ty1 = Math.Min(_tilesY - 1, (int)MathF.Floor((y1 + 1) / Tile));
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++) _tiles[ty * _tilesX + tx] = true;
    }

    private bool SameAsLast()
    {
        if (_cmdCount != _lastCount || _pointCount != _lastPointCount) return false;
        for (int i = 0; i < _cmdCount; i++)
        {
            ref var a = ref _cmds[i];
            ref var b = ref _lastCmds[i];
            if (a.Kind != b.Kind || a.Blend != b.Blend || !ReferenceEquals(a.Texture, b.Texture) || a.Version != b.Version
                || a.Filtered != b.Filtered || a.Src != b.Src || a.Dest != b.Dest || a.Tint != b.Tint
                || a.A != b.A || a.B != b.B || a.Pivot != b.Pivot || a.First != b.First || a.Count != b.Count) return false;
        }
        return _points.AsSpan(0, _pointCount).SequenceEqual(_lastPoints.AsSpan(0, _pointCount))
            && _uvs.AsSpan(0, _pointCount).SequenceEqual(_lastUvs.AsSpan(0, _pointCount));
    }

    private void Replay()
    {
        for (int i = 0; i < _cmdCount; i++)
        {
            ref var c = ref _cmds[i];
            switch (c.Kind)
            {
                case CmdKind.Texture: DrawTextureNow(c.Texture!, c.Src, c.Dest, c.Tint, c.Blend, c.A, c.Pivot); break;
                case CmdKind.Rect: DrawRectNow(c.Dest, c.Tint, c.Blend); break;
                case CmdKind.Rounded: DrawRoundedRectNow(c.Dest, c.A, c.Tint); break;
                case CmdKind.RoundedLines: DrawRoundedRectLinesNow(c.Dest, c.A, c.B, c.Tint); break;
                case CmdKind.Triangles: DrawTrianglesNow(c.Texture, _points.AsSpan(c.First, c.Count), _uvs.AsSpan(c.First, c.Count), c.Tint); break;
                case CmdKind.Scissor: SetScissorNow(c.Dest); break;
                case CmdKind.NoScissor: SetScissorNow(null); break;
            }
        }
    }

    /// <summary>Draws the recorded layer into the kept picture: colours weighted by their alpha and the
    /// alpha the coverage, so laying the picture over the screen gives what drawing each part would.</summary>
    private bool DrawIntoLayer(int w, int h)
    {
        if (!_hasLayer || _layer.Texture.Width != w || _layer.Texture.Height != h)
        {
            if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib.LoadRenderTexture(w, h);
            _hasLayer = _layer.Id != 0;
            if (!_hasLayer) return false;
        }
        Blend(BlendMode.Alpha);
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        _intoLayer = true;
        _blendApplied = false;
        Replay();
        SetScissorNow(null);
        Rlgl.DrawRenderBatchActive();
        _intoLayer = false;
        _blendApplied = false;
        Blend(BlendMode.Alpha);
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The kept picture over the touched tiles, a run of tiles in a row one quad.</summary>
    private void Composite(int w, int h)
    {
        SetScissorNow(null);
        Blend(BlendMode.Premultiplied);
        var tex = _layer.Texture;
        for (int ty = 0; ty < _tilesY; ty++)
        {
            for (int tx = 0; tx < _tilesX;)
            {
                if (!_tiles[ty * _tilesX + tx]) { tx++; continue; }
                int start = tx;
                while (tx < _tilesX && _tiles[ty * _tilesX + tx]) tx++;
                float x = start * Tile, y = ty * Tile;
                float rw = Math.Min(w, tx * Tile) - x, rh = Math.Min(h, (ty + 1) * Tile) - y;
                // the picture is stored bottom-up
                var src = new Rectangle(x, h - y - rh, rw, -rh);
                Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, rw, rh), Vector2.Zero, 0, RColor.White);
            }
        }
        Blend(BlendMode.Alpha);
    }

    /// <summary>Blend factors for drawing into the kept picture: the colour blended as on the screen, the
    /// alpha summed as coverage (additive draws leave it).</summary>
    private static void LayerBlend(BlendMode blend)
    {
        const int zero = 0, one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        if (blend == BlendMode.Additive) Rlgl.SetBlendFactorsSeparate(srcAlpha, one, zero, one, add, add);
        else Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    /// <summary>Anything but a 2D draw ends the layer: what it holds so far is drawn as it stands.</summary>
    private void FlushLayer()
    {
        if (!_recording) return;
        _recording = false;
        _layerValid = false;
        _lastCount = -1;
        Replay();
    }

    private void DisposeLayer()
    {
        if (Layers > 0) Log.Info($"Screen controls drawn from the kept layer in {LayersReused} of {Layers} frames");
        if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
        _hasLayer = false;
    }
}
