using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Hosting;

/// <summary>A menu-like frame: a backdrop, sparks over it, controls over them. When only the sparks move,
/// the frame is drawn and presented only in the boxes the sparks left and reached.</summary>
public class FrameKeeperPartTests
{
    private readonly CallLog _b = new() { Parts = true };
    private readonly FrameKeeper _k;
    private readonly Texture2D _sky = new(4, 4) { Name = "sky" }, _spark = new(4, 4) { Name = "spark" };
    private readonly Mesh _mesh = new();
    private float _buttonX = 300, _skyTint = 1;
    private bool _in3D;

    public FrameKeeperPartTests() => _k = new FrameKeeper(_b, _b);

    private void Frame(params Vector2[] sparks)
    {
        _k.BeginFrame();
        _k.Clear(Color.Black);
        _k.DrawTexture(_sky, RectF.Unit, new RectF(0, 0, 640, 360), new Color(_skyTint, 1, 1), BlendMode.Alpha);
        if (_in3D)
        {
            _k.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity, new RectF(0, 0, 640, 360));
            _k.DrawMesh(_mesh, Matrix4x4.Identity, Color.White, Color.Black);
            _k.End3D();
        }
        foreach (var s in sparks) _k.DrawTexture(_spark, RectF.Unit, new RectF(s.X, s.Y, 8, 8), Color.White, BlendMode.Additive);
        _k.BeginLayer();
        _k.DrawRect(new RectF(_buttonX, 150, 40, 20), Color.White);
        _k.EndLayer();
        _k.EndFrame();
    }

    private static readonly RectF Whole = new(0, 0, 640, 360);

    /// <summary>Two frames that start a run of frames in part: the first swapped, the second copied whole.</summary>
    private void StartRun()
    {
        Frame(new Vector2(100, 100));
        Frame(new Vector2(104, 100));
        Assert.Equal([Whole], _b.Presented);
        _b.Calls.Clear();
    }

    [Fact]
    public void Sparks_that_move_are_drawn_and_presented_only_in_their_boxes()
    {
        StartRun();
        Frame(new Vector2(120, 100), new Vector2(500, 300));
        // the old spark at 104 and the new at 120 share a box (a spark's pixel of filtering included);
        // the new spark far off has its own, and each box draws only the sparks that touch it
        Assert.Equal([new RectF(96, 96, 64, 32), new RectF(480, 288, 32, 32)], _b.Presented);
        Assert.Equal(
            [
                "begin", "box 96 96 64 32", "clear 0", "tex sky 0 Alpha 0 0", "tex spark 120 Additive 0 0", "layer", "rect 300", "unlayer",
                "box 480 288 32 32", "clear 0", "tex sky 0 Alpha 0 0", "tex spark 500 Additive 0 0", "layer", "rect 300", "unlayer",
                "unbox", "present 2",
            ], _b.Calls);
        // a spark gone, the other still: only the gone one's box is drawn, without it
        _b.Calls.Clear();
        Frame(new Vector2(120, 100));
        Assert.Equal([new RectF(480, 288, 32, 32)], _b.Presented);
        Assert.DoesNotContain("tex spark 500 Additive 0 0", _b.Calls);
        Assert.Single(_b.Calls, c => c == "rect 300");
    }

    public static TheoryData<string> Whole_frames => new() { "controls changed", "backdrop changed", "3D", "capture", "resized", "sparks everywhere" };

    [Theory]
    [MemberData(nameof(Whole_frames))]
    public void A_frame_that_changed_beyond_its_sparks_is_drawn_whole(string change)
    {
        StartRun();
        var sparks = new[] { new Vector2(110, 100) };
        switch (change)
        {
            case "controls changed": _buttonX = 310; break;
            case "backdrop changed": _skyTint = 0.5f; break;
            case "3D": _in3D = true; break;
            case "capture": _b.Capture = true; break;
            case "resized": _b.Width = 800; break;
            case "sparks everywhere": sparks = [.. Enumerable.Range(0, 240).Select(i => new Vector2(i % 20 * 32 + 4, i / 20 * 32 + 4))]; break;
        }
        int drawn = _b.Drawn;
        Frame(sparks);
        Assert.Equal(drawn + 1, _b.Drawn);
        Assert.Contains("rect " + _buttonX, _b.Calls);
        Assert.DoesNotContain(_b.Calls, c => c.StartsWith("box", StringComparison.Ordinal));
        // copied whole when the next frame could be drawn in part; swapped when not a flat frame at all
        if (_b.Calls[^1] == "present 1") Assert.Equal([new RectF(0, 0, _b.Width, 360)], _b.Presented);
        else Assert.Equal("end", _b.Calls[^1]);
    }

    [Fact]
    public void After_a_swapped_frame_the_next_is_copied_whole_before_parts_resume()
    {
        StartRun();
        _b.Capture = true;
        Frame(new Vector2(110, 100));
        Assert.Equal("end", _b.Calls[^1]);
        _b.Capture = false;
        // the swapped picture is not the one drawn over next: the whole frame first
        Frame(new Vector2(120, 100));
        Assert.Equal([Whole], _b.Presented);
        Frame(new Vector2(130, 100));
        Assert.Equal([new RectF(96, 96, 64, 32)], _b.Presented);
    }

    [Fact]
    public void A_window_that_cannot_present_in_part_swaps_every_frame()
    {
        _b.Parts = false;
        Frame(new Vector2(100, 100));
        Frame(new Vector2(110, 100));
        Frame(new Vector2(120, 100));
        Assert.Equal(3, _b.Calls.Count(c => c == "end"));
        Assert.Empty(_b.Presented);
    }
}
