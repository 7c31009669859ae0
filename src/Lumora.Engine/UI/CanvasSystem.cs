/*
 * Keeps the registered canvases in one sorted list and takes the object tree under each live root
 * canvas through layout, hit testing, name search and drawing. Registering a canvas also hooks the
 * frame start and the two renderers, once until the next reset. At frame start the layout runs
 * before EventSystem.Process, which calls back into Raycast. Drawing goes forward through the list
 * and through each object's children, while hit tests and name searches go backward, so later
 * entries win.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// The live canvases: their layout pass (fitters bottom-up, then groups and aspect keepers top-down), the
/// pointer ray cast, the search for a control by name and the overlay that draws them, lowest sort order first.
/// </summary>
internal static class CanvasSystem
{
    private static readonly List<Canvas> Canvases = new(8);
    private static readonly CanvasOverlay Overlay = new();
    private static readonly CanvasBackdrop Backdrop = new();
    private static readonly UIDrawContext Ctx = new();
    private static bool _hooked;
    /// <summary>
    /// Only ever grows, even across resets, so no two registrations share a number until it wraps
    /// and ties in sort order resolve by registration.
    /// </summary>
    private static int _serial;
    internal static bool SortDirty;

    /// <summary>
    /// A static constructor runs once, so the reset handler is attached a single time however often
    /// the world resets.
    /// </summary>
    static CanvasSystem() => World.Resetting += OnReset;

    public static IReadOnlyList<Canvas> All => Canvases;

    public static void Register(Canvas c)
    {
        if (!Canvases.Contains(c))
        {
            // Disabling a canvas removes it, so enabling it again gives a new, higher serial and
            // puts it above others of equal sort order.
            c._serial = ++_serial;
            Canvases.Add(c);
            SortDirty = true;
        }
        EnsureHooked();
    }

    /// <summary>Joins the frame: layout, then the pointer dispatch (presses on 3D objects need it too).</summary>
    internal static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        World.FrameStarting += OnFrameStarting;
        RenderSystem.Add(Overlay);
        RenderSystem.Add(Backdrop);
    }

    /// <summary>
    /// Removal keeps the rest in order, so no new sort is needed.
    /// </summary>
    public static void Unregister(Canvas c) => Canvases.Remove(c);

    private static void OnReset()
    {
        Canvases.Clear();
        // Lets the next EnsureHooked call join the frame again after the reset.
        _hooked = false;
        EventSystem.Reset();
    }

    private static void OnFrameStarting()
    {
        // Layout comes first so that the pointer ray casts test this frame's boxes.
        UpdateLayout();
        EventSystem.Process();
    }

    /// <summary>
    /// Insertion sort in place, run only when a registration or a SortOrder change has set the
    /// flag. With orders 0, 5, 2 the 5 shifts one place right and the 2 drops in before it, giving
    /// 0, 2, 5.
    /// </summary>
    private static void Sort()
    {
        if (!SortDirty) return;
        SortDirty = false;
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, Canvases[j])) { Canvases[j + 1] = Canvases[j]; j--; }
            Canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a._serial < b._serial;
    }

    /// <summary>
    /// A canvas nested in another enabled canvas is registered too but fails here, because the walk
    /// from its root already covers its objects.
    /// </summary>
    private static bool Live(Canvas c) => EngineObject.IsAlive(c) && c.IsActiveAndEnabled && c.IsRootCanvas;

    // ---- layout ----

    public static void UpdateLayout()
    {
        Sort();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!Live(c)) continue;
            // Must precede the passes, since the positions below depend on the root's centre and
            // scale.
            c.SyncRootTransform();
            var rt = c.RectTransform;
            FitPass(rt);
            ArrangePass(rt);
        }
    }

    /// <summary>
    /// Children are fitted before their parent, so a parent sized to its content measures boxes
    /// that already have their final fitted size.
    /// </summary>
    private static void FitPass(RectTransform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) FitPass(c);
        var f = t.GameObject.GetComponent<ContentSizeFitter>();
        if (f is not null && f.IsActiveAndEnabled) f.Apply();
    }

    /// <summary>
    /// Works downward: the aspect fitter settles this box, the group then places children inside
    /// it, and each child syncs its local position before its own children are arranged.
    /// </summary>
    private static void ArrangePass(RectTransform t)
    {
        var go = t.GameObject;
        var a = go.GetComponent<AspectRatioFitter>();
        if (a is not null && a.IsActiveAndEnabled) a.Apply();
        var g = go.GetComponent<LayoutGroup>();
        if (g is not null && g.IsActiveAndEnabled) g.Arrange();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf)
            {
                c.SyncLocal();
                ArrangePass(c);
            }
    }

    // ---- ray casts ----

    public static Graphic? Raycast(Vector2 p)
    {
        Sort();
        // Spans practically the whole float range, so nothing is clipped until a mask narrows it.
        var everything = new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!Live(c)) continue;
            var rt = c.RectTransform;
            rt.GetScreenFrame(out var o, out var s);
            var hit = HitWalk(rt, o, s, p, everything);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Tests children from last to first and the object's own graphic after them, the reverse of
    /// drawing. A group that lets pointers through drops its whole subtree, and so does a mask that
    /// does not contain the point; without a mask, children outside this box can still be hit.
    /// </summary>
    private static Graphic? HitWalk(RectTransform t, Vector2 o, Vector2 s, Vector2 p, Rect clip)
    {
        var go = t.GameObject;
        var cg = go.GetComponent<CanvasGroup>();
        if (cg is not null && cg.IsActiveAndEnabled && !cg.BlocksRaycasts) return null;
        var r = RectTransform.ScreenRectOf(t.Rect, o, s);
        var mask = go.GetComponent<RectMask2D>();
        if (mask is not null && mask.IsActiveAndEnabled)
        {
            clip = clip.Intersect(r);
            if (!clip.Contains(p)) return null;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (t.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            c.ChildFrame(o, s, out var co, out var cs);
            var h = HitWalk(c, co, cs, p, clip);
            if (h is not null) return h;
        }
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.RaycastTarget && g.IsActiveAndEnabled && r.Contains(p) && clip.Contains(p)) return g;
        return null;
    }

    // ---- controls by name ----

    public static Component? FindControlByName(string name)
    {
        Sort();
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!Live(c)) continue;
            var found = FindWalk(c.RectTransform, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Descendants are tried before the object itself. A name match without a usable control
    /// returns null, so the search goes on to other objects of the same name.
    /// </summary>
    private static Component? FindWalk(Transform t, string name)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var f = FindWalk(c, name);
            if (f is not null) return f;
        }
        var go = t.GameObject;
        if (go.Name != name) return null;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Selectable s)
            {
                if (s.IsInteractable()) return s;
                // A selectable that is not interactable must not reach the handler test below,
                // which could otherwise return it.
                continue;
            }
            if (list[i] is Behaviour b && b.IsActiveAndEnabled && (b is IPointerClickHandler || b is IPointerDownHandler)
                && CanvasGroup.AllowsInteraction(go))
                return b;
        }
        return null;
    }

    // ---- drawing ----

    private sealed class CanvasOverlay : IOverlayRenderer
    {
        public int Order => 100;
        public void RenderOverlay(IGraphics g) => Draw(g);
    }

    private sealed class CanvasBackdrop : IBackdropRenderer
    {
        public void RenderBackdrop(Camera camera, IGraphics g) => Draw(g, camera);
    }

    public static void Draw(IGraphics g) => Draw(g, null);

    /// <summary>Draws the canvases of one camera's pass, or (camera null) those over every camera.</summary>
    private static void Draw(IGraphics g, Camera? camera)
    {
        if (camera is null)
        {
            // Layout runs again here because components may have changed controls since frame
            // start; a camera's backdrop pass uses the boxes as they stand.
            UpdateLayout();
            // the screen's controls change far less often than they are drawn
            g.BeginLayer();
        }
        Ctx.Graphics = g;
        Ctx.ScreenHeight = Screen.Height;
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!Live(c)) continue;
            // The overlay pass skips canvases bound to a camera; a camera pass keeps those bound
            // to it or to the camera named by its CanvasesOf.
            if (camera is null ? c.RenderCamera is not null
                : !ReferenceEquals(c.RenderCamera, camera) && (camera.CanvasesOf is null || !ReferenceEquals(c.RenderCamera, camera.CanvasesOf))) continue;
            var rt = c.RectTransform;
            rt.GetScreenFrame(out var o, out var s);
            DrawWalk(rt, o, s, 1f, null);
        }
        g.SetScissor(null);
        if (camera is null) g.EndLayer();
    }

    private static void DrawWalk(RectTransform t, Vector2 o, Vector2 s, float alpha, Rect? clip)
    {
        var go = t.GameObject;
        var cg = go.GetComponent<CanvasGroup>();
        // A group of 0.5 inside another of 0.5 gives 0.25; if the inner one ignores its parents,
        // it gives 0.5.
        if (cg is not null && cg.IsActiveAndEnabled) alpha = cg.IgnoreParentGroups ? cg.Alpha : alpha * cg.Alpha;
        if (alpha <= 0.001f) return;
        var r = RectTransform.ScreenRectOf(t.Rect, o, s);
        var graphic = go.GetComponent<Graphic>();
        // Being outside the clip skips only this graphic; children are still walked, as they may
        // lie beyond the box.
        if (graphic is not null && graphic.IsActiveAndEnabled && (clip is null || Overlaps(clip.Value, r)))
        {
            Ctx.GroupAlpha = alpha;
            Ctx.CanvasScale = MathF.Abs(s.Y);
            var outline = go.GetComponent<Outline>();
            graphic.Draw(Ctx, r, s, outline);
        }
        // Read after the object's own graphic is drawn, so the mask clips the children only.
        var mask = go.GetComponent<RectMask2D>();
        bool masked = mask is not null && mask.IsActiveAndEnabled;
        var childClip = clip;
        if (masked)
        {
            childClip = clip is { } cl ? cl.Intersect(r) : r;
            Ctx.Graphics.SetScissor(Ctx.ToTopLeft(childClip.Value));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            c.ChildFrame(o, s, out var co, out var cs);
            DrawWalk(c, co, cs, alpha, childClip);
        }
        // Puts back the outer clip, or none, so that siblings drawn later are not cut by this
        // mask.
        if (masked) Ctx.Graphics.SetScissor(clip is { } outer ? Ctx.ToTopLeft(outer) : null);
    }

    /// <summary>
    /// Boxes that merely touch count as overlapping.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;
}
