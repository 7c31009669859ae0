using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>Drag steering: while the finger rests left or right of where it went down, the ship moves that way.</summary>
public sealed class FireworkInvadersSwipeControl : Behaviour
{
    public static FireworkInvadersSwipeControl? instance;

    public FireworkInvadersFriendly? friendly;
    /// <summary>Dead zone of the drag, pixels.</summary>
    public float minimumSwipe = 0.5f;
    public bool swipeStart;
    public bool mouseDown;
    public static Vector2 firstPressPos, currentPos, rangeMoved;

    protected override void Start() => instance = this;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (IsAlive(friendly)) ProcessSwipes();
    }

    public void ProcessSwipes()
    {
        if (Input.GetMouseButtonDown(0)) mouseDown = true;
        else if (Input.GetMouseButtonUp(0)) mouseDown = false;
        bool active = GetTouchInput() || mouseDown;
        if (active && !swipeStart)
        {
            firstPressPos = Input.MousePosition;
            swipeStart = true;
        }
        else if (!active) swipeStart = false;
        else
        {
            currentPos = Input.MousePosition;
            rangeMoved = firstPressPos - currentPos;
            if (rangeMoved.X > minimumSwipe) friendly!.MoveLeft();
            else if (rangeMoved.X < -minimumSwipe) friendly!.MoveRight();
        }
    }

    public static bool GetTouchInput() => Input.TouchCount > 0 && Input.GetTouch(0).Phase != TouchPhase.Ended;
}

/// <summary>Tap to fire on a touch screen: a release within a quarter second of the press fires, at most
/// one shot every 0.3 s.</summary>
public sealed class FireworkInvadersTouchControl : Behaviour
{
    public const float TapWindow = 0.25f;
    public const float ShotGap = 0.3f;

    public static FireworkInvadersTouchControl? instance;

    public FireworkInvadersFriendly? friendly;
    public float delay;
    public float checkTap;

    protected override void Start() => instance = this;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (!IsAlive(friendly)) return;
        CheckTouch();
        if (delay >= 0) delay -= Time.DeltaTime;
        if (checkTap > 0) checkTap -= Time.DeltaTime;
    }

    public void CheckTouch()
    {
        var control = FireworkInvadersGameControl.instance;
        if (Input.TouchCount < 1 || !IsAlive(control) || !control!.gameStarted) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) checkTap = TapWindow;
        if (touch.Phase == TouchPhase.Ended && checkTap > 0 && delay <= 0)
        {
            friendly!.ShootFirework();
            delay += ShotGap;
        }
    }
}

/// <summary>Tap to fire with the mouse: a click released within a quarter second fires, at most one shot
/// every 0.3 s. The desktop calls <see cref="CheckMouse"/> every frame.</summary>
public sealed class FireworkInvadersMouseControl : Behaviour
{
    public static FireworkInvadersMouseControl? instance;

    public FireworkInvadersFriendly? friendly;
    public float delay;
    public float checkTap;
    /// <summary>Check the mouse every frame (there is no touch screen to do it).</summary>
    public bool checkEveryFrame = true;

    protected override void Start() => instance = this;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (!IsAlive(friendly)) return;
        if (checkEveryFrame) CheckMouse();
        if (delay >= 0) delay -= Time.DeltaTime;
        if (checkTap > 0) checkTap -= Time.DeltaTime;
    }

    public void CheckMouse()
    {
        var control = FireworkInvadersGameControl.instance;
        if (!IsAlive(friendly)) return;
        if (Input.GetMouseButtonDown(0) && IsAlive(control) && control!.gameStarted) checkTap = FireworkInvadersTouchControl.TapWindow;
        if (Input.GetMouseButtonUp(0) && checkTap > 0 && delay <= 0)
        {
            Log.Info("Player shoot");
            friendly!.ShootFirework();
            delay += FireworkInvadersTouchControl.ShotGap;
        }
    }
}

/// <summary>Keys for desktop players: arrows or A and D steer, space fires, through the ship's own
/// operations and with the tap control's gap between shots.</summary>
public sealed class FireworkInvadersKeyControl : Behaviour
{
    public FireworkInvadersFriendly? friendly;
    public float delay;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (delay >= 0) delay -= Time.DeltaTime;
        if (!IsAlive(friendly)) return;
        bool left = Input.GetKey(Key.Left) || Input.GetKey(Key.A);
        bool right = Input.GetKey(Key.Right) || Input.GetKey(Key.D);
        if (left && !right) friendly!.MoveLeft();
        else if (right && !left) friendly!.MoveRight();
        var control = FireworkInvadersGameControl.instance;
        if (Input.GetKey(Key.Space) && delay <= 0 && IsAlive(control) && control!.gameStarted)
        {
            friendly!.ShootFirework();
            delay = FireworkInvadersTouchControl.ShotGap;
        }
    }
}
