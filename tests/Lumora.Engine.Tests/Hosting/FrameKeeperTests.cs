/*
 * Drives a FrameKeeper over a CallLog and reads from the recorded calls what it drew, kept or put
 * back. The three classes cover whole frames that repeat, a kept picture of the part that stays
 * still, and a lit picture for frames that differ in their light. Each has a Frame method that
 * issues a fixed series of calls with a few values open to change. The keeper compares a frame
 * with the one before, so the order and number of Frame calls matter: a picture is typically made
 * on the second frame and first used on the third.
 */
using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

/// <summary>
/// Checks when a whole frame may be skipped. The pair (Drawn, Kept) is the main evidence: a skipped
/// frame raises Kept and adds no calls.
/// </summary>
public class FrameKeeperTests
{
    private readonly CallLog _b = new();
    private readonly FrameKeeper _k;
    private readonly Texture2D _tex = new(4, 4) { Name = "t" };
    private readonly Mesh _mesh = new();
    private readonly RenderTexture _target = new(8, 8);
    /// <summary>
    /// Changing _x moves the mesh, the texture and the last triangle point and also alters the
    /// filter settings; _post changes the exposure alone.
    /// </summary>
    private float _x, _post;

    /// <summary>
    /// The same CallLog serves as backend and window, so both kinds of request land in one list.
    /// </summary>
    public FrameKeeperTests() => _k = new FrameKeeper(_b, _b);

    /// <summary>One frame using every kind of call.</summary>
    private void Frame(IGraphics g)
    {
        // Takes the interface, so the same frame can go to the keeper or straight to a CallLog for
        // comparison.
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
        // This log gets the frame without a keeper in between and serves as the expected list.
        var direct = new CallLog();
        Frame(direct);
        Frame(_k);
        Assert.Equal(direct.Calls, _b.Calls);

        _k.KeptFrameSeconds = 1 / 30.0;
        Frame(_k);
        Frame(_k);
        // Three equal frames went in: the first was drawn, the other two were kept. The new
        // KeptFrameSeconds did not count as a change; it was only passed on to the window.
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
        // The starting point proves that an equal frame is kept, so a draw after the change below
        // is due to that change.
        Assert.Equal((1, 1), (_b.Drawn, _b.Kept));
        switch (change)
        {
            case "moved": _x = 3; break;
            // Apply and ColorsChanged leave the same objects in the calls. A comparison of
            // references alone would miss them, so the keeper has to notice that the content
            // changed.
            case "texture": _tex.Apply(); break;
            case "mesh colours": _mesh.ColorsChanged(); break;
            case "filter": _post = 0.5f; break;
            // The calls stay equal here; the window's MustDraw is what forces the draw.
            case "capture": _b.Capture = true; break;
            case "read back": _target.ReadBackRequested = true; break;
        }
        Frame(_k);
        Assert.Equal((2, 1), (_b.Drawn, _b.Kept));
        // Lets the capture case settle like the others; with it on, the last frame would be drawn
        // too.
        _b.Capture = false;
        Frame(_k);
        // a read-back target is drawn every frame; anything else is still again
        Assert.Equal(change == "read back" ? (3, 1) : (2, 2), (_b.Drawn, _b.Kept));
    }

    /// <summary>
    /// Showing the back buffer again takes both flags; the first two cases lack one and must draw
    /// the frame again.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kept_picture_reaches_the_window_again_now_and_then(bool backKept, bool parts)
    {
        _b.BackKept = backKept;
        _b.Parts = parts;
        // The loop runs 2 * RedrawEvery + 3 times: one first draw, then twice RedrawEvery kept
        // frames followed by a refresh. With RedrawEvery at 10 that would be 23 frames, 3 drawn
        // and 20 kept.
        for (int i = 0; i <= 2 * FrameKeeper.RedrawEvery + 2; i++) Frame(_k);
        // Leaves out the partial presents, so that what remains can be compared with the end of
        // the first frame.
        int calls = _b.Calls.Count(c => c != "present 1");
        if (backKept && parts)
        {
            // shown again from the back buffer, which holds it whole: not drawn again
            Assert.Equal(2, _b.Calls.Count(c => c == "present 1"));
            Assert.Equal(new RectF(0, 0, 640, 360), _b.Presented.Single());
            // The 2 stands on both sides, so this asks for the same 2 * RedrawEvery kept frames as
            // the other branch. The two refreshes count in Drawn because PresentPart raises it.
            Assert.Equal((3, 2 * FrameKeeper.RedrawEvery + 2), (_b.Drawn, _b.Kept + 2));
            // The first "end" is also the last call besides the presents, so no drawing call
            // followed the first frame.
            Assert.Equal(calls, _b.Calls.IndexOf("end") + 1);
        }
        else Assert.Equal((3, 2 * FrameKeeper.RedrawEvery), (_b.Drawn, _b.Kept));
    }

