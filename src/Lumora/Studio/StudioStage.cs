/*
 * Handles drawing and input for the sky, keeping only the state of one press; the cues, the
 * selection and the playhead belong to the controller and its editor. A press records the ring it
 * hit in _dragId and the sky point under it in _pressWorld. The rest follows from that: a click
 * places a cue only if no ring was hit, and a drag moves cues by their offset from the pressed
 * point. Draw and CueAt apply the same time window and depth test, so picking follows what is
 * drawn.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Studio;

/// <summary>
/// The sky as the stage: a click places the selected firework at that point and at the playhead; the cues
/// near the playhead show as rings in their colours (fading with their distance in time) and can be
/// dragged across the sky. While the show plays the sky stays clear.
/// </summary>
public sealed class StudioStage : Graphic, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Cues this many seconds either side of the playhead show on the sky.</summary>
    public const double Window = 2.0;
    private const float RingSize = 34f;

    public StudioController? controller;
    public Sprite? ring;
    public Sprite? dot;

    /// <summary>
    /// Id of the cue whose ring took the last press; -1 when the press hit none or its drag has
    /// ended.
    /// </summary>
    private int _dragId = -1;
    private Vector3 _pressWorld;

    private StudioController? C => IsAlive(controller) ? controller : null;

    protected override void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline)
    {
        var r = screenRect;
        var c = C;
        if (c is null || c.playing || ring is null) return;
        var g = ctx.Graphics;
        float k = MathF.Abs(scale.Y), size = RingSize * k;
        var sel = c.editor.Selected;
        var cues = c.editor.Show.Cues;
        for (int i = 0; i < cues.Count; i++)
        {
            var cue = cues[i];
            double d = Math.Abs(cue.Time - c.playhead);
            bool selected = sel.Contains(cue.Id);
            if (d > Window) continue;
            var s = c.ScreenOf(cue.Position);
            if (s.Z <= 0) continue;
            // An unselected ring fades linearly from 0.95 at the playhead through 0.525 at one
            // second to 0.1 at the window's edge.
            float alpha = selected ? 1f : (float)(1 - d / Window) * 0.85f + 0.1f;
            bool now = d < 0.05;
            float sz = size * (now ? 1.2f : 0.8f + 0.2f * alpha);
            var colour = c.MarkColour(cue).WithAlpha(alpha * ctx.GroupAlpha);
            var dest = ctx.ToTopLeft(new Rect(s.X - sz / 2, s.Y - sz / 2, sz, sz));
            if (selected) g.DrawTexture(ring.Texture, ring.Uv, ctx.ToTopLeft(new Rect(s.X - sz * 0.65f, s.Y - sz * 0.65f, sz * 1.3f, sz * 1.3f)), new Color(1, 1, 1, 0.9f), BlendMode.Alpha);
            g.DrawTexture(ring.Texture, ring.Uv, dest, colour, BlendMode.Alpha);
            if (dot is not null) g.DrawTexture(dot.Texture, dot.Uv, ctx.ToTopLeft(new Rect(s.X - sz * 0.15f, s.Y - sz * 0.15f, sz * 0.3f, sz * 0.3f)), colour, BlendMode.Alpha);
        }
    }

    /// <summary>The cue whose ring is under the screen point, or null.</summary>
    public ShowCue? CueAt(Vector2 p)
    {
        var c = C;
        if (c is null || c.playing) return null;
        float k = RectTransform.ScreenRect.Height / Math.Max(1f, RectTransform.Rect.Height);
        float reach = RingSize * k * 0.6f;
        ShowCue? best = null;
        foreach (var cue in c.editor.Cues)
        {
            if (Math.Abs(cue.Time - c.playhead) > Window) continue;
            var s = c.ScreenOf(cue.Position);
            if (s.Z <= 0) continue;
            float d = Vector2.Distance(new Vector2(s.X, s.Y), p);
            // The reach shrinks to each hit's distance, so the nearest ring wins; of two equally
            // near, the later in the list does.
            if (d <= reach) { reach = d; best = cue; }
        }
        return best;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var c = C;
        _dragId = -1;
        if (c is null) return;
        var cue = CueAt(e.Position);
        if (cue is null) return;
        _dragId = cue.Id;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Pressing an already selected cue without Shift leaves the selection alone, so a group
        // can be dragged by one of its rings.
        if (shift || !c.editor.Selected.Contains(cue.Id)) c.editor.Select(cue.Id, shift);
        _pressWorld = c.SkyPoint(e.Position);
    }

    public void OnPointerClick(PointerEventData e)
    {
        var c = C;
        if (c is null || _dragId >= 0) return;
        c.PlaceAt(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var c = C;
        // A press with Shift need not leave the cue selected, so this is checked again before the
        // drag starts.
        if (c is null || _dragId < 0 || !c.editor.Selected.Contains(_dragId)) return;
        c.editor.BeginDrag();
    }

    public void OnDrag(PointerEventData e)
    {
        var c = C;
        if (c is null || !c.editor.Dragging || _dragId < 0) return;
        // Passes the whole offset since the press, not the step since the last event, and no shift
        // in time.
        c.editor.DragBy(0, c.SkyPoint(e.Position) - _pressWorld, _dragId);
    }

    public void OnEndDrag(PointerEventData e)
    {
        C?.editor.EndDrag();
        _dragId = -1;
    }
}
