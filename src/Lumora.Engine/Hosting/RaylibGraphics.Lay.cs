using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Laying the lit picture (see RaylibGraphics.Lit). It is laid when the next call that is neither of
/// these comes: an additive draw of a picture texel for texel over it (added in the same pass) and the
/// kept screen-control layer (laid over it in the same pass). On a software rasteriser every pass over
/// a pixel costs about as much as the pixel's shading, so a pixel is written once, opaque, by one of
/// four shaders: the picture alone, with the added picture, with the layer, or with both.
/// </summary>
public sealed unsafe partial class RaylibGraphics
{
    // the textures are sampled at the quad's interpolated coordinates (the lit picture's, rows bottom-up):
    // the software rasteriser fetches them far more cheaply than texels by integer position
    private const string LayFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D shares;
        uniform sampler2D added;
        uniform sampler2D layer;
        uniform vec3 light;
        uniform float dimmedTo;
        uniform vec4 toAdded;
        out vec4 finalColor;
        void main() {
            vec4 b = texture(texture0, fragTexCoord);
            vec2 s = texture(shares, fragTexCoord).rg;
            vec3 c = b.rgb * (1.0 - b.a * (1.0 - dimmedTo)) + light * (s.x + s.y / 255.0);
        #ifdef ADDED
            vec4 a = texture(added, vec2(fragTexCoord.x * toAdded.x + toAdded.y, (1.0 - fragTexCoord.y) * toAdded.z + toAdded.w));
            c += a.rgb * a.a;
        #endif
        #ifdef LAYER
            vec4 k = texture(layer, fragTexCoord);
            c = min(c, vec3(1.0)) * (1.0 - k.a) + k.rgb;
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    private const int SharesUnit = 2, AddedUnit = 3, LayerUnit = 4;

    /// <summary>The four ways a pixel is laid: 1 with the added picture, 2 with the layer.</summary>
    private readonly Shader[] _lay = new Shader[4];
    private readonly int[] _layLight = new int[4], _layDim = new int[4], _layMap = new int[4];
    /// <summary>Both the added picture and the layer can go into the pass (their shaders were built).</summary>
    private bool _canAdd, _canLayer;

    /// <summary>The lit picture waits to be laid (by <see cref="LayPending"/>) under this light, over these
    /// parts (none: whole), with the boxes of one texture kept to be added and the layer's boxes.</summary>
    private bool _layPending;
    private Color _pendLight;
    private float _pendDim;
    private RectF[] _pendParts = new RectF[64];
    private int _pendPartCount;
    private Texture2D? _added;
    private RTexture _addedTex;
    private int _addedOx, _addedOy, _addedBottom, _addedCount;
    private RectF[] _addedParts = new RectF[64];
    private RTexture _layerTex;
    private RectF[] _layerParts = new RectF[64];
    private int _layerCount;
    // the sweep's scratch: row edges, one row's x edges (value, kind, +1/-1), and each way's boxes
    private int[] _rowEdges = new int[256];
    private (int x, int kind, int step)[] _xEdges = new (int, int, int)[256];
    private readonly RectF[][] _boxes = [new RectF[64], new RectF[64], new RectF[64], new RectF[64]];
    private readonly int[] _boxCount = new int[4];

    /// <summary>Lit pictures laid with another picture added in the same pass, and with the layer in it.</summary>
    public static long LitPicturesAdded { get; private set; }
    public static long LitPicturesLayered { get; private set; }

    private void MakeLayShaders()
    {
        bool built = true;
        for (int v = 0; v < 4; v++)
        {
            string defines = ((v & 1) != 0 ? "#define ADDED\n" : "") + ((v & 2) != 0 ? "#define LAYER\n" : "");
            var sh = _lay[v] = Raylib.LoadShaderFromMemory(null, LayFragment.Replace("#version 330\n", "#version 330\n" + defines));
            _layLight[v] = Raylib.GetShaderLocation(sh, "light");
            _layDim[v] = Raylib.GetShaderLocation(sh, "dimmedTo");
            _layMap[v] = Raylib.GetShaderLocation(sh, "toAdded");
            int shares = SharesUnit, added = AddedUnit, layer = LayerUnit;
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "shares"), &shares, ShaderUniformDataType.Int);
            if ((v & 1) != 0) Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "added"), &added, ShaderUniformDataType.Int);
            if ((v & 2) != 0) Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "layer"), &layer, ShaderUniformDataType.Int);
            // a shader that failed to build is the default one
            built &= sh.Id != Rlgl.GetShaderIdDefault();
        }
        if (!built) LitBroken("its shaders did not build");
        _canAdd = _canLayer = built;
    }

    private void UnloadLayShaders()
    {
        foreach (var sh in _lay) Raylib.UnloadShader(sh);
    }

    /// <summary>The lit picture is to be laid under this light over these parts (none: whole).</summary>
    private bool Pend(Color light, float dimmedTo, ReadOnlySpan<RectF> parts)
    {
        if (_litBroken) return false;
        (_pendLight, _pendDim) = (light, dimmedTo);
        if (_pendParts.Length < parts.Length) _pendParts = new RectF[Math.Max(parts.Length, 2 * _pendParts.Length)];
        parts.CopyTo(_pendParts);
        _pendPartCount = parts.Length;
        _addedCount = _layerCount = 0;
        _added = null;
        _layPending = true;
        LitPicturesLaid++;
        return true;
    }

    /// <summary>An additive draw of a texture, texel for texel over whole pixels of the laid lit picture,
    /// untinted and below what was added before (so no pixel is added twice), is kept to be added in the
    /// pass that lays the picture; false when the draw must be drawn as usual.</summary>
    private bool TryAdd(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation, Vector2 pivot)
    {
        if (!_layPending || !_canAdd || _layerCount > 0 || blend != BlendMode.Additive || rotation != 0 || tint != Color.White
            || texture.Filtered || _scissor is not null || _in3D || _currentTarget is not null || _inPost || _sx != 1 || _sy != 1) return false;
        int tw = texture.Width, th = texture.Height;
        if (!Whole(dest.X, out int x) || !Whole(dest.Y, out int y) || !Whole(dest.Width, out int dw) || !Whole(dest.Height, out int dh)
            || !Whole(src.X * tw, out int sx) || !Whole(src.Y * th, out int sy) || !Whole(src.Width * tw, out int sw) || !Whole(src.Height * th, out int sh))
            return false;
        if (dw <= 0 || dh <= 0 || sw != dw || sh != dh || x < 0 || y < 0 || x + dw > _litW || y + dh > _litH) return false;
        if (_addedCount > 0 && (!ReferenceEquals(texture, _added) || sx - x != _addedOx || sy - y != _addedOy || y < _addedBottom)) return false;
        var t = UploadTexture(texture);
        if (_addedCount == 0) (_added, _addedTex, _addedOx, _addedOy) = (texture, t, sx - x, sy - y);
        Push(ref _addedParts, ref _addedCount, new RectF(x, y, dw, dh));
        _addedBottom = y + dh;
        return true;
    }

    /// <summary>The kept layer goes over the lit picture waiting to be laid, in the same pass (its tiles
    /// as runs along rows); false when there is none waiting.</summary>
    private bool TakeLayer(RTexture layer, bool[] tiles, int tilesX, int tilesY, int tile)
    {
        if (!_layPending || !_canLayer || _layerCount > 0 || layer.Width != _litW || layer.Height != _litH) return false;
        _layerTex = layer;
        _layerCount = TileMask.Runs(tiles, tilesX, tilesY, tile, _litW, _litH, ref _layerParts);
        // nothing of the layer is on the screen: it adds nothing
        return true;
    }

    private static void Push(ref RectF[] into, ref int count, RectF r)
    {
        if (into.Length == count) Array.Resize(ref into, 2 * count);
        into[count++] = r;
    }

    /// <summary>The value is a whole number (to within rounding); n is it.</summary>
    private static bool Whole(float v, out int n)
    {
        n = (int)MathF.Round(v);
        return MathF.Abs(v - n) < 1e-3f;
    }

    /// <summary>Lays the lit picture waiting since <see cref="Pend"/>: each pixel of its parts, the added
    /// boxes and the layer's boxes once, through the shader for what lies on it. False when laying it
    /// failed (and it is not used again).</summary>
    private bool LayPending()
    {
        if (!_layPending) return true;
        _layPending = false;
        Sweep();
        var l = new Vector3(_pendLight.r, _pendLight.g, _pendLight.b);
        float dim = _pendDim;
        int w = _litW, h = _litH;
        var map = _addedCount > 0
            ? new Vector4(w / (float)_addedTex.Width, _addedOx / (float)_addedTex.Width, h / (float)_addedTex.Height, _addedOy / (float)_addedTex.Height)
            : Vector4.Zero;
        Bind(SharesUnit, _litShares);
        if (_addedCount > 0) Bind(AddedUnit, _addedTex.Id);
        if (_layerCount > 0) Bind(LayerUnit, _layerTex.Id);
        // opaque: every pixel is written, so the window needs no clear under it
        Rlgl.DisableColorBlend();
        var colours = new RTexture { Id = _litColours, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int v = 0; v < 4; v++)
        {
            int n = _boxCount[v];
            if (n == 0) continue;
            var sh = _lay[v];
            Raylib.SetShaderValue(sh, _layLight[v], &l, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _layDim[v], &dim, ShaderUniformDataType.Float);
            if ((v & 1) != 0) Raylib.SetShaderValue(sh, _layMap[v], &map, ShaderUniformDataType.Vec4);
            Raylib.BeginShaderMode(sh);
            var boxes = _boxes[v];
            for (int i = 0; i < n; i++)
            {
                var r = boxes[i];
                // the picture's textures hold the rows bottom-up
                Raylib.DrawTexturePro(colours, new Rectangle(r.X, h - r.Bottom, r.Width, -r.Height),
                    new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
        Bind(LayerUnit, 0);
        Bind(AddedUnit, 0);
        Bind(SharesUnit, 0);
        if (_addedCount > 0) LitPicturesAdded++;
        if (_layerCount > 0) LitPicturesLayered++;
        _addedCount = _layerCount = 0;
        _added = null;
        if (glGetError() != 0)
        {
            LitBroken("laying it failed");
            return false;
        }
        return true;
    }

    private static void Bind(int unit, uint texture)
    {
        glActiveTexture(Texture0 + (uint)unit);
        glBindTexture(Texture2DTarget, texture);
        glActiveTexture(Texture0);
    }

    /// <summary>Splits what is to be laid into boxes by what lies on them: rows between the edges of all
    /// the boxes, and in each row the runs between their sides, each run given the way it is laid.</summary>
    private void Sweep()
    {
        int w = _litW, h = _litH;
        Array.Clear(_boxCount);
        int parts = _pendPartCount == 0 ? 1 : _pendPartCount;
        int edges = 0;
        for (int i = 0; i < parts; i++) AddRow(ref edges, Part(i));
        for (int i = 0; i < _addedCount; i++) AddRow(ref edges, _addedParts[i]);
        for (int i = 0; i < _layerCount; i++) AddRow(ref edges, _layerParts[i]);
        var rows = _rowEdges.AsSpan(0, edges);
        rows.Sort();
        Span<int> on = stackalloc int[3];
        for (int e = 0; e + 1 < edges; e++)
        {
            int y0 = rows[e], y1 = rows[e + 1];
            if (y1 <= y0) continue;
            int xs = 0;
            for (int i = 0; i < parts; i++) AddSides(ref xs, Part(i), y0, 0);
            for (int i = 0; i < _addedCount; i++) AddSides(ref xs, _addedParts[i], y0, 1);
            for (int i = 0; i < _layerCount; i++) AddSides(ref xs, _layerParts[i], y0, 2);
            if (xs == 0) continue;
            var sides = _xEdges.AsSpan(0, xs);
            sides.Sort(static (a, b) => a.x.CompareTo(b.x));
            on.Clear();
            int runX = 0, runWay = -1;
            for (int k = 0; k < xs;)
            {
                int x = sides[k].x;
                while (k < xs && sides[k].x == x)
                {
                    on[sides[k].kind] += sides[k].step;
                    k++;
                }
                int way = on[0] > 0 || on[1] > 0 || on[2] > 0 ? (on[1] > 0 ? 1 : 0) | (on[2] > 0 ? 2 : 0) : -1;
                if (way == runWay) continue;
                if (runWay >= 0 && x > runX) Box(runWay, runX, y0, x, y1);
                (runX, runWay) = (x, way);
            }
        }

        RectF Part(int i)
        {
            if (_pendPartCount == 0) return new RectF(0, 0, w, h);
            var p = _pendParts[i];
            float x0 = Math.Clamp(MathF.Floor(p.X), 0, w), x1 = Math.Clamp(MathF.Ceiling(p.Right), 0, w);
            float y0 = Math.Clamp(MathF.Floor(p.Y), 0, h), y1 = Math.Clamp(MathF.Ceiling(p.Bottom), 0, h);
            return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private void AddRow(ref int edges, RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_rowEdges.Length < edges + 2) Array.Resize(ref _rowEdges, 2 * _rowEdges.Length);
        _rowEdges[edges++] = (int)r.Y;
        _rowEdges[edges++] = (int)r.Bottom;
    }

    /// <summary>The box's sides, when it covers the row starting at y (rows run between all boxes' edges,
    /// so a box covers a row whole or not at all).</summary>
    private void AddSides(ref int xs, RectF r, int y, int kind)
    {
        if (r.Width <= 0 || r.Height <= 0 || y < (int)r.Y || y >= (int)r.Bottom) return;
        if (_xEdges.Length < xs + 2) Array.Resize(ref _xEdges, 2 * _xEdges.Length);
        _xEdges[xs++] = ((int)r.X, kind, 1);
        _xEdges[xs++] = ((int)r.Right, kind, -1);
    }

    private void Box(int way, int x0, int y0, int x1, int y1)
    {
        ref int n = ref _boxCount[way];
        var boxes = _boxes[way];
        // a run straight below one of the same sides grows that box
        if (n > 0 && boxes[n - 1] is var last && (int)last.X == x0 && (int)last.Right == x1 && (int)last.Bottom == y0)
        {
            boxes[n - 1] = new RectF(x0, last.Y, x1 - x0, y1 - last.Y);
            return;
        }
        if (boxes.Length == n) Array.Resize(ref _boxes[way], 2 * n);
        _boxes[way][n++] = new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