    [Fact]
    public void With_keeping_off_every_call_goes_straight_through()
    {
        _k.KeepFrames = false;
        _k.BeginFrame();
        _k.DrawRect(new RectF(7, 0, 1, 1), Color.White);
        // Checked before EndFrame: the calls must already be there and not wait for the frame to
        // finish.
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
        // The keeper has to pass on the calls it holds before the capture. The rest then follows
        // in the same frame, without a second "begin".
        _k.CaptureScreen();
        _k.DrawRect(new RectF(8, 0, 1, 1), Color.White);
        _k.EndFrame();
        Assert.Equal(["begin", "rect 7", "capture", "rect 8", "end"], _b.Calls);
    }
}

/// <summary>
/// Checks the kept picture: the unchanging start of a frame is copied once, put back on later
/// frames, and only the calls after the cut are drawn.
/// </summary>
public class FramePictureTests
{
    private readonly CallLog _b = new();
    private readonly FrameKeeper _k;
    private readonly Texture2D _sky = new(4, 4) { Name = "sky" }, _spark = new(4, 4) { Name = "spark" };
    private readonly Mesh _land = new() { Name = "land" };
    private readonly RenderTexture _target = new(8, 8);

    /// <summary>
    /// The same log is backend and window again, so a copy or a restore shows its exact place among
    /// the drawing calls.
    /// </summary>
    public FramePictureTests() => _k = new FrameKeeper(_b, _b) { KeepPictures = true };

    /// <summary>A backdrop that stays, then something that moves, then the controls; the moving part
    /// is a mesh in the backdrop's 3D view, a 2D spark after it, or inside a target or a filter.</summary>
    private void Frame(float moved, string where = "2d")
    {
        var g = _k;
        g.BeginFrame();
        g.Clear(Color.Black);
        // The moving rect inside the target comes right after the clear, so the first difference
        // lies within the target.
        if (where == "target") { g.BeginTarget(_target); g.DrawRect(new RectF(moved, 0, 1, 1), Color.White); g.EndTarget(); }
        if (where == "filter") g.BeginPostProcess();
        g.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
        g.DrawMesh(_land, Matrix4x4.Identity, Color.Black, Color.White);
        if (where == "3d") g.DrawMesh(_land, Matrix4x4.CreateTranslation(moved, 0, 0), Color.Black, Color.White);
        g.End3D();
        // The scissor opens before the sky, so the still sky and the moving spark are both inside
        // it.
        if (where == "clip") g.SetScissor(new RectF(0, 0, 10, 10));
        g.DrawTexture(_sky, RectF.Unit, new RectF(0, 0, 640, 360), Color.White, BlendMode.Alpha);
        if (where is "2d" or "filter" or "clip") g.DrawTexture(_spark, RectF.Unit, new RectF(moved, 0, 4, 4), Color.White, BlendMode.Additive);
        if (where == "clip") g.SetScissor(null);
        if (where == "filter") g.EndPostProcess(new PostProcessSettings(new PostProcessProfile { Exposure = 1 }, null, 0), new RectF(0, 0, 640, 360));
        g.BeginLayer();
        g.DrawRect(new RectF(5, 5, 20, 10), Color.White);
        g.EndLayer();
        g.EndFrame();
    }

    /// <summary>The calls of the last drawn frame.</summary>
    private List<string> Drawn()
    {
        // A kept frame records no "begin", so after one this still gives the last frame that was
        // drawn. At least one drawn frame is needed.
        int begin = _b.Calls.LastIndexOf("begin");
        return _b.Calls.GetRange(begin, _b.Calls.Count - begin);
    }

