/*
 * Records drawing calls as short strings in Calls, so that tests can compare whole frames as
 * lists. It plays both the graphics backend and the window, which puts drawing and window requests
 * into one list in their order. The public switches decide what the window claims it can do, and
 * the methods return them as success or failure. The strings carry just some of the arguments, so
 * a test can see a difference only in what is written there.
 */
using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

/// <summary>A backend that writes down what reaches it, and a window that counts the frames it kept.</summary>
internal sealed class CallLog : IGraphics, IFrameRepeat
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Drawn goes up in EndFrame and in a PresentPart that succeeds, the two ways a drawn frame can
    /// end. Kept goes up in ShowAgain, which adds nothing to Calls, so a kept frame leaves the list
    /// as it was.
    /// </summary>
    public int Drawn, Kept;
    public double KeptFor;
    public bool Capture;
    /// <summary>Off, the window cannot keep a copy of its picture.</summary>
    public bool Pictures = true;
    public int Width { get; set; } = 640;
    public int Height => 360;
    public bool MustDraw => Capture;
    public void ShowAgain(double seconds) { Kept++; KeptFor = seconds; }
    /// <summary>
    /// The attempt is written down even when the answer is false, so tests can see a refused copy
    /// in the list.
    /// </summary>
    public bool KeepPicture(bool depth) { Calls.Add("keep " + (depth ? "depth" : "colour")); return Pictures; }
    public bool RestorePicture(bool depth) { Calls.Add("restore " + (depth ? "depth" : "colour")); return Pictures; }
    /// <summary>On, the window can present a frame in part; the boxes of the last one presented so.</summary>
    public bool Parts;
    public readonly List<RectF> Presented = new();
    public bool CanPresentPart => Parts;
    public bool Clip(RectF? box)
    {
        Calls.Add(box is { } b ? $"box {b.X} {b.Y} {b.Width} {b.Height}" : "unbox");
        return Parts;
    }
    public bool PresentPart(ReadOnlySpan<RectF> boxes, double seconds)
    {
        // Unlike Clip, a refusal here returns before anything is recorded or counted.
        if (!Parts) return false;
        Calls.Add("present " + boxes.Length);
        // Only the boxes of the latest partial frame stay. They are copied out one by one because
        // a span cannot be kept in a field.
        Presented.Clear();
        foreach (var b in boxes) Presented.Add(b);
        Drawn++;
        return true;
    }
    /// <summary>On, the window still shows the last frame when the next one begins.</summary>
    public bool BackKept;
    public bool KeepsBackBuffer => BackKept;
    public bool RestorePicture(ReadOnlySpan<RectF> parts)
    {
        // The boxes share one entry with the call: a single square at the origin gives "restore
        // parts 0,0,32x32".
        var s = new System.Text.StringBuilder("restore parts");
        foreach (var p in parts) s.Append($" {p.X},{p.Y},{p.Width}x{p.Height}");
        Calls.Add(s.ToString());
        return Pictures;
    }
    /// <summary>On, the window keeps a lit picture; off (LitLays), it cannot lay it.</summary>
    public bool Lit, LitLays = true;
    public bool CanKeepLitPicture => Lit;
    public bool BeginLitPicture(int pass) { Calls.Add("lit " + pass); return Lit; }
    public void EndLitPicture() => Calls.Add("unlit");
    public bool DrawLitPicture(Color light, float dimmedTo, ReadOnlySpan<RectF> parts)
    {
        // Without boxes the entry ends after the two numbers, as in "lay 0.5 0.5", which is how
        // tests tell a full lay from a partial one.
        var s = new System.Text.StringBuilder($"lay {light.r} {dimmedTo}");
        foreach (var p in parts) s.Append($" {p.X},{p.Y},{p.Width}x{p.Height}");
        Calls.Add(s.ToString());
        // Laying can fail while the picture itself can be made, when Lit is on and LitLays is off.
        return Lit && LitLays;
    }
    /// <summary>
    /// dimmedTo is left out of the entry; it shows up in the "lay" entry instead.
    /// </summary>
    public void SetLight(Color light, float dimmedTo, float backgroundShare) => Calls.Add($"light {light.r} {backgroundShare}");
    public void BeginFrame() => Calls.Add("begin");
    public void EndFrame() { Calls.Add("end"); Drawn++; }
    public void BeginTarget(RenderTexture target) => Calls.Add("target");
    public void EndTarget() => Calls.Add("untarget");
    public void Clear(Color color, bool colorToo = true) => Calls.Add("clear " + color.r);
    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) => Calls.Add("3d");
    public void End3D() => Calls.Add("2d");
    /// <summary>
    /// M41 is the x translation of the matrix, so a mesh moved by 3 reads "mesh 3".
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) => Calls.Add("mesh " + model.M41);
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) => Calls.Add("line");
    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) =>
        Calls.Add($"tex {texture.Name} {dest.X} {blend} {rotation} {pivot.X}");
    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) => Calls.Add("rect " + dest.X);
    public void DrawRoundedRect(RectF dest, float radius, Color color) => Calls.Add("round " + radius);
    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) => Calls.Add("lines " + thickness);
    public void SetScissor(RectF? rect) => Calls.Add(rect is null ? "unclip" : "clip");
    /// <summary>
    /// Takes the last point and the last uv, so both spans need at least one element. A triangle
    /// whose last point is (2, 0) and last uv (1, 0.25) reads "tris 3 2 0.25".
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) =>
        Calls.Add($"tris {points.Length} {points[^1].X} {uvs[^1].Y}");
    public Texture2D? CaptureScreen() { Calls.Add("capture"); return null; }
    public void BeginPostProcess() => Calls.Add("post");
    public void EndPostProcess(in PostProcessSettings settings, RectF viewport) => Calls.Add("unpost " + settings.Exposure);
    public void BeginLayer() => Calls.Add("layer");
    public void EndLayer() => Calls.Add("unlayer");
}
