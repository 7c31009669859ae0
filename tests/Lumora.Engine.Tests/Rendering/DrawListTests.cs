/*
 * Checks the recorded list of draw calls: when a frame counts as a repeat of the last, what
 * replaying it draws, how its buffers grow and which pixels a call can touch. Most tests go
 * through Write, which records one fixed frame whose variable parts come from a Scene, and Same,
 * which records, compares and finishes in that order. A test therefore changes one Scene field or
 * one shared resource between two calls of Same and reads the answer. The remaining tests record a
 * few calls directly and inspect the stored commands.
 */
using System.Numerics;
using Lumora.Engine.Tests.Hosting;

namespace Lumora.Engine.Tests.Rendering;

public class DrawListTests
{
    private readonly DrawList _list = new(4);
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so a case may alter
    /// these shared resources, as the texture and mesh changes do, without disturbing the next.
    /// </summary>
    private readonly Texture2D _tex = new(4, 4) { Name = "t" }, _other = new(4, 4) { Name = "o" };
    private readonly Mesh _mesh = new();
    private readonly RenderTexture _target = new(8, 8);

    /// <summary>What one frame draws; each field is one thing a change can touch.</summary>
    private sealed class Scene
    {
        public float X = 10, PointX = 2, UvY = 0.25f, Radius = 2, Time, Grain, Exposure, MeshX;
        public Color Tint = Color.White;
        public BlendMode Blend = BlendMode.Alpha;
        public Texture2D? Swap;
        public RectF Clip = new(0, 0, 100, 100);
        public int Extra;
    }

    /// <summary>
    /// Records the frame without finishing it, so that callers can compare, replay or finish it in
    /// their own way. The order and number of calls matter: the replay test repeats them one by one
    /// and expects the last two to be the cleared scissor and the end of the layer.
    /// </summary>
    private void Write(Scene s)
    {
        var l = _list;
        l.Reset();
        l.BeginTarget(_target);
        l.Clear(new Color(0.5f, 0, 0), true);
        l.EndTarget();
        l.BeginPostProcess();
        l.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
        l.DrawMesh(_mesh, Matrix4x4.CreateTranslation(s.MeshX, 0, 0), Color.White, Color.Black);
        l.DrawLine3D(Vector3.Zero, Vector3.One, Color.White);
        l.End3D();
        l.EndPostProcess(new PostProcessSettings(new PostProcessProfile { Exposure = s.Exposure, Grain = s.Grain }, null, s.Time), new RectF(0, 0, 640, 360));
        l.BeginLayer();
        l.SetScissor(s.Clip);
        l.DrawTexture(s.Swap ?? _tex, RectF.Unit, new RectF(s.X, 0, 4, 4), s.Tint, s.Blend, 30, new Vector2(0.5f, 0.5f));
        l.DrawRect(new RectF(1, 2, 3, 4), Color.White, BlendMode.Alpha);
        l.DrawRoundedRect(new RectF(1, 2, 3, 4), s.Radius, Color.White);
        l.DrawRoundedRectLines(new RectF(1, 2, 3, 4), 2, 1.5f, Color.White);
        l.DrawTriangles(_tex, [Vector2.Zero, Vector2.One, new Vector2(s.PointX, 0)], [Vector2.Zero, Vector2.One, new Vector2(1, s.UvY)], Color.White);
        for (int i = 0; i < s.Extra; i++) l.DrawRect(new RectF(i, 0, 1, 1), Color.White, BlendMode.Alpha);
        l.SetScissor(null);
        l.EndLayer();
    }

    /// <summary>Writes the frame, says whether it repeats the last, and finishes it.</summary>
    private bool Same(Scene s)
    {
        Write(s);
        // Has to be asked before Finish, which makes the frame just written the one that the next
        // is compared with.
        bool same = _list.SameAsLast();
        _list.Finish();
        return same;
    }

    [Fact]
    public void The_same_frame_again_is_the_same_and_the_first_is_not()
    {
        var s = new Scene();
        Assert.False(Same(s));
        Assert.True(Same(s));
        Assert.True(Same(s));
    }

