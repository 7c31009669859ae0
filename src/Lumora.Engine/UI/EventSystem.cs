using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// Pointer ray casts against the screen controls and the dispatch of presses, releases, clicks, drags and
/// wheel turns from the touches and the mouse, once a frame before the components run. A click is a
/// press and a release on the same control; a drag that starts on it cancels the click.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData[] Touches = [new() { PointerId = 0 }, new() { PointerId = 1 }];
    private static readonly PointerEventData Mouse = new() { PointerId = -1 };
    private static readonly PointerEventData Scripted = new() { PointerId = -2 };

    /// <summary>Pixels a pointer must move before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;
    /// <summary>Dispatch on or off (queries keep working).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The top-most raycast target under the screen point, respecting canvas order, draw order,
    /// active state, clipping and canvas groups that let pointers through.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => CanvasSystem.Raycast(screenPoint);

    public static bool IsPointerOverControl(Vector2 screenPoint) => CanvasSystem.Raycast(screenPoint) is not null;

    /// <summary>The mouse is over a control.</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>The pointer (touch finger id, or -1 for the mouse) is over a control now, or its press this
    /// frame began over one (a control that hides itself on the press still swallows the tap).</summary>
    public static bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0) return IsPointerOverControl(Input.MousePosition);
        foreach (var t in Input.Touches)
        {
            if (t.FingerId != pointerId) continue;
            if ((uint)pointerId < (uint)Touches.Length)
            {
                var st = Touches[pointerId];
                if (st.PressFrame == Time.FrameCount && st.PressedOverControl) return true;
            }
            return IsPointerOverControl(t.Position);
        }
        if ((uint)pointerId < (uint)Touches.Length && Touches[pointerId].Down) return IsPointerOverControl(Touches[pointerId].Position);
        return false;
    }

    /// <summary>Clicks the active, interactable control whose object has that name (the top-most when
    /// several have it). Answers whether one was found.</summary>
    public static bool PressByName(string objectName)
    {
        var target = CanvasSystem.FindControlByName(objectName);
        if (target is null) return false;
        var go = target.GameObject;
        var e = Scripted;
        e.Clear();
        var t = go.Transform;
        var p = t is RectTransform rt ? rt.ScreenRect.Center : new Vector2(t.Position.X, t.Position.Y);
        e.Position = e.PressPosition = p;
        e.PointerCurrentRaycast = go;
        e.EligibleForClick = true;
        Exec<IPointerDownHandler>(go, e, static (h, d) => h.OnPointerDown(d));
        Exec<IPointerUpHandler>(go, e, static (h, d) => h.OnPointerUp(d));
        Exec<IPointerClickHandler>(go, e, static (h, d) => h.OnPointerClick(d));
        return true;
    }

    /// <summary>Reads this frame's touches, mouse and wheel and dispatches to the handlers.</summary>
    internal static void Process()
    {
        if (!Enabled) return;
        var touches = Input.Touches;
        for (int id = 0; id < Touches.Length; id++)
        {
            var st = Touches[id];
            bool found = false;
            for (int i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                if (t.FingerId != id) continue;
                found = true;
                HandleTouch(st, t);
                break;
            }
            // a touch that vanished without ending is a cancel
            if (!found && st.Down) Release(st, st.Position, click: false);
        }
        HandleMouse();
    }

    private static void HandleTouch(PointerEventData st, Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (st.Down) Release(st, st.Position, click: false);
                Press(st, t.Position);
                if (t.Position != st.PressPosition) Move(st, t.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!st.Down) Press(st, t.Position);
                Move(st, t.Position);
                break;
            case TouchPhase.Ended:
                if (!st.Down) { Press(st, t.Position); }
                Move(st, t.Position);
                Release(st, t.Position, click: true);
                break;
            case TouchPhase.Canceled:
                if (st.Down) Release(st, t.Position, click: false);
                break;
        }
    }

    private static void Press(PointerEventData st, Vector2 pos)
    {
        st.Clear();
        st.Down = true;
        st.Position = st.PressPosition = pos;
        st.PressFrame = Time.FrameCount;
        var hit = CanvasSystem.Raycast(pos)?.GameObject;
        st.PressedOverControl = hit is not null;
        st.EligibleForClick = true;
        if (hit is null)
        {
            // screen controls win; a press that misses them reaches the 3D object under it
            if (st.PointerId == 0) PhysicsRaycaster.MouseDown(pos);
            hit = PhysicsRaycaster.Pick(pos);
        }
        st.PointerCurrentRaycast = hit;
        if (hit is null) return;
        SetEnter(st, hit);
        st.PointerPress = Exec<IPointerDownHandler>(hit, st, static (h, d) => h.OnPointerDown(d));
        st.ClickTarget = GetEventHandler<IPointerClickHandler>(hit);
        st.PointerPress ??= st.ClickTarget;
        st.PointerDrag = GetEventHandler<IDragHandler>(hit);
    }

    private static void Move(PointerEventData st, Vector2 pos)
    {
        st.Delta = pos - st.Position;
        st.Position = pos;
        if (st.PointerDrag is null) return;
        if (!st.Dragging && Vector2.Distance(pos, st.PressPosition) >= DragThreshold)
        {
            st.Dragging = true;
            Exec<IBeginDragHandler>(st.PointerDrag, st, static (h, d) => h.OnBeginDrag(d));
            if (st.PointerPress is not null && st.PointerPress != st.PointerDrag)
            {
                // the drag takes over: the pressed control is released without a click
                Exec<IPointerUpHandler>(st.PointerPress, st, static (h, d) => h.OnPointerUp(d));
                st.PointerPress = null;
            }
            st.EligibleForClick = false;
        }
        if (st.Dragging && st.Delta != Vector2.Zero && EngineObject.IsAlive(st.PointerDrag))
            Exec<IDragHandler>(st.PointerDrag, st, static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData st, Vector2 pos, bool click)
    {
        st.Position = pos;
        if (st.PointerPress is not null && EngineObject.IsAlive(st.PointerPress))
            Exec<IPointerUpHandler>(st.PointerPress, st, static (h, d) => h.OnPointerUp(d));
        if (click && st.EligibleForClick && st.ClickTarget is not null && EngineObject.IsAlive(st.ClickTarget))
        {
            var hit = CanvasSystem.Raycast(pos)?.GameObject;
            if (hit is null && !st.PressedOverControl) hit = PhysicsRaycaster.Pick(pos);
            st.PointerCurrentRaycast = hit;
            if (hit is not null && GetEventHandler<IPointerClickHandler>(hit) == st.ClickTarget)
                Exec<IPointerClickHandler>(st.ClickTarget, st, static (h, d) => h.OnPointerClick(d));
        }
        if (st.Dragging && st.PointerDrag is not null && EngineObject.IsAlive(st.PointerDrag))
            Exec<IEndDragHandler>(st.PointerDrag, st, static (h, d) => h.OnEndDrag(d));
        SetEnter(st, null);
        st.Clear();
    }

    private static void HandleMouse()
    {
        var pos = Input.MousePosition;
        var m = Mouse;
        m.Delta = pos - m.Position;
        m.Position = pos;
        var hit = CanvasSystem.Raycast(pos)?.GameObject;
        m.PointerCurrentRaycast = hit;
        SetEnter(m, hit);
        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero && hit is not null)
        {
            m.ScrollDelta = wheel;
            var h = GetEventHandler<IScrollHandler>(hit);
            if (h is not null) Exec<IScrollHandler>(h, m, static (x, d) => x.OnScroll(d));
            m.ScrollDelta = Vector2.Zero;
        }
    }

    private static void SetEnter(PointerEventData st, GameObject? hit)
    {
        var target = hit is null ? null : GetEventHandler<IPointerEnterHandler>(hit);
        if (target == st.EnterTarget) return;
        var old = st.EnterTarget;
        st.EnterTarget = target;
        if (old is not null && EngineObject.IsAlive(old)) Exec<IPointerExitHandler>(old, st, static (h, d) => h.OnPointerExit(d));
        if (target is not null) Exec<IPointerEnterHandler>(target, st, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i] is Behaviour b && b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls the handlers of T on the first object up the chain that has any; answers that object.</summary>
    private static GameObject? Exec<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is null) return null;
        var list = target.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not T h || list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (World.ThrowCallbackExceptions) call(h, e);
            else
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Fault(ex); }
            }
        }
        return target;
    }

    internal static void Reset()
    {
        foreach (var t in Touches) { t.Clear(); t.EnterTarget = null; t.PressFrame = -1; t.Position = t.PressPosition = Vector2.Zero; }
        Mouse.Clear(); Mouse.EnterTarget = null; Mouse.Position = Vector2.Zero;
        DragThreshold = 10f;
        Enabled = true;
    }
}
