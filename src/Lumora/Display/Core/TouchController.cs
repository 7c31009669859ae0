using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// Turns touches on the display scene into launch points a fixed distance in front of the main camera.
/// Normal mode launches once per new single touch; snake mode launches every frame a finger is down.
/// </summary>
public sealed class TouchController : Behaviour
{
    /// <summary>Whether a screen point (pixels from the bottom-left) lies over a control of the screen;
    /// the screen's event system answers it.</summary>
    public static Func<Vector2, bool> IsOverControl = Lumora.Engine.UI.EventSystem.IsPointerOverControl;

    public FireworkController? _fireworkController;
    public float _distanceToSpawnFirework = 15f;
    public bool _snakeMode;

    public static bool NoControls(Vector2 _) => false;

    protected override void Update() => CheckTouch();

    public void CheckTouch()
    {
        int count = Input.TouchCount;
        Touch touch;
        if (_snakeMode)
        {
            if (count < 1 || IsPointerOverUIObject()) return;
            touch = Input.GetTouch(0);
        }
        else
        {
            if (count != 1 || IsPointerOverUIObject()) return;
            touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Began) return;
        }

        var cam = Camera.Main;
        if (cam is null || !IsAlive(_fireworkController)) return;
        var viewport = new Vector3(touch.Position.X / Screen.Width, touch.Position.Y / Screen.Height, _distanceToSpawnFirework);
        _fireworkController!.InstantiateRandomFirework(cam.ViewportToWorldPoint(viewport));
    }

    /// <summary>True when the primary pointer is over a control; on a touch screen it follows the first touch.</summary>
    public bool IsPointerOverUIObject()
    {
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        return IsOverControl(pointer);
    }
}