    /// <summary>
    /// Each name needs a case in the switch below. A name without one would leave the frame
    /// unchanged, and the test would fail because the frame still counts as the same.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "colour", "blend", "other texture", "texture pixels", "texture filter", "mesh colours", "mesh moved",
        "triangle point", "triangle uv", "radius", "clip", "filter", "grain time", "one more", "read back",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_differs_in_anything_is_not_the_same(string change)
    {
        // Grain has to be on from the first frame. Switched on later it would itself be the
        // difference, and left at zero the clock would not count at all.
        var s = new Scene { Grain = change == "grain time" ? 0.2f : 0 };
        // The answer for the first frame is of no interest here; the call only provides a frame to
        // compare with.
        Same(s);
        Assert.True(Same(s));
        switch (change)
        {
            case "moved": s.X = 11; break;
            case "colour": s.Tint = new Color(1, 1, 1, 0.5f); break;
            case "blend": s.Blend = BlendMode.Additive; break;
            case "other texture": s.Swap = _other; break;
            // The texture stays the same object, here and in the filter case, so comparing
            // references alone would miss the change.
            case "texture pixels": _tex.Apply(); break;
            case "texture filter": _tex.Filtered = false; break;
            case "mesh colours": _mesh.ColorsChanged(); break;
            case "mesh moved": s.MeshX = 1; break;
            case "triangle point": s.PointX = 2.5f; break;
            case "triangle uv": s.UvY = 0.5f; break;
            case "radius": s.Radius = 3; break;
            case "clip": s.Clip = new RectF(0, 0, 100, 99); break;
            case "filter": s.Exposure = 0.5f; break;
            case "grain time": s.Time = 1; break;
            case "one more": s.Extra = 1; break;
            // The request is set on the target, not in the Scene, and nothing in the test takes it
            // back, so the second frame after it must differ as well.
            case "read back": _target.ReadBackRequested = true; break;
        }
        Assert.False(Same(s));
        // a target read back is drawn every frame; anything else repeats again
        Assert.Equal(change != "read back", Same(s));
    }

    [Fact]
    public void The_filter_clock_matters_only_to_grain()
    {
        var s = new Scene();
        Same(s);
        s.Time = 5;
        // Grain is zero in a new Scene, so moving the clock from 0 to 5 changes no pixel and must
        // not force a redraw.
        Assert.True(Same(s));
    }

    [Fact]
    public void A_frame_not_drawn_whole_or_forgotten_is_repeated_by_none()
    {
        var s = new Scene();
        Same(s);
        Write(s);
        // The frame is identical to the one before, yet once finished as not comparable it cannot
        // serve as a match. The next Same is therefore false, and that frame becomes the new one
        // to compare with, which makes the following Same true.
        _list.Finish(comparable: false);
        Assert.False(Same(s));
        Assert.True(Same(s));
        _list.Forget();
        Assert.False(Same(s));
    }

