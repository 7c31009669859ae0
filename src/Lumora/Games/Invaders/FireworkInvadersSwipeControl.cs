/*
 * Steers the ship from a held touch or mouse button 0. GameStart finds the ship when play begins,
 * and Update then runs ProcessSwipes each frame while that ship is alive, which ProcessSwipes
 * itself does not check. The first held frame fixes an anchor, and later frames compare the
 * pointer with it.
 */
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
            // Anchor minus current makes a leftward drag positive: pressed at 200 and now at 180
            // gives 20, so the ship moves left. The anchor stays put, so a still finger keeps
            // steering.
            rangeMoved = firstPressPos - currentPos;
            if (rangeMoved.X > minimumSwipe) friendly!.MoveLeft();
            else if (rangeMoved.X < -minimumSwipe) friendly!.MoveRight();
        }
    }

    public static bool GetTouchInput() => Input.TouchCount > 0 && Input.GetTouch(0).Phase != TouchPhase.Ended;
}
