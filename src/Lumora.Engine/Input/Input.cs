using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Touches, mouse and keys. The left mouse button is the first touch; holding the right button adds a
/// second touch mirrored about the screen centre, for pinching. Positions are pixels from the bottom-left.
/// </summary>
public static class Input
{
    private static readonly bool[] MousePrev = new bool[3];
    private static readonly bool[] MouseNow = new bool[3];
    private static readonly bool[] MouseDownEdge = new bool[3];
    private static readonly bool[] MouseUpEdge = new bool[3];
    private static readonly bool[] KeyNow = new bool[(int)Key.End + 1];
    private static readonly bool[] KeyDownEdge = new bool[(int)Key.End + 1];
    private static readonly bool[] KeyUpEdge = new bool[(int)Key.End + 1];
    private static readonly Touch[] TouchList = new Touch[2];
    private static int _touchCount;
    private static bool _touch0Down, _touch1Down;
    private static Vector2 _lastMouse;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    public static int TouchCount => _touchCount;
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? TouchList[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static ReadOnlySpan<Touch> Touches => TouchList.AsSpan(0, _touchCount);
    public static bool TouchSupported => true;
    public static bool MousePresent => true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseNow[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MouseDownEdge[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseUpEdge[button];
    public static bool GetKey(Key key) => KeyNow[(int)key];
    public static bool GetKeyDown(Key key) => KeyDownEdge[(int)key];
    public static bool GetKeyUp(Key key) => KeyUpEdge[(int)key];
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => KeyDownEdge[(int)Key.Escape];

    /// <summary>Text typed this frame ("" when none).</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>Files dropped onto the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => Dropped;
    private static readonly List<string> Dropped = new();

    /// <summary>Derives this frame's touches and edges from the raw state. Hosts call it once a frame.</summary>
    public static void Update(RawInput raw)
    {
        var pos = new Vector2(raw.MousePixel.X, Screen.Height - raw.MousePixel.Y);
        MousePosition = pos;
        MouseScrollDelta = new Vector2(0, raw.Wheel);
        for (int b = 0; b < 3; b++)
        {
            MousePrev[b] = MouseNow[b];
            // a click that came and went between two frames is down for this one, so its release
            // arrives on the next: the press and the release both reach the handlers
            MouseNow[b] = raw.MouseButtons[b] || (raw.MousePresses[b] > 0 && !MousePrev[b]);
            MouseDownEdge[b] = MouseNow[b] && !MousePrev[b];
            MouseUpEdge[b] = !MouseNow[b] && MousePrev[b];
        }
        for (int k = 0; k < KeyNow.Length; k++)
        {
            bool was = KeyNow[k], now = raw.Keys[k];
            KeyDownEdge[k] = now && !was;
            KeyUpEdge[k] = !now && was;
            KeyNow[k] = now;
        }
        BuildTouches(pos);
        _lastMouse = pos;
        // a string only on frames with typing, so steady frames allocate nothing
        InputString = raw.Typed.Count == 0 ? "" : new string(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(raw.Typed));
        raw.Typed.Clear();
        Dropped.Clear();
        if (raw.Dropped.Count > 0)
        {
            Dropped.AddRange(raw.Dropped);
            raw.Dropped.Clear();
        }
    }

    private static void BuildTouches(Vector2 pos)
    {
        _touchCount = 0;
        bool down0 = MouseNow[0], down1 = MouseNow[1];
        var delta = pos - _lastMouse;
        if (down0 || _touch0Down)
        {
            TouchList[_touchCount++] = new Touch
            {
                FingerId = 0,
                Position = pos,
                DeltaPosition = _touch0Down ? delta : Vector2.Zero,
                Phase = !_touch0Down ? TouchPhase.Began : !down0 ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        if (down1 || _touch1Down)
        {
            var mirrored = new Vector2(Screen.Width, Screen.Height) - pos;
            TouchList[_touchCount++] = new Touch
            {
                FingerId = 1,
                Position = mirrored,
                DeltaPosition = _touch1Down ? -delta : Vector2.Zero,
                Phase = !_touch1Down ? TouchPhase.Began : !down1 ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        _touch0Down = down0;
        _touch1Down = down1;
    }

    /// <summary>Sets the touches directly (tests of touch handling).</summary>
    public static void SetTouchesForTest(params Touch[] touches)
    {
        _touchCount = Math.Min(touches.Length, TouchList.Length);
        for (int i = 0; i < _touchCount; i++) TouchList[i] = touches[i];
    }

    /// <summary>Sets one key's edge state directly (tests of key handling).</summary>
    public static void SetKeyForTest(Key key, bool down, bool pressedThisFrame)
    {
        KeyNow[(int)key] = down;
        KeyDownEdge[(int)key] = pressedThisFrame;
    }

    public static void Reset()
    {
        Array.Clear(MousePrev); Array.Clear(MouseNow); Array.Clear(MouseDownEdge); Array.Clear(MouseUpEdge);
        Array.Clear(KeyNow); Array.Clear(KeyDownEdge); Array.Clear(KeyUpEdge);
        _touchCount = 0; _touch0Down = _touch1Down = false;
        MousePosition = Vector2.Zero; MouseScrollDelta = Vector2.Zero; _lastMouse = Vector2.Zero;
        InputString = "";
        Dropped.Clear();
    }
}