    [Fact]
    public void Replay_draws_every_call_in_order_as_written()
    {
        var direct = new CallLog();
        var replayed = new CallLog();
        var s = new Scene { Extra = 2 };
        Write(s);
        // Replays straight after writing, before any Finish, so the list must be readable while
        // its frame is still open.
        _list.Replay(replayed);
        direct.BeginTarget(_target);
        direct.Clear(new Color(0.5f, 0, 0), true);
        direct.EndTarget();
        direct.BeginPostProcess();
        // The view rectangle is left at default although Write passed 640 by 360, and
        // EndPostProcess below gets default arguments too. The comparison of the two logs
        // therefore does not check those values.
        direct.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, default);
        direct.DrawMesh(_mesh, Matrix4x4.CreateTranslation(0, 0, 0), Color.White, Color.Black);
        direct.DrawLine3D(Vector3.Zero, Vector3.One, Color.White);
        direct.End3D();
        direct.EndPostProcess(default, default);
        direct.BeginLayer();
        direct.SetScissor(s.Clip);
        direct.DrawTexture(_tex, RectF.Unit, new RectF(10, 0, 4, 4), Color.White, BlendMode.Alpha, 30, new Vector2(0.5f, 0.5f));
        direct.DrawRect(new RectF(1, 2, 3, 4), Color.White);
        direct.DrawRoundedRect(new RectF(1, 2, 3, 4), 2, Color.White);
        direct.DrawRoundedRectLines(new RectF(1, 2, 3, 4), 2, 1.5f, Color.White);
        direct.DrawTriangles(_tex, [Vector2.Zero, Vector2.One, new Vector2(2, 0)], [Vector2.Zero, Vector2.One, new Vector2(1, 0.25f)], Color.White);
        // These two rectangles are the Extra calls of the Scene, whose loop places them at x = 0
        // and x = 1.
        direct.DrawRect(new RectF(0, 0, 1, 1), Color.White);
        direct.DrawRect(new RectF(1, 0, 1, 1), Color.White);
        direct.SetScissor(null);
        direct.EndLayer();
        Assert.Equal(direct.Calls, replayed.Calls);
        // Starting two before the end must draw just the last two commands, which shows that a
        // replay can begin partway through the list.
        _list.Replay(replayed = new CallLog(), from: _list.Count - 2);
        Assert.Equal(["unclip", "unlayer"], replayed.Calls);
    }

    [Fact]
    public void Missing_uvs_are_written_as_zero()
    {
        // One uv is given for three points. The stored command must still hold three of each, so
        // that points and uvs can be read by the same index; the second and third uv become zero.
        _list.DrawTriangles(null, [Vector2.One, Vector2.One, Vector2.One], [Vector2.One], Color.White);
        var c = _list.Commands[0];
        Assert.Equal([Vector2.One, Vector2.Zero, Vector2.Zero], _list.Uvs(c).ToArray());
        Assert.Equal(3, _list.Points(c).Length);
    }

    [Fact]
    public void Buffers_grow_to_the_largest_frame_and_steady_frames_then_allocate_nothing()
    {
        var big = new Vector2[5000];
        for (int i = 0; i < big.Length; i++) big[i] = new Vector2(i, i);
        // One frame that outgrows the starting room in both respects: 302 commands, and well over
        // 5000 points. The second triangle call passes no uvs, so the padding is part of the
        // allocation check too.
        void Frame()
        {
            _list.Reset();
            for (int i = 0; i < 300; i++) _list.DrawRect(new RectF(i, 0, 1, 1), Color.White, BlendMode.Alpha);
            _list.DrawTriangles(_tex, big, big, Color.White);
            _list.DrawTriangles(null, big.AsSpan(0, 30), default, Color.White);
            _list.SameAsLast();
            _list.Finish();
        }
        // the list starts with room for 4 commands and 96 points: the first frames grow both halves
        Frame();
        Frame();
        Assert.Equal(0, Allocations.FewestOf(3, () => { for (int i = 0; i < 5; i++) Frame(); }));
    }

    /// <summary>
    /// The box is rounded outwards to whole pixels and then widened by one on each side. For the
    /// plain texture, x runs from 10.5 to 14.5, which becomes 10 to 15 and then 9 to 16, a width of
    /// 7; y runs from 2 to 5.2, which becomes 2 to 6 and then 1 to 7, a height of 6. The outline of
    /// thickness 1 gets one more pixel on each side, so 10 to 14 becomes 8 to 16.
    /// </summary>
    public static TheoryData<string, string> Reaches => new()
    {
        { "texture", "Box 9,1 7x6" },
        // a 4x4 box turned about its corner stays within the circle through the far corner (radius 5.66)
        { "turned texture", "Box 3,-5 14x14" },
        { "rounded outline", "Box 8,0 8x8" },
        { "triangles", "Box -2,-1 5x4" },
        { "no triangles", "Nothing" },
        { "box not a number", "Anywhere" },
        { "scissor", "Nothing" },
        { "clear", "Anywhere" },
        { "mesh", "Anywhere" },
        { "filter", "Anywhere" },
        { "scaled", "Anywhere" },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_call_reaches_its_box_widened_to_whole_pixels_and_one_more_or_anywhere_when_its_box_is_unknown(string call, string expected)
    {
        // Emptying the list first makes the single call recorded below command 0, the one ReachOf
        // is asked about.
        _list.Reset();
        switch (call)
        {
            case "texture": _list.DrawTexture(_tex, RectF.Unit, new RectF(10.5f, 2, 4, 3.2f), Color.White, BlendMode.Alpha, 0, default); break;
            case "turned texture": _list.DrawTexture(_tex, RectF.Unit, new RectF(10, 2, 4, 4), Color.White, BlendMode.Alpha, 45, Vector2.Zero); break;
            case "rounded outline": _list.DrawRoundedRectLines(new RectF(10, 2, 4, 4), 1, 1, Color.White); break;
            case "triangles": _list.DrawTriangles(null, [new Vector2(-1, 0), new Vector2(2, 0), new Vector2(0, 2)], [], Color.White); break;
            case "no triangles": _list.DrawTriangles(null, [], [], Color.White); break;
            // A rectangle that is not a number has no usable bounds, so the answer must be the
            // widest one rather than nothing, or a visible change could be skipped.
            case "box not a number": _list.DrawRect(new RectF(float.NaN, 0, 4, 4), Color.White, BlendMode.Alpha); break;
            case "scissor": _list.SetScissor(new RectF(0, 0, 5, 5)); break;
            case "clear": _list.Clear(Color.Black, true); break;
            case "mesh": _list.DrawMesh(_mesh, Matrix4x4.Identity, Color.White, Color.Black); break;
            case "filter": _list.BeginPostProcess(); break;
            case "scaled": _list.PushScale2D(2, 2); break;
        }
        var reach = _list.ReachOf(0, out var box);
        // The box is compared only when the answer is Box; for Nothing and Anywhere the name alone
        // is checked.
        Assert.Equal(expected, reach == DrawList.Reach.Box ? $"Box {box.X},{box.Y} {box.Width}x{box.Height}" : reach.ToString());
    }
}
