using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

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
    private const int Tile = 64;
    private readonly DrawList _layerList = new(512);
    private bool _recording, _layerCacheable, _layerValid, _intoLayer;
    private int _lastW, _lastH;
    private RectF? _recScissor;
    private bool[] _tiles = [];
    private RectF[] _tileRuns = [];
    private int _tilesX, _tilesY;
    private RenderTexture2D _layer;
    private bool _hasLayer;
    private RTexture _layerCopy;
    private bool _layerCopyBroken;

    /// <summary>Layers drawn from the kept picture so far, of all layers (benchmarks read them).</summary>
    public static long LayersReused { get; private set; }
    public static long Layers { get; private set; }

    /// <summary>Set to "direct" in the environment, every control is drawn every frame (a reference to
    /// compare the kept layer with).</summary>
    public const string LayerVariable = "LUMORA_SCREEN_LAYER";
    private readonly bool _layerOff = Environment.GetEnvironmentVariable(LayerVariable) == "direct";

    public void BeginLayer()
    {
        // recording draws nothing: a lit picture waiting to be laid may take the layer in (see EndLayer)
        // kept only for the window itself, outside targets and filters
        if (_layerOff || _currentTarget is not null || _inPost || _in3D) return;
        _recording = true;
        _layerCacheable = true;
        _layerList.Reset();
        _recScissor = null;
        int w = Width, h = Height;
        _tilesX = (w + Tile - 1) / Tile;
        _tilesY = (h + Tile - 1) / Tile;
        if (_tiles.Length < _tilesX * _tilesY) _tiles = new bool[_tilesX * _tilesY];
        else Array.Clear(_tiles);
    }

    public void EndLayer()
    {
        if (!_recording)
        {
            LayPending();
            return;
        }
        _recording = false;
        Layers++;
        int w = Width, h = Height;
        bool same = _layerCacheable && w == _lastW && h == _lastH && _layerList.SameAsLast();
        if (same && _layerValid && TakeLayer(LayerPicture, _tiles, _tilesX, _tilesY, Tile))
            LayersReused++;
        else if (same)
        {
            LayPending();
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
            LayPending();
            _layerValid = false;
            Replay();
        }
        _layerList.Finish();
        _lastW = w;
        _lastH = h;
        SetScissorNow(null);
    }

    private void RecordTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        _layerList.DrawTexture(texture, src, dest, tint, blend, rotation, pivot);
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

    private void RecordRect(RectF dest, Color color, BlendMode blend)
    {
        _layerList.DrawRect(dest, color, blend);
        CheckBlend(blend);
        Mark(dest);
    }

    private void RecordRounded(RectF dest, float radius, Color color)
    {
        _layerList.DrawRoundedRect(dest, radius, color);
        Mark(dest);
    }

    private void RecordRoundedLines(RectF dest, float radius, float thickness, Color color)
    {
        _layerList.DrawRoundedRectLines(dest, radius, thickness, color);
        Mark(new RectF(dest.X - thickness, dest.Y - thickness, dest.Width + 2 * thickness, dest.Height + 2 * thickness));
    }

    private void RecordTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        _layerList.DrawTriangles(texture, points, uvs, tint);
        if (points.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Mark(new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    private void RecordScissor(RectF? rect)
    {
        _layerList.SetScissor(rect);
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

    /// <summary>Draws the recorded controls (recording is off by now, so each call draws).</summary>
    private void Replay() => _layerList.Replay(this);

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
        // a scissor in force on the window (a clip to a frame's changed boxes) would clip the picture too
        Raylib.EndScissorMode();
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
        CopyLayerOut(w, h);
        return true;
    }

    /// <summary>Copies the drawn layer into a plain texture, which the composite then reads: the
    /// software rasteriser finishes every draw queued so far before a frame reads a texture that is a
    /// render target, and the layer is laid over each frame after its scene.</summary>
    private unsafe void CopyLayerOut(int w, int h)
    {
        if (_layerCopyBroken) return;
        try
        {
            while (glGetError() != 0) { }
            if (_layerCopy.Id == 0 || _layerCopy.Width != w || _layerCopy.Height != h)
            {
                if (_layerCopy.Id != 0) Rlgl.UnloadTexture(_layerCopy.Id);
                uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                _layerCopy = new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (id == 0) { LayerCopyFailed("no texture"); return; }
            }
            glBindFramebuffer(ReadFramebuffer, _layer.Id);
            glBindTexture(Texture2DTarget, _layerCopy.Id);
            glCopyTexSubImage2D(Texture2DTarget, 0, 0, 0, 0, 0, w, h);
            glBindTexture(Texture2DTarget, 0);
            glBindFramebuffer(GlFramebuffer, 0);
            if (glGetError() != 0) LayerCopyFailed("the copy failed");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            LayerCopyFailed("the GL entry points are missing");
        }
    }

    private void LayerCopyFailed(string why)
    {
        Log.Info($"Screen controls are laid from their render target: {why}");
        _layerCopyBroken = true;
        if (_layerCopy.Id != 0) Rlgl.UnloadTexture(_layerCopy.Id);
        _layerCopy = default;
    }

    /// <summary>What the composite reads: the plain copy where there is one.</summary>
    private RTexture LayerPicture => _layerCopy.Id != 0 && !_layerCopyBroken ? _layerCopy : _layer.Texture;

    /// <summary>The kept picture over the touched tiles, a run of tiles in a row one quad.</summary>
    private void Composite(int w, int h)
    {
        SetScissorNow(null);
        Blend(BlendMode.Premultiplied);
        var tex = LayerPicture;
        int n = TileMask.Runs(_tiles, _tilesX, _tilesY, Tile, w, h, ref _tileRuns);
        for (int i = 0; i < n; i++)
        {
            var r = _tileRuns[i];
            // the picture is stored bottom-up
            var src = new Rectangle(r.X, h - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, RColor.White);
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
        LayPending();
        Replay();
        _layerList.Forget();
    }

    private void DisposeLayer()
    {
        if (Layers > 0) Log.Info($"Screen controls drawn from the kept layer in {LayersReused} of {Layers} frames");
        if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
        _hasLayer = false;
        if (_layerCopy.Id != 0) Rlgl.UnloadTexture(_layerCopy.Id);
        _layerCopy = default;
    }
}
