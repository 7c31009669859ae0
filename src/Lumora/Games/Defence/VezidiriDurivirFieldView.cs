using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Defence;

/// <summary>
/// Keeps the whole play field in view at any window shape: the camera backs off until the field's width
/// and height both fit, the ground stays near the bottom edge, and the aiming depth follows the camera so
/// a click still lands on the field's plane.
/// </summary>
public sealed class VezidiriDurivirFieldView : Behaviour
{
    public Camera? fieldCamera;
    public float left = -5.8f, right = 5.8f, bottom = -3.1f, top = 9.7f;
    /// <summary>Depth of the plane the fireworks fly in.</summary>
    public float planeZ = -1.3f;
    /// <summary>Share of any spare height that goes under the ground rather than over the sky.</summary>
    public float spareBelow = 0.15f;
    public VezidiriDurivirMouseControl? mouse;
    public VezidiriDurivirTouchControl? touch;

    private int _width, _height;
    private float _fov;

    /// <summary>Distance from the camera to the field's plane.</summary>
    public float Distance { get; private set; }

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        if (Screen.Width != _width || Screen.Height != _height || fieldCamera is null || fieldCamera.FieldOfView != _fov) Fit();
    }

    public void Fit()
    {
        if (fieldCamera is null) return;
        _width = Screen.Width;
        _height = Screen.Height;
        _fov = fieldCamera.FieldOfView;
        float tanY = MathF.Tan(_fov * MathX.Deg2Rad * 0.5f);
        float aspect = fieldCamera.Aspect;
        float halfH = (top - bottom) * 0.5f, halfW = (right - left) * 0.5f;
        float d = MathF.Max(halfH / tanY, halfW / (tanY * aspect));
        float viewHalf = d * tanY;
        float spare = 2f * (viewHalf - halfH);
        float centreY = bottom - spare * spareBelow + viewHalf;
        fieldCamera.Transform.Position = new Vector3((left + right) * 0.5f, centreY, planeZ - d);
        Distance = d;
        if (mouse is not null) mouse._distanceToSpawnFirework = d;
        if (touch is not null) touch._distanceToSpawnFirework = d;
    }
}
