/*
 * Lets the user drag, scale and turn the gallery picture while edit mode is on. Modify switches
 * the mode and with it whether the image receives pointer events; a press records the starting
 * offset and scale, Update applies the movement each frame, and a release ends it. The two mode
 * flags are static, so all instances share them. Once the camera leaves gallery mode, Update puts
 * a moved picture back and ends editing.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Cameras;

/// <summary>
/// On the gallery picture: while the gallery edit mode is on, a hold drags the picture (the point under
/// the pointer stays put), two touches pinch its scale, and the rotate buttons turn it smoothly.
/// </summary>
public sealed class UILoadImage : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float WheelStep = 0.05f;

    public static bool _imageModify;
    public static bool _moveImage;

    public PhoneCamera? _phoneCamera;
    public Vector3 _localPos;
    public Quaternion _startRot = Quaternion.Identity;
    public RawImage? _rawImage;
    public RectTransform? _layoutBox;
    public bool _firstMouseDown;
    public float _scaleVal = 1f;
    public Vector2 _offset;
    public Vector3 _rot;

    /// <summary>
    /// Static flags outlive the scene's objects, so a world reset has to clear them.
    /// </summary>
    static UILoadImage() => World.Resetting += static () => { _imageModify = false; _moveImage = false; };

    protected override void Start()
    {
        _rawImage ??= GetComponent<RawImage>();
        _layoutBox ??= Transform as RectTransform;
        _localPos = Transform.LocalPosition;
        _startRot = Transform.LocalRotation;
        if (_rawImage is not null) _rawImage.RaycastTarget = _imageModify;
    }

    public void Modify(bool modify)
    {
        _imageModify = modify;
        _rawImage ??= GetComponent<RawImage>();
        if (_rawImage is not null) _rawImage.RaycastTarget = modify;
        // Each edit starts with an upright target, towards which Update eases the picture.
        if (modify) _rot = Vector3.Zero;
    }

    public void OnUserHold()
    {
        if (_phoneCamera is not null && _phoneCamera.GetGalleryBool() && _imageModify) _moveImage = true;
        // Another press during the same hold must not replace the recorded offset and scale, or
        // the picture would jump.
        if (_firstMouseDown) return;
        var s = Transform.LocalScale;
        _scaleVal = MathF.Min(s.X, s.Y);
        var p = Pointer();
        var local = Transform.LocalPosition;
        // With the pointer 100 right of the centre and the picture at 30, the offset is -70;
        // moving the pointer to 200 puts the picture at 130, the same 100 further.
        _offset = new Vector2(local.X, local.Y) - (p - HalfScreen());
        _firstMouseDown = true;
    }

    public void OnUserRelease()
    {
        _moveImage = false;
        _firstMouseDown = false;
    }

    public void OnPointerDown(PointerEventData e) => OnUserHold();

    public void OnPointerUp(PointerEventData e) => OnUserRelease();

    /// <summary>
    /// Moves only the target angle, so quick presses add up; Update does the turning, and only in
    /// edit mode.
    /// </summary>
    public void Rotate(float angle) => _rot.Z += angle;

    /// <summary>
    /// Restores the position only; scale and rotation stay as they are.
    /// </summary>
    public void ReturnToLocal()
    {
        Transform.LocalPosition = _localPos;
        Modify(false);
    }

    protected override void Update()
    {
        if (_moveImage)
        {
            if (Input.TouchCount < 2)
            {
                var p = Pointer() - HalfScreen();
                Transform.LocalPosition = new Vector3(p.X + _offset.X, p.Y + _offset.Y, 0);
            }
            else
            {
                var t0 = Input.GetTouch(0);
                var t1 = Input.GetTouch(1);
                float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
                float now = Vector2.Distance(t0.Position, t1.Position);
                // Fingers that move 75 pixels further apart add 0.1 to the scale.
                _scaleVal += (now - before) / 750f;
                Transform.LocalScale = new Vector3(_scaleVal, _scaleVal, 0);
            }
        }
        if (_imageModify)
        {
            // the wheel pinches too, for a mouse without a second button held
            float wheel = Input.MouseScrollDelta.Y;
            if (wheel != 0 && _phoneCamera is not null && _phoneCamera.GetGalleryBool())
            {
                var s = Transform.LocalScale;
                // Starts from the current scale, which other code may have set since the last
                // press. At 0.12, a wheel delta of -1 gives 0.07, which is raised to 0.1.
                _scaleVal = MathF.Max(0.1f, MathF.Min(s.X, s.Y) + wheel * WheelStep);
                Transform.LocalScale = new Vector3(_scaleVal, _scaleVal, 0);
            }
            // Covers a tenfold share of the frame time: 20% of the remaining turn at 0.02 s. The
            // cap at 1 prevents overshooting on frames longer than 0.1 s.
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, MathX.FromEuler(_rot), MathF.Min(1f, 10f * Time.DeltaTime));
        }
        if (_phoneCamera is not null && !_phoneCamera.GetGalleryBool() && Transform.LocalPosition != _localPos) ReturnToLocal();
    }

    private static Vector2 Pointer() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>
    /// Integer division drops half a pixel on odd sizes, which cancels out because press and drag
    /// both subtract the same value.
    /// </summary>
    private static Vector2 HalfScreen() => new(Screen.Width / 2, Screen.Height / 2);
}