    [Fact]
    public void A_backdrop_drawn_twice_the_same_is_kept_then_put_back_and_only_the_rest_is_drawn()
    {
        Frame(1);
        // One frame gives nothing to compare with, so no part of it is known to stay.
        Assert.DoesNotContain(_b.Calls, c => c.StartsWith("keep") || c.StartsWith("restore"));
        Frame(2);
        // the second time, the calls before the spark are drawn and kept, then the rest
        Assert.Equal(["begin", "clear 0", "3d", "mesh 0", "2d", "tex sky 0 Alpha 0 0", "keep colour", "tex spark 2 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        Frame(3);
        Assert.Equal(["begin", "restore colour", "tex spark 3 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        // The spark moved each time, so no frame could be skipped whole.
        Assert.Equal(3, _b.Drawn);
    }

    [Fact]
    public void A_cut_inside_a_3d_view_opens_the_view_again_and_brings_the_depths_back()
    {
        // The land mesh stays and the second mesh moves, so the cut falls between two meshes of
        // one view.
        Frame(1, "3d");
        Frame(2, "3d");
        Assert.Contains("keep depth", Drawn());
        Frame(3, "3d");
        // The view is opened again for the moved mesh, and the depths come back so that it can
        // still be hidden by the land already in the picture. The land itself, "mesh 0", is not
        // drawn again.
        Assert.Equal(["begin", "restore depth", "3d", "mesh 3", "2d", "tex sky 0 Alpha 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
    }

    [Theory]
    [InlineData("target")]
    [InlineData("filter")]
    public void Nothing_is_kept_across_a_target_or_a_filter(string where)
    {
        for (int i = 0; i < 3; i++) Frame(i, where);
        // The third frame still starts with its own clear, where a usable picture would have put a
        // restore.
        Assert.Equal(["begin", "clear 0"], Drawn().GetRange(0, 2));
        Assert.DoesNotContain(_b.Calls, c => c.StartsWith("keep") || c.StartsWith("restore"));
    }

    [Fact]
    public void A_cut_waits_for_the_scissor_to_be_lifted()
    {
        // The first difference is the spark, but a cut there would lie inside the scissor. It
        // moves back to before "clip", so the unchanged sky is drawn again.
        for (int i = 0; i < 3; i++) Frame(i, "clip");
        // the frame differs inside the clipped part: it starts from the picture of what came before it
        Assert.Equal(["begin", "restore colour", "clip", "tex sky 0 Alpha 0 0", "tex spark 2 Additive 0 0", "unclip"], Drawn().GetRange(0, 6));
    }

    [Fact]
    public void The_controls_layer_is_never_part_of_the_kept_picture()
    {
        // Without this the equal frames would be skipped and no restore could be seen.
        _k.DrawEveryFrame = true;
        for (int i = 0; i < 3; i++) Frame(0);
        // the same frame each time: drawn from the picture up to the controls, which are laid over again
        Assert.Equal(["begin", "restore colour", "layer", "rect 5", "unlayer", "end"], Drawn());
        Assert.Equal((3, 0), (_b.Drawn, _b.Kept));
    }

    [Fact]
    public void A_picture_that_cannot_be_kept_or_put_back_leaves_the_frame_drawn_whole()
    {
        // The copy is asked for and refused on each try, so the frame goes on from its own clear
        // and loses nothing.
        _b.Pictures = false;
        for (int i = 0; i < 3; i++) Frame(i);
        Assert.Equal(["begin", "clear 0", "3d", "mesh 0", "2d", "tex sky 0 Alpha 0 0", "keep colour", "tex spark 2 Additive 0 0"], Drawn().GetRange(0, 8));
        _b.Pictures = true;
        // After the refusals the keeper still tries: this frame makes the copy, and the next one
        // uses it.
        Frame(3);
        Assert.Contains("keep colour", Drawn());
        Frame(4);
        Assert.Equal("restore colour", Drawn()[1]);
    }

    [Fact]
    public void A_window_that_keeps_its_picture_gets_back_only_what_the_frame_before_drew_over_the_copy()
    {
        // The window still shows the last frame, so only the places drawn over since the copy need
        // to be put back.
        _b.BackKept = true;
        Frame(1);
        Frame(2);
        Assert.Contains("keep colour", Drawn());
        Frame(3);
        // the spark at 2 and the controls' rect lay in the first square only
        Assert.Equal(["begin", "restore parts 0,0,32x32", "tex spark 3 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        // The next frame must undo this spark. It covers x from 100 to 104, which lies in the
        // 32-pixel square that starts at 96; the controls account for the square at 0.
        Frame(100);
        Frame(101);
        // the square the spark at 100 covered, not the one it covers now (those are drawn over anyway)
        Assert.Equal("restore parts 0,0,32x32 96,0,32x32", Drawn()[1]);
        Assert.Equal(5, _b.Drawn);
    }

    public static TheoryData<string> WholeRestores => new() { "window loses its picture", "parts off", "parts fail", "3d after the cut" };

    [Theory]
    [MemberData(nameof(WholeRestores))]
    public void Where_the_window_or_the_frame_before_cannot_tell_what_changed_the_whole_copy_comes_back(string why)
    {
        // Each case takes away one condition for a partial restore and leaves the others in place.
        _b.BackKept = why != "window loses its picture";
        _k.RestoreInParts = why != "parts off";
        string where = why == "3d after the cut" ? "3d" : "2d";
        Frame(1, where);
        Frame(2, where);
        // Switched off only now, after the second frame made its copy. The partial restore fails,
        // then the full one, and the frame is drawn from its clear.
        if (why == "parts fail") _b.Pictures = false;
        Frame(3, where);
        var expected = why switch
        {
            "parts fail" => new[] { "restore parts 0,0,32x32", "restore colour", "clear 0" },
            "3d after the cut" => ["restore depth", "3d", "mesh 3"],
            _ => ["restore colour", "tex spark 3 Additive 0 0", "layer"],
        };
        // Starts at 1 to skip "begin", and compares just enough calls to show which way the frame
        // began.
        Assert.Equal(expected, Drawn().GetRange(1, 3));
    }

    [Fact]
    public void A_frame_drawn_straight_through_in_between_makes_the_next_one_keep_a_new_copy()
    {
        _b.BackKept = true;
        Frame(1);
        Frame(2);
        // The next frame bypasses the keeper, so the window no longer shows what the keeper last
        // knew of.
        _k.KeepFrames = false;
        Frame(3);
        _k.KeepFrames = true;
        Frame(4);
        // The keeper starts afresh: frame 4 is only drawn, 5 makes the copy and 6 puts parts back,
        // just like the first three frames of a run.
        Assert.DoesNotContain(Drawn(), c => c.StartsWith("restore") || c.StartsWith("keep"));
        Frame(5);
        Assert.Contains("keep colour", Drawn());
        Frame(6);
        Assert.Equal("restore parts 0,0,32x32", Drawn()[1]);
    }

    [Fact]
    public void A_new_window_size_or_pictures_off_draws_every_call()
    {
        Frame(1);
        Frame(2);
        // The copy was made at the old width of 640 and does not fit the new window.
        _b.Width = 800;
        Frame(3);
        Assert.DoesNotContain(Drawn(), c => c.StartsWith("restore"));
        _k.KeepPictures = false;
        // Three frames with a still backdrop would be enough to make and use a copy, so its
        // absence is due to the switch.
        for (int i = 4; i < 7; i++) Frame(i);
        Assert.Equal(["begin", "clear 0", "3d", "mesh 0", "2d", "tex sky 0 Alpha 0 0", "tex spark 6 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
    }
}

/// <summary>Frames whose clear and meshes repeat but for the scene light, laid from the lit picture.</summary>
public class FrameLitTests
{
    /// <summary>
    /// BackKept is on so that a lay can be limited to the places drawn over; Lit lets the window
    /// make the lit picture at all.
    /// </summary>
    private readonly CallLog _b = new() { Lit = true, BackKept = true };
    private readonly FrameKeeper _k;
    private readonly Texture2D _spark = new(4, 4) { Name = "spark" };
    private readonly Mesh _sky = new() { Name = "sky" };

    public FrameLitTests() => _k = new FrameKeeper(_b, _b);

    /// <summary>A sky under the light, a spark moving over it, and the controls.</summary>
    private void Frame(float light, float moved, string change = "")
    {
        var g = _k;
        g.BeginFrame();
        // Only red varies, because that is the channel CallLog writes. The second value is 1 -
        // light, so a light of 0.75 is later laid as "lay 0.75 0.25".
        g.SetLight(new Color(light, 0, 0), 1f - light, change == "background share" ? 0.5f : 0.05f);
        if (change != "no colour clear") g.Clear(Color.Black);
        else g.Clear(Color.Black, colorToo: false);
        g.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
        // Two cases change the mesh itself: "moved" gives it a new place in each frame, and
        // "see-through" gives it half alpha.
        g.DrawMesh(_sky, Matrix4x4.CreateTranslation(change == "moved" ? moved : 0, 0, 0), change == "see-through" ? new Color(0, 0, 0, 0.5f) : Color.Black, Color.White);
        g.End3D();
        g.DrawTexture(_spark, RectF.Unit, new RectF(moved, 0, 4, 4), Color.White, BlendMode.Additive);
        // Puts a second view after the spark, so the meshes are no longer all in the part that
        // could be laid.
        if (change == "3d after")
        {
            g.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
            g.DrawMesh(_sky, Matrix4x4.Identity, Color.Black, Color.White);
            g.End3D();
        }
        g.BeginLayer();
        g.DrawRect(new RectF(5, 5, 20, 10), Color.White);
        g.EndLayer();
        g.EndFrame();
    }

    private List<string> Drawn()
    {
        int begin = _b.Calls.LastIndexOf("begin");
        return _b.Calls.GetRange(begin, _b.Calls.Count - begin);
    }

    /// <summary>
    /// The calls that make up the lit part. They appear twice in the frame that makes the picture,
    /// once for each pass.
    /// </summary>
    private static readonly string[] Sky = ["clear 0", "3d", "mesh 0", "2d"];

    [Fact]
    public void A_changing_light_over_the_same_sky_is_laid_from_the_lit_picture_drawn_once()
    {
        Frame(0.25f, 1);
        // With one frame seen, nothing is known to repeat yet, so the sky is drawn under its light
        // as usual.
        Assert.DoesNotContain(Drawn(), c => c.StartsWith("lit ") || c.StartsWith("lay "));
        Frame(0.5f, 2);
        // the sky drawn once unlit and once as its shares, then laid under this frame's light
        Assert.Equal(["begin", "lit 1", "light 0.5 0.05", .. Sky, "unlit", "lit 2", "light 0.5 0.05", .. Sky, "unlit", "lay 0.5 0.5",
            "tex spark 2 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        // The new light changes the whole sky, so it is laid without boxes even though the window
        // kept its last frame.
        Frame(0.75f, 3);
        Assert.Equal(["begin", "lay 0.75 0.25", "tex spark 3 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        // the same light again: laid only where the frame before drew over the sky
        Frame(0.75f, 100);
        // With the light still at 0.75, only the square under the old spark at 3 and the controls
        // needs the sky again; the rest of the window already shows it.
        Assert.Equal(["begin", "lay 0.75 0.25 0,0,32x32", "tex spark 100 Additive 0 0", "layer", "rect 5", "unlayer", "end"], Drawn());
        // Two passes in four frames: neither the new light nor the moved spark made the picture
        // again.
        Assert.Equal(2, _b.Calls.Count(c => c == "lit 1" || c == "lit 2"));
        Assert.Equal(4, _b.Drawn);
    }

    public static TheoryData<string> NotLit => new() { "3d after", "see-through", "no colour clear", "background share", "moved", "cannot lay", "cannot keep" };

    [Theory]
    [MemberData(nameof(NotLit))]
    public void A_frame_the_lit_picture_cannot_stand_for_is_drawn_whole(string change)
    {
        // The picture can fail at two points: "cannot keep" stops it before it is made, "cannot
        // lay" only when it is to be used.
        _b.LitLays = change != "cannot lay";
        _b.Lit = change != "cannot keep";
        Frame(0.25f, 1, change);
        // the background's share changes from the frame before: the picture's shares would be wrong
        Frame(0.5f, 2, change == "background share" ? "" : change);
        Frame(0.75f, 3, change);
        var drawn = Drawn();
        // The mesh in the last frame shows that the sky was really drawn; the moved one stands at
        // 3, this frame's position.
        Assert.Contains("mesh " + (change == "moved" ? 3 : 0), drawn);
        Assert.Contains("light 0.75 " + (change == "background share" ? 0.5f : 0.05f), drawn);
        // For "cannot lay" a "lay" entry is allowed, since the log records the attempt before it
        // returns false; the mesh must then be drawn after all.
        Assert.DoesNotContain(drawn, c => c.StartsWith("lay ") && change != "cannot lay");
    }

    [Fact]
    public void New_meshes_make_a_new_lit_picture_once_they_stay()
    {
        Frame(0.25f, 1);
        Frame(0.5f, 2);
        Frame(0.75f, 3);
        // The mesh object and its place stay the same, but its colours count as new, so the
        // picture made from the old ones must not be laid.
        _sky.ColorsChanged();
        Frame(0.5f, 4);
        Assert.DoesNotContain(Drawn(), c => c.StartsWith("lit ") || c.StartsWith("lay "));
        // The second frame with the new colours shows that they stay, so both passes run again and
        // the new picture is laid at once.
        Frame(0.25f, 5);
        Assert.Equal(["begin", "lit 1"], Drawn().GetRange(0, 2));
        Assert.Contains("lay 0.25 0.75", Drawn());
    }
}
