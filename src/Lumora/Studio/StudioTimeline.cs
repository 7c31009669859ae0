/*
 * Maps show time to screen x through viewStart and visibleSeconds, and everything drawn or picked
 * goes through that mapping. Update fits the view to a newly opened show, follows the playhead,
 * clamps the view and lays out the labels; Draw then paints the bands from back to front. A press
 * chooses a gesture, the start of a drag may turn a seek into a range, and each drag event acts on
 * the gesture in force. Draw and CueAt both assign cue rows afresh through Sorted and RowFor, so a
 * mark is picked where it was painted.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Studio;

/// <summary>
/// The timeline along the bottom: a ruler (click to seek, drag to choose a range), the music's waveform
/// with its beats, and a lane of cues drawn as marks in their colours (click to select, Shift to add,
/// drag to move in time). The wheel scrolls; with Ctrl it zooms round the pointer. The playhead is gold;
/// the range is shaded, brighter while it loops.
/// </summary>
public sealed class StudioTimeline : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const double MinVisible = 2, MaxVisible = 600;
    private const float MarkSize = 15f;
    private const int Rows = 4;

    public StudioController? controller;
    /// <summary>
    /// Time at the left edge; it may be slightly negative, which leaves room before the show's
    /// start.
    /// </summary>
    public double viewStart = -0.45;
    public double visibleSeconds = 32;
    public Text[] labels = [];

    private enum Gesture { None, Seek, Range, Cue }
    private Gesture _gesture;
    private double _pressTime;
    private int _leadId = -1;
    /// <summary>
    /// Editor revision that _sorted was built from; -1 means it has not been built yet.
    /// </summary>
    private int _sortedRevision = -1;
    /// <summary>
    /// The controller's opened value at the last fit; a different value makes Update fit the view
    /// again.
    /// </summary>
    private int _fittedFor;
    private readonly List<ShowCue> _sorted = new();
    /// <summary>
    /// The x of the last mark put in each row. It is scratch space shared by Draw and CueAt, so
    /// each refills it before calling RowFor.
    /// </summary>
    private float[] _rowX = new float[Rows];
    /// <summary>
    /// One slot for each whole second from 0 to 3600, the longest show; HalfNames has one for each
    /// half second over the same span.
    /// </summary>
    private static readonly string[] SecondNames = new string[3601];
    private static readonly double[] Steps = [0.5, 1, 2, 5, 10, 15, 30, 60, 120, 300];
    private static readonly string[] HalfNames = new string[7201];

    // bands as shares of the height from the top
    private const float RulerShare = 0.22f, WaveShare = 0.36f;

    private StudioController? C => IsAlive(controller) ? controller : null;

    /// <summary>
    /// The inverse of XOf. With the view starting at 10 and showing 32 seconds over 800 pixels, a
    /// point 200 pixels in is 10 + 0.25 * 32 = 18. The floor of 1 on the width avoids dividing by
    /// zero before layout.
    /// </summary>
    public double TimeAt(float screenX)
    {
        var r = RectTransform.ScreenRect;
        return viewStart + (screenX - r.XMin) / Math.Max(1f, r.Width) * visibleSeconds;
    }

    public float XOf(double t, Rect r) => r.XMin + (float)((t - viewStart) / visibleSeconds * r.Width);

    public void Zoom(double factor, double around)
    {
        double v = Math.Clamp(visibleSeconds * factor, MinVisible, MaxVisible);
        // The share of the view left of the anchor is kept, so that time stays under the pointer.
        // Zooming by 0.8 around 18 with 32 seconds from 10 gives share 0.25, 25.6 seconds visible
        // and a start of 11.6, unless ClampView then moves it.
        double share = (around - viewStart) / visibleSeconds;
        visibleSeconds = v;
        viewStart = around - share * v;
        ClampView();
    }

    /// <summary>The whole show in view (a show just opened).</summary>
    public void FitShow()
    {
        double len = C?.editor.Show.Length ?? 30;
        // A 30 second show gets 31.2 seconds of view, starting at -0.468. Shows longer than about
        // 577 seconds hit MaxVisible, so only their beginning is in view.
        visibleSeconds = Math.Clamp(len * 1.04, MinVisible, MaxVisible);
        viewStart = -visibleSeconds * 0.015;
    }

    private void ClampView()
    {
        double len = C?.editor.Show.Length ?? 30;
        // a little room before the start, so marks at 0 show whole
        double lead = visibleSeconds * 0.015;
        // The view may run two seconds past the end. When the show is shorter than the view the
        // upper bound would fall below the lower one, and Math.Clamp would throw, so it is raised
        // to -lead: 30 seconds in a 40 second view pins the start at -0.6.
        viewStart = Math.Clamp(viewStart, -lead, Math.Max(-lead, len + 2 - visibleSeconds));
    }

    protected override void Update()
    {
        var c = C;
        if (c is null) return;
        if (c.opened != _fittedFor)
        {
            _fittedFor = c.opened;
            FitShow();
        }
        // the view follows the playhead while the show plays
        if (c.playing && _gesture == Gesture.None)
        {
            // The view turns like a page: once the playhead passes nine tenths of the width, or
            // lies before the view, it is put back at one tenth. Any gesture in force suspends
            // this, so the view does not slide under a drag.
            if (c.playhead > viewStart + visibleSeconds * 0.9 || c.playhead < viewStart) viewStart = c.playhead - visibleSeconds * 0.1;
        }
        // Clamped each frame, since the show's length can change without any scrolling.
        ClampView();
        LayoutLabels();
    }

    /// <summary>Time labels under the ruler's main ticks.</summary>
    private void LayoutLabels()
    {
        if (labels.Length == 0) return;
        double step = MajorStep();
        var size = RectTransform.Rect;
        // The first multiple of the step inside the view, never before 0: a view from 11.6 with a
        // step of 5 starts its labels at 15.
        double first = Math.Max(0, Math.Ceiling(viewStart / step) * step);
        int k = 0;
        for (double t = first; t <= viewStart + visibleSeconds && k < labels.Length; t += step)
        {
            var l = labels[k++];
            l.Enabled = true;
            var rt = (RectTransform)l.Transform;
            rt.AnchoredPosition = new Vector2((float)((t - viewStart) / visibleSeconds * size.Width) + 4, -2);
            var name = NameOfSecond(t);
            // The cached names are the same instances each time, so comparing references is enough
            // to avoid setting an unchanged text.
            if (!ReferenceEquals(l.Content, name)) l.Content = name;
        }
        // Labels left over from a wider spread of ticks are hidden rather than removed, ready for
        // later frames.
        for (; k < labels.Length; k++) labels[k].Enabled = false;
    }

    private static string NameOfSecond(double t)
    {
        // the labels' texts are made once, so scrolling allocates nothing
        int s = (int)Math.Round(t);
        // The tolerance absorbs the rounding of repeated additions. 90 gives "1:30"; 1.5 is no
        // whole second and falls through to slot 3 of the half seconds.
        if (Math.Abs(t - s) <= 1e-6 && s >= 0 && s < SecondNames.Length) return SecondNames[s] ??= $"{s / 60}:{s % 60:00}";
        int h = (int)Math.Round(t * 2);
        if (h >= 0 && h < HalfNames.Length) return HalfNames[h] ??= StudioController.Clock2(h / 2.0);
        return StudioController.Clock2(t);
    }

    /// <summary>
    /// Picks the smallest step whose labels stand at least 80 units apart. At 800 units for 32
    /// seconds a second takes 25, so 2 gives 50 and is refused, while 5 gives 125 and is taken.
    /// </summary>
    private double MajorStep()
    {
        double pxPerSecond = RectTransform.Rect.Width / visibleSeconds;
        foreach (var s in Steps)
            if (s * pxPerSecond >= 80) return s;
        return 600;
    }

    // ---- drawing ----

    protected override void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline)
    {
        var r = screenRect;
        var c = C;
        if (c is null) return;
        var g = ctx.Graphics;
        float k = MathF.Abs(scale.Y);
        float top = r.YMax, h = r.Height;
        // From the top: 22% ruler, 36% waveform, and the remaining 42% is the cue lane. Y grows
        // upwards here; ToTopLeft converts each rectangle for the graphics calls.
        float rulerBottom = top - h * RulerShare, waveBottom = rulerBottom - h * WaveShare;
        var all = ctx.ToTopLeft(r);
        g.SetScissor(all);
        g.DrawRect(all, new Color(0.03f, 0.035f, 0.09f, 0.9f * ctx.GroupAlpha));
        g.DrawRect(ctx.ToTopLeft(new Rect(r.XMin, rulerBottom, r.Width, top - rulerBottom)), new Color(0.09f, 0.1f, 0.22f, 0.95f * ctx.GroupAlpha));
        double len = c.editor.Show.Length;

        // past the show's end
        float endX = XOf(len, r);
        if (endX < r.XMax) g.DrawRect(ctx.ToTopLeft(new Rect(endX, r.YMin, r.XMax - endX, h)), new Color(0, 0, 0, 0.45f));

        // the range
        if (c.HasRange)
        {
            float a = XOf(c.rangeFrom, r), b = XOf(c.rangeTo, r);
            var tint = c.loop ? new Color(0.3f, 0.85f, 1f, 0.22f) : new Color(0.6f, 0.65f, 1f, 0.13f);
            g.DrawRect(ctx.ToTopLeft(new Rect(a, r.YMin, b - a, h)), tint);
            var edge = c.loop ? new Color(0.4f, 0.9f, 1f, 0.9f) : new Color(0.7f, 0.75f, 1f, 0.6f);
            g.DrawRect(ctx.ToTopLeft(new Rect(a, r.YMin, 2 * k, h)), edge);
            g.DrawRect(ctx.ToTopLeft(new Rect(b - 2 * k, r.YMin, 2 * k, h)), edge);
        }

        // the ruler's ticks
        double major = MajorStep(), minor = major / (major >= 10 ? 5 : major >= 2 ? 4 : 5);
        for (double t = Math.Floor(viewStart / minor) * minor; t <= viewStart + visibleSeconds; t += minor)
        {
            if (t < 0) continue;
            // t is built by repeated addition, so it counts as a major tick when its ratio is
            // close to a whole number, not exactly equal to one.
            bool big = Math.Abs(t / major - Math.Round(t / major)) < 1e-6;
            float x = XOf(t, r), th = (big ? 0.55f : 0.25f) * (top - rulerBottom);
            g.DrawRect(ctx.ToTopLeft(new Rect(x, rulerBottom, MathF.Max(1, k), th)), new Color(0.7f, 0.75f, 1f, big ? 0.7f : 0.35f));
            if (big) g.DrawRect(ctx.ToTopLeft(new Rect(x, r.YMin, MathF.Max(1, k * 0.6f), rulerBottom - r.YMin)), new Color(1, 1, 1, 0.05f));
        }

        // the waveform, mirrored about its middle
        var wave = c.waveform;
        float mid = (rulerBottom + waveBottom) * 0.5f, half = (rulerBottom - waveBottom) * 0.45f;
        if (wave is not null)
        {
            float col = MathF.Max(2f, 2f * k);
            var waveColour = new Color(0.45f, 0.6f, 1f, 0.55f * ctx.GroupAlpha);
            for (float x = r.XMin; x < r.XMax; x += col)
            {
                // Each column shows the peak over its own stretch of time, so a short loud moment
                // still shows when zoomed out.
                double t0 = TimeAt(x), t1 = TimeAt(x + col);
                float p = wave.PeakBetween(t0, t1);
                if (p <= 0.002f) continue;
                float ph = MathF.Max(1f, p * half);
                g.DrawRect(ctx.ToTopLeft(new Rect(x, mid - ph, col * 0.7f, ph * 2)), waveColour);
            }
        }
        else
        {
            g.DrawRect(ctx.ToTopLeft(new Rect(r.XMin, mid, r.Width, MathF.Max(1, k))), new Color(0.45f, 0.6f, 1f, 0.2f));
        }
        // the beats
        var beats = c.editor.Beats.Beats;
        // Beats are drawn only while they average more than 3 units apart. At 120 beats a minute,
        // 32 seconds hold 64 beats and fit in 800 units, but 600 seconds hold 1200 and are left
        // out.
        if (beats.Count > 0 && visibleSeconds / Math.Max(0.01, 60 / Math.Max(1, c.editor.Beats.Bpm)) < r.Width / (3 * k))
        {
            int i = LowerBound(beats, viewStart);
            for (; i < beats.Count && beats[i] <= viewStart + visibleSeconds; i++)
            {
                float x = XOf(beats[i], r);
                // Counting from the start of the whole list, not from the view, keeps the same
                // beats bright while scrolling.
                g.DrawRect(ctx.ToTopLeft(new Rect(x, waveBottom, MathF.Max(1, k), rulerBottom - waveBottom)), new Color(1f, 0.8f, 0.4f, i % 4 == 0 ? 0.45f : 0.2f));
            }
        }
        g.DrawRect(ctx.ToTopLeft(new Rect(r.XMin, waveBottom, r.Width, MathF.Max(1, k))), new Color(1, 1, 1, 0.08f));

        // the cues
        var sorted = Sorted(c);
        Array.Fill(_rowX, float.MinValue);
        float lane = waveBottom - r.YMin, rowH = lane / Rows, m = MarkSize * k;
        var sel = c.editor.Selected;
        for (int i = 0; i < sorted.Count; i++)
        {
            var cue = sorted[i];
            float x = XOf(cue.Time, r);
            // Rows are assigned before marks outside the view are skipped, because each row
            // depends on the marks before it. Skipping first would make marks change rows as the
            // view scrolls and disagree with CueAt.
            int row = RowFor(x, m);
            if (x < r.XMin - m || x > r.XMax + m) continue;
            float y = waveBottom - rowH * (row + 0.5f);
            var colour = c.MarkColour(cue);
            bool selected = sel.Contains(cue.Id);
            if (selected) Diamond(g, ctx, x, y, m * 1.45f, new Color(1, 1, 1, 0.95f));
            Diamond(g, ctx, x, y, m, colour.WithAlpha(ctx.GroupAlpha));
            // a stem down to the lane's floor ties the mark to its time
            g.DrawRect(ctx.ToTopLeft(new Rect(x - 0.5f * k, r.YMin, MathF.Max(1, k), y - r.YMin - m * 0.5f)), colour.WithAlpha(0.25f));
        }

        // the playhead
        float px = XOf(c.playhead, r);
        var gold = new Color(1f, 0.8f, 0.35f, 1f);
        g.DrawRect(ctx.ToTopLeft(new Rect(px - k, r.YMin, 2 * k, h)), gold);
        g.DrawTexture(UIDraw.RoundedTexture, RectF.Unit, ctx.ToTopLeft(new Rect(px - 7 * k, top - 14 * k, 14 * k, 14 * k)), gold, BlendMode.Alpha, 45f, new Vector2(0.5f, 0.5f));
        // The scissor is lifted at the end so that later drawing is not cut to this rectangle.
        g.SetScissor(null);
    }

    /// <summary>
    /// Takes the first row whose last mark is at least 1.2 mark sizes to the left, so callers must
    /// go through the cues in time order. With m at 15 the gap is 18: marks at 100, 110 and 120 get
    /// rows 0, 1 and 0.
    /// </summary>
    private int RowFor(float x, float m)
    {
        for (int row = 0; row < Rows; row++)
            if (x - _rowX[row] >= m * 1.2f) { _rowX[row] = x; return row; }
        // every row is full here: the lowest takes it
        _rowX[0] = x;
        return 0;
    }

    private static void Diamond(IGraphics g, UIDrawContext ctx, float x, float y, float size, Color colour) =>
        g.DrawTexture(UIDraw.RoundedTexture, RectF.Unit, ctx.ToTopLeft(new Rect(x - size * 0.5f, y - size * 0.5f, size, size)), colour, BlendMode.Alpha, 45f, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Rebuilds the time-ordered list only when the editor's revision has changed. The returned
    /// list is the shared cache, so callers must only read it.
    /// </summary>
    private List<ShowCue> Sorted(StudioController c)
    {
        if (_sortedRevision != c.editor.Revision)
        {
            _sorted.Clear();
            _sorted.AddRange(ShowFile.Sorted(c.editor.Cues));
            _sortedRevision = c.editor.Revision;
        }
        return _sorted;
    }

    /// <summary>
    /// Index of the first entry not less than t, or Count if there is none; the list must be
    /// ascending. For 1, 2, 3 a t of 2 gives 1 and a t of 4 gives 3.
    /// </summary>
    private static int LowerBound(IReadOnlyList<double> a, double t)
    {
        int lo = 0, hi = a.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (a[mid] < t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // ---- the pointer ----

    /// <summary>The cue whose mark is under the screen point, or null.</summary>
    public ShowCue? CueAt(Vector2 p)
    {
        var c = C;
        if (c is null) return null;
        var r = RectTransform.ScreenRect;
        float k = r.Height / Math.Max(1f, RectTransform.Rect.Height);
        float top = r.YMax, h = r.Height, waveBottom = top - h * (RulerShare + WaveShare);
        if (p.Y > waveBottom) return null;
        var sorted = Sorted(c);
        Array.Fill(_rowX, float.MinValue);
        float lane = waveBottom - r.YMin, rowH = lane / Rows, m = MarkSize * k;
        ShowCue? best = null;
        float bestD = m * 0.9f;
        foreach (var cue in sorted)
        {
            float x = XOf(cue.Time, r);
            int row = RowFor(x, m);
            float y = waveBottom - rowH * (row + 0.5f);
            // Vertical distance counts for less, so at scale 1 a mark is caught within 13.5 units
            // sideways and 22.5 up or down. Ties go to the later cue, which is also painted on
            // top.
            float d = MathF.Max(MathF.Abs(p.X - x), MathF.Abs(p.Y - y) * 0.6f);
            if (d <= bestD) { bestD = d; best = cue; }
        }
        return best;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var c = C;
        if (c is null) return;
        var r = RectTransform.ScreenRect;
        float waveBottom = r.YMax - r.Height * (RulerShare + WaveShare);
        _pressTime = Math.Clamp(TimeAt(e.Position.X), 0, c.editor.Show.Length);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (e.Position.Y > waveBottom)
        {
            _gesture = Gesture.Seek;
            // Seeking outside the range drops it; holding Shift keeps it.
            if (c.HasRange && (_pressTime < c.rangeFrom || _pressTime > c.rangeTo) && !shift) c.ClearRange();
            c.Seek(_pressTime);
            return;
        }
        var cue = CueAt(e.Position);
        if (cue is null)
        {
            _gesture = Gesture.Seek;
            c.editor.SelectNone();
            c.Seek(_pressTime);
            return;
        }
        _gesture = Gesture.Cue;
        _leadId = cue.Id;
        if (shift || !c.editor.Selected.Contains(cue.Id)) c.editor.Select(cue.Id, shift);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var c = C;
        if (c is null) return;
        // Tests where the press began, since the pointer may have moved to another band. A drag
        // from the ruler or waveform selects a range; one from an empty spot in the lane goes on
        // seeking.
        if (_gesture == Gesture.Seek && e.PressPosition.Y > RectTransform.ScreenRect.YMax - RectTransform.ScreenRect.Height * (RulerShare + WaveShare))
            _gesture = Gesture.Range;
        if (_gesture == Gesture.Cue && c.editor.Selected.Contains(_leadId)) c.editor.BeginDrag();
    }

    public void OnDrag(PointerEventData e)
    {
        var c = C;
        if (c is null) return;
        double t = Math.Clamp(TimeAt(e.Position.X), 0, c.editor.Show.Length);
        switch (_gesture)
        {
            case Gesture.Range:
                c.SetRange(c.editor.SnapTime(_pressTime), c.editor.SnapTime(t));
                break;
            case Gesture.Seek:
                c.Seek(t);
                break;
            case Gesture.Cue when c.editor.Dragging:
                // The shift is measured from the press, not from the last event; both times are
                // clamped to the show, and the position in the sky is left alone.
                c.editor.DragBy(t - _pressTime, Vector3.Zero, _leadId);
                break;
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        C?.editor.EndDrag();
        _gesture = Gesture.None;
    }

    public void OnScroll(PointerEventData e)
    {
        var c = C;
        if (c is null) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        // The two factors are inverses, so one notch in and one notch out restore the scale unless
        // a limit was reached.
        if (ctrl) Zoom(e.ScrollDelta.Y > 0 ? 0.8 : 1.25, TimeAt(e.Position.X));
        else
        {
            viewStart -= e.ScrollDelta.Y * visibleSeconds * 0.1;
            ClampView();
        }
    }
}
