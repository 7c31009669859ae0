using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

public class FrameKeeperTests
{
    /// <summary>A backend that writes down what reaches it, and a window that counts the frames it kept.</summary>
    private sealed class Backend : IGraphics, IFrameRepeat
    {
        public readonly List<string> Calls = new();
        public int Drawn, Kept;
        public double KeptFor;
        public bool Capture;
        public int Width => 640;
        public int Height => 360;
        public bool MustDraw => Capture;
        public void ShowAgain(double seconds) { Kept++; KeptFor = seconds; }
        public void BeginFrame() => Calls.Add("begin");
        public void EndFrame() { Calls.Add("end"); Drawn++; }
        public void BeginTarget(RenderTexture target) => Calls.Add("target");
        public void EndTarget() => Calls.Add("untarget");
        public void Clear(Color color, bool colorToo = true) => Calls.Add("clear " + color.r);
        public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) => Calls.Add("3d");
        public void End3D() => Calls.Add("2d");
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) => Calls.Add("mesh " + model.M41);
        public void DrawLine3D(Vector3 a, Vector3 b, Color color) => Calls.Add("line");
        public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) =>
            Calls.Add($"tex {texture.Name} {dest.X} {blend} {rotation} {pivot.X}");
        public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) => Calls.Add("rect " + dest.X);
        public void DrawRoundedRect(RectF dest, float radius, Color color) => Calls.Add("round " + radius);
        public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) => Calls.Add("lines " + thickness);
        public void SetScissor(RectF? rect) => Calls.Add(rect is null ? "unclip" : "clip");
        public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) =>
            Calls.Add($"tris {points.Length} {points[^1].X} {uvs[^1].Y}");
        public Texture2D? CaptureScreen() { Calls.Add("capture"); return null; }
        public void BeginPostProcess() => Calls.Add("post");
        public void EndPostProcess(in PostProcessSettings settings, RectF viewport) => Calls.Add("unpost " + settings.Exposure);
        public void BeginLayer() => Calls.Add("layer");
        public void EndLayer() => Calls.Add("unlayer");
    }

    private readonly Backend _b = new();
    private readonly FrameKeeper _k;
    private readonly Texture2D _tex = new(4, 4) { Name = "t" };
    private readonly Mesh _mesh = new();
    private readonly RenderTexture _target = new(8, 8);
    private float _x, _post;

    public FrameKeeperTests() => _k = new FrameKeeper(_b, _b);

    /// <summary>One frame using every kind of call.</summary>
    private void Frame(IGraphics g)
    {
        g.BeginFrame();
        g.BeginTarget(_target);
        g.Clear(new Color(0.5f, 0, 0));
        g.EndTarget();
        g.BeginPostProcess();
        g.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
        g.DrawMesh(_mesh, Matrix4x4.CreateTranslation(_x, 0, 0), Color.White, Color.Black);
        g.DrawLine3D(Vector3.Zero, Vector3.One, Color.White);
        g.End3D();
        g.EndPostProcess(new PostProcessSettings(new PostProcessProfile { Exposure = _post }, null, _x), new RectF(0, 0, 640, 360));
        g.BeginLayer();
        g.SetScissor(new RectF(0, 0, 100, 100));
        g.DrawTexture(_tex, RectF.Unit, new RectF(_x, 0, 4, 4), Color.White, BlendMode.Additive, 30, new Vector2(0.5f, 0.5f));
        g.DrawRect(new RectF(1, 2, 3, 4), Color.White);
        g.DrawRoundedRect(new RectF(1, 2, 3, 4), 2, Color.White);
        g.DrawRoundedRectLines(new RectF(1, 2, 3, 4), 2, 1.5f, Color.White);
        g.DrawTriangles(_tex, [Vector2.Zero, Vector2.One, new Vector2(_x + 2, 0)], [Vector2.Zero, Vector2.One, new Vector2(1, 0.25f)], Color.White);
        g.SetScissor(null);
        g.EndLayer();
        g.EndFrame();
    }

    [Fact]
    public void A_frame_reaches_the_backend_whole_and_in_order_and_its_repeat_is_kept()
    {
        var direct = new Backend();
        Frame(direct);
        Frame(_k);
        Assert.Equal(direct.Calls, _b.Calls);

        _k.KeptFrameSeconds = 1 / 30.0;
        Frame(_k);
        Frame(_k);
        Assert.Equal((1, 2), (_b.Drawn, _b.Kept));
        Assert.Equal(1 / 30.0, _b.KeptFor);
        Assert.Equal(direct.Calls, _b.Calls);
    }

    public static TheoryData<string> Changes => new() { "moved", "texture", "mesh colours", "filter", "capture", "read back" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_differs_in_anything_is_drawn(string change)
    {
        Frame(_k);
        Frame(_k);
        Assert.Equal((1, 1), (_b.Drawn, _b.Kept));
        switch (change)
        {
            case "moved": _x = 3; break;
            case "texture": _tex.Apply(); break;
            case "mesh colours": _mesh.ColorsChanged(); break;
            case "filter": _post = 0.5f; break;
            case "capture": _b.Capture = true; break;
            case "read back": _target.ReadBackRequested = true; break;
        }
        Frame(_k);
        Assert.Equal((2, 1), (_b.Drawn, _b.Kept));
        _b.Capture = false;
        Frame(_k);
        // a read-back target is drawn every frame; anything else is still again
        Assert.Equal(change == "read back" ? (3, 1) : (2, 2), (_b.Drawn, _b.Kept));
    }

    [Fact]
    public void A_kept_picture_is_drawn_again_now_and_then()
    {
        for (int i = 0; i <= FrameKeeper.RedrawEvery + 1; i++) Frame(_k);
        Assert.Equal((2, FrameKeeper.RedrawEvery), (_b.Drawn, _b.Kept));
    }

    [Fact]
    public void With_keeping_off_every_call_goes_straight_through()
    {
        _k.KeepFrames = false;
        _k.BeginFrame();
        _k.DrawRect(new RectF(7, 0, 1, 1), Color.White);
        Assert.Equal(["begin", "rect 7"], _b.Calls);
        _k.EndFrame();
        Frame(_k);
        Assert.Equal((2, 0), (_b.Drawn, _b.Kept));
    }

    [Fact]
    public void A_capture_in_the_middle_of_a_frame_sees_what_was_drawn_before_it()
    {
        _k.BeginFrame();
        _k.DrawRect(new RectF(7, 0, 1, 1), Color.White);
        _k.CaptureScreen();
        _k.DrawRect(new RectF(8, 0, 1, 1), Color.White);
        _k.EndFrame();
        Assert.Equal(["begin", "rect 7", "capture", "rect 8", "end"], _b.Calls);
    }
}
