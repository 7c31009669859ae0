/*
 * Drags the unlock handle after the pointer and tests its distance from the unlock spot on each
 * frame of the hold. The pointer handlers only start or end the hold; Update does the moving, and
 * calls Exit as soon as the held handle is on the spot, without waiting for release. Exit ends the
 * hold itself, so the glide home follows an unlock as well as a drop. Awake reads both positions
 * once, before any drag.
 */
using System.Numerics;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;

namespace Lumora.Cameras;

/// <summary>
/// The slide-to-unlock handle of the view lock: held, it follows the pointer; dropped near the unlock
/// spot it leaves the lock mode; let go elsewhere it glides home.
/// </summary>
public sealed class CameraLockCancel : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string UnlockAttempt = "UnlockAttempt", OverlapUnlock = "OverlapUnlock";
    /// <summary>
    /// Distances are tested per axis, so each zone is a square: offsets of 70 and 70 count as near,
    /// although the straight distance is about 99.
    /// </summary>
    public const float NearSpot = 80f, OnSpot = 20f, AtHome = 2f;

    public RectTransform? _thisObject;
    public RectTransform? _exitLockDrag;
    public Vector3 _home;
    public Vector3 _unlockSpot;
    public bool _isBeingPressed;
    public bool _homeValue = true;
    public float normalisedValue;
    public Animator? _animator;

    protected override void Awake()
    {
        _thisObject ??= Transform as RectTransform;
        if (_thisObject is not null) _home = new Vector3(_thisObject.AnchoredPosition, 0);
        if (_exitLockDrag is not null) _unlockSpot = _exitLockDrag.LocalPosition;
    }

    public void OnHold() => _isBeingPressed = true;

    public void OnPointerDown(PointerEventData e) => OnHold();

    public void OnPointerUp(PointerEventData e) => OnDeselect();

    public void OnDeselect()
    {
        normalisedValue = 0;
        _isBeingPressed = false;
    }

    public void ResetPosition()
    {
        if (_thisObject is not null) _thisObject.AnchoredPosition = new Vector2(_home.X, _home.Y);
    }

    public void Exit()
    {
        UI.instance?.OnButtonDownLockMode();
        normalisedValue = 0;
        _isBeingPressed = false;
    }

    protected override void Update()
    {
        if (_thisObject is null) return;
        if (_isBeingPressed)
        {
            var p = UI._touchPosition;
            _thisObject.LocalPosition = new Vector3(p.X, p.Y, 0);
            _animator?.SetTrigger(UnlockAttempt);
            // Marks the handle as away from home, which lets the glide below run once the hold
            // ends.
            _homeValue = false;
            var at = _thisObject.LocalPosition;
            float dx = MathF.Abs(at.X - _unlockSpot.X), dy = MathF.Abs(at.Y - _unlockSpot.Y);
            if (dx <= NearSpot && dy <= NearSpot)
            {
                _animator?.SetTrigger(OverlapUnlock);
                if (dx <= OnSpot && dy <= OnSpot) Exit();
            }
            else _animator?.ResetTrigger(OverlapUnlock);
            return;
        }
        var pos = _thisObject.AnchoredPosition;
        var home = new Vector2(_home.X, _home.Y);
        if (_homeValue) return;
        _animator?.ResetTrigger(UnlockAttempt);
        // The lerp starts from the current position each frame, so the steps compound: 100 units
        // away with 0.1 s frames leaves 90, then 72, then 50.4. The factor reaches 1 after a
        // second, which lands exactly on home.
        normalisedValue += Time.DeltaTime;
        _thisObject.AnchoredPosition = Vector2.Lerp(pos, home, Math.Clamp(normalisedValue, 0, 1));
        var now = _thisObject.AnchoredPosition;
        if (MathF.Abs(now.X - home.X) <= AtHome && MathF.Abs(now.Y - home.Y) <= AtHome) _homeValue = true;
    }
}
