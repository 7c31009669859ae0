using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.UI;

/// <summary>A screen of a known size and helpers to place controls and press touches.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.SetSize(800, 600);
    }

    /// <summary>A canvas of one pixel per unit, so units and pixels agree.</summary>
    protected static Canvas PixelCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = Canvas.Create(name, new Vector2(800, 600));
        c.Scaler!.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.Scaler.ScaleFactor = 1;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A box anchored and pivoted at the parent's bottom-left, at (x, y) with size (w, h).</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    protected static Image ImageBox(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }

    protected static Button ButtonBox(string name, Transform parent, float x, float y, float w, float h)
    {
        var img = ImageBox(name, parent, x, y, w, h);
        return img.GameObject.AddComponent<Button>();
    }

    protected static Touch T(TouchPhase phase, float x, float y, int finger = 0) =>
        new() { FingerId = finger, Phase = phase, Position = new Vector2(x, y) };

    /// <summary>One frame with these touches (none for an empty call).</summary>
    protected static void Step(params Touch[] touches)
    {
        Engine.Input.SetTouchesForTest(touches);
        World.Step(1f / 60f);
        Engine.Input.SetTouchesForTest();
    }

    protected static void Tap(float x, float y)
    {
        Step(T(TouchPhase.Began, x, y));
        Step(T(TouchPhase.Ended, x, y));
    }

    protected override void Dispose(bool disposing)
    {
        Engine.Input.SetTouchesForTest();
        Screen.SetSize(1280, 720);
        base.Dispose(disposing);
    }
}

/// <summary>Records the 2D calls of a frame (the UI and the particle renderer's composite).</summary>
internal sealed class RecordingGraphics : NullGraphics
{
    public readonly List<(string Kind, RectF Rect, Color Color, Texture2D? Texture, RectF Src, BlendMode Blend)> Calls = new();
    public readonly List<RectF?> Scissors = new();
    public readonly List<Vector2[]> Triangles = new();
    public override void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) =>
        Calls.Add(("tex", dest, tint, texture, src, blend));
    public override void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) => Calls.Add(("rect", dest, color, null, default, blend));
    public override void DrawRoundedRect(RectF dest, float radius, Color color) => Calls.Add(("round", dest, color, null, default, BlendMode.Alpha));
    public override void SetScissor(RectF? rect) => Scissors.Add(rect);
    public override void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) => Triangles.Add(points.ToArray());
}
