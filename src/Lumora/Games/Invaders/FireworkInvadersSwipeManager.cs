/*
 * Turns a touch or mouse drag into a direction, a velocity and a call to the registered handlers.
 * Update runs DetectSwipe once autoDetectSwipes is set; the input methods record the start and end
 * positions, and DetectSwipe measures them against minSwipeLength and picks a direction from the
 * table. Positions, start time and result are static, so instances share them and they outlive any
 * one instance. Awake must set dpcm before lengths are measured.
 */
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>
/// A general swipe detector with four or eight directions. It runs only once a handler has registered;
/// nothing in the game registers, so it stays idle there.
/// </summary>
public sealed class FireworkInvadersSwipeManager : Behaviour
{
    /// <summary>
    /// Both thresholds are compared with a dot product, which for unit vectors is the cosine of the
    /// angle between them: 0.906 allows about 25 degrees either side, 0.5 allows 60.
    /// </summary>
    public const float eightDirAngle = 0.906f;
    public const float fourDirAngle = 0.5f;
    public const float defaultDPI = 72f;
    public const float dpcmFactor = 2.54f;

    public static FireworkInvadersSwipeManager? instance;

    /// <summary>Shortest swipe, centimetres of screen.</summary>
    public float minSwipeLength = 0.5f;
    public bool triggerSwipeAtMinLength;
    public bool useEightDirections;

    public static float dpcm;
    public static FireworkInvadersSwipe swipeDirection = FireworkInvadersSwipe.None;
    public static Vector2 firstPressPos, secondPressPos;
    public static float swipeStartTime;
    public static bool autoDetectSwipes;
    private static OnSwipeDetectedHandler? _OnSwipeDetected;

    /// <summary>The direction vectors in the order they are tried.</summary>
    public static readonly (FireworkInvadersSwipe key, Vector2 value)[] cardinalDirections =
    [
        (FireworkInvadersSwipe.Up, FireworkInvadersCardinalDirection.Up),
        (FireworkInvadersSwipe.Down, FireworkInvadersCardinalDirection.Down),
        (FireworkInvadersSwipe.Right, FireworkInvadersCardinalDirection.Right),
        (FireworkInvadersSwipe.Left, FireworkInvadersCardinalDirection.Left),
        (FireworkInvadersSwipe.UpRight, FireworkInvadersCardinalDirection.UpRight),
        (FireworkInvadersSwipe.UpLeft, FireworkInvadersCardinalDirection.UpLeft),
        (FireworkInvadersSwipe.DownRight, FireworkInvadersCardinalDirection.DownRight),
        (FireworkInvadersSwipe.DownLeft, FireworkInvadersCardinalDirection.DownLeft),
    ];

    public static event OnSwipeDetectedHandler OnSwipeDetected
    {
        add
        {
            _OnSwipeDetected += value;
            // Switches on the detection in Update; removing a handler leaves it on until
            // ResetStatics.
            autoDetectSwipes = true;
        }
        remove => _OnSwipeDetected -= value;
    }

    protected override void Awake()
    {
        instance = this;
        // Pixels per centimetre, with a fallback when the screen reports 0 dpi: 72 / 2.54 is about
        // 28.3, so a minSwipeLength of 0.5 needs about 14 pixels.
        dpcm = (Screen.Dpi == 0 ? defaultDPI : Screen.Dpi) / dpcmFactor;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (autoDetectSwipes) DetectSwipe();
    }

    public void DetectSwipe()
    {
        // Touch is asked first, and the mouse is read only when touch gives false.
        if (GetTouchInput() || GetMouseInput())
        {
            var currentSwipe = secondPressPos - firstPressPos;
            if (currentSwipe.Length() / dpcm >= minSwipeLength)
            {
                swipeDirection = GetSwipeDirByTouch(currentSwipe);
                // The floor of a millisecond keeps the division finite when start and end share
                // one time; 100 pixels in 0.2 s gives 500 a second.
                float seconds = MathF.Max(Time.GameTime - swipeStartTime, 1e-3f);
                _OnSwipeDetected?.Invoke(swipeDirection, currentSwipe / seconds);
            }
            else if (!triggerSwipeAtMinLength) swipeDirection = FireworkInvadersSwipe.None;
        }
        else swipeDirection = FireworkInvadersSwipe.None;
    }

    public static bool GetTouchInput()
    {
        if (Input.TouchCount < 1) return false;
        var t = Input.GetTouch(0);
        switch (t.Phase)
        {
            // A press only records the start, since there is no end position to measure yet.
            case TouchPhase.Began:
                firstPressPos = t.Position;
                swipeStartTime = Time.GameTime;
                return false;
            default:
                secondPressPos = t.Position;
                return true;
        }
    }

    public bool GetMouseInput()
    {
        if (Input.GetMouseButtonDown(0))
        {
            firstPressPos = Input.MousePosition;
            swipeStartTime = Time.GameTime;
            return false;
        }
        if (Input.GetMouseButtonUp(0))
        {
            secondPressPos = Input.MousePosition;
            return true;
        }
        return triggerSwipeAtMinLength;
    }

    public FireworkInvadersSwipe GetSwipeDirByTouch(Vector2 currentSwipe)
    {
        // Normalizing a zero vector would give NaN; the zero used instead has a dot product of 0
        // with each direction, which passes neither threshold, so the result is None.
        var n = currentSwipe.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(currentSwipe);
        // The first match wins, so table order settles overlaps where a swipe is close enough to
        // two directions.
        foreach (var (key, value) in cardinalDirections)
            if (IsDirection(n, value)) return key;
        return FireworkInvadersSwipe.None;
    }

    public bool IsDirection(Vector2 direction, Vector2 cardinalDirection) =>
        Vector2.Dot(direction, cardinalDirection) > (useEightDirections ? eightDirAngle : fourDirAngle);

    public bool IsSwipingDirection(FireworkInvadersSwipe swipeDir)
    {
        // Detects afresh before comparing, so asking can change swipeDirection and call the
        // handlers; IsSwiping only reads the last result.
        DetectSwipe();
        return swipeDirection == swipeDir;
    }

    public static bool IsSwiping() => swipeDirection != FireworkInvadersSwipe.None;
    public bool IsSwipingUp() => IsSwipingDirection(FireworkInvadersSwipe.Up);
    public bool IsSwipingDown() => IsSwipingDirection(FireworkInvadersSwipe.Down);
    public bool IsSwipingLeft() => IsSwipingDirection(FireworkInvadersSwipe.Left);
    public bool IsSwipingRight() => IsSwipingDirection(FireworkInvadersSwipe.Right);
    public bool IsSwipingUpLeft() => IsSwipingDirection(FireworkInvadersSwipe.UpLeft);
    public bool IsSwipingUpRight() => IsSwipingDirection(FireworkInvadersSwipe.UpRight);
    public bool IsSwipingDownLeft() => IsSwipingDirection(FireworkInvadersSwipe.DownLeft);
    public bool IsSwipingDownRight() => IsSwipingDirection(FireworkInvadersSwipe.DownRight);

    /// <summary>Forgets every handler and the last swipe (a new run).</summary>
    public static void ResetStatics()
    {
        _OnSwipeDetected = null;
        autoDetectSwipes = false;
        swipeDirection = FireworkInvadersSwipe.None;
        firstPressPos = secondPressPos = Vector2.Zero;
    }
}
