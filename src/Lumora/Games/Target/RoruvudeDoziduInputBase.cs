using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Target;

/// <summary>
/// Aiming of the Target game: every frame of a running game, a throw request is turned into a point in
/// the scene by a ray from the camera against the aim layers, and the launcher throws at it. The two
/// variants differ only in how a request and its screen point are read.
/// </summary>
public abstract class RoruvudeDoziduInputBase : Behaviour
{
    public RoruvudeDoziduPlayer? _player;
    public Camera? _mainCamera;
    public int _snowBallTargetLocationLayerMask = Layers.Everything;
    public float _maxRaycastDistance = 100f;

    protected override void Awake() => _player = GetComponent<RoruvudeDoziduPlayer>();

    /// <summary>A throw is asked for in this frame.</summary>
    public abstract bool IsFireSnowBall();

    /// <summary>The screen point (pixels from the bottom-left) of this frame's request.</summary>
    public abstract Vector3 GetRayCastScreenPosition();

    protected override void Update()
    {
        // a paused game (time stopped) takes no throws
        if (!RoruvudeDoziduPlayer._gameStarted || Time.TimeScale <= 0f) return;
        if (!IsFireSnowBall()) return;
        var screen = GetRayCastScreenPosition();
        // a press on a screen control (pause, exit) is the control's, not a throw
        if (EventSystem.IsPointerOverControl(new Vector2(screen.X, screen.Y))) return;
        if (GetTargetPos(screen, out var point)) FireSnowBall(point);
    }

    /// <summary>Where a ray through the screen point first hits the aim layers within reach.</summary>
    public bool GetTargetPos(Vector3 screenPoint, out Vector3 hitPoint)
    {
        hitPoint = Vector3.Zero;
        var cam = _mainCamera ?? Camera.Main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        if (!Physics.Raycast(ray, out var hit, _maxRaycastDistance, _snowBallTargetLocationLayerMask)) return false;
        hitPoint = hit.Point;
        return true;
    }

    public void FireSnowBall(Vector3 point) => _player?.FireFirework(point);
}
