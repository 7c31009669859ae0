using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

public class FrameKeeperTests
{
    private readonly CallLog _b = new();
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
        var direct = new CallLog();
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
