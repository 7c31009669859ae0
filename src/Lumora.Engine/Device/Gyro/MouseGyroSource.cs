using System.Numerics;

namespace Lumora.Engine.Device;

/// <summary>
/// A gyroscope steered by hand: dragging with the right mouse button or holding the arrow keys turns
/// the view (yaw and pitch), as turning a phone would. The attitude is reported in a phone's sensor frame,
/// so code written for a real sensor works unchanged.
/// </summary>
public sealed class MouseGyroSource : IGyroSource
{
    /// <summary>Degrees of turn per pixel of drag and per second of a held arrow key.</summary>
    public const float DegreesPerPixel = 0.15f, DegreesPerSecond = 60f;
    public const float MaxPitch = 80f;

    private Vector2 _lastMouse;
    private bool _dragging;

    /// <summary>Degrees to the right of straight ahead.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; set; }

    public Quaternion Attitude
    {
        get
        {
            // a phone's sensor frame: the identity attitude lies flat looking at the floor, so holding it up to
            // the horizon is a quarter turn about x; yaw turns about the vertical, which is the frame's z axis
            var view = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Yaw * MathX.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (-90f - Pitch) * MathX.Deg2Rad);
            // written so that the steering's (-x, -y, z, w) turns it back into the view
            return new Quaternion(-view.X, -view.Y, view.Z, view.W);
        }
    }

    public void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetKey(Key.Left)) Yaw -= DegreesPerSecond * dt;
        if (Input.GetKey(Key.Right)) Yaw += DegreesPerSecond * dt;
        if (Input.GetKey(Key.Up)) Pitch += DegreesPerSecond * dt;
        if (Input.GetKey(Key.Down)) Pitch -= DegreesPerSecond * dt;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(1))
        {
            if (_dragging)
            {
                var d = mouse - _lastMouse;
                Yaw += d.X * DegreesPerPixel;
                // mouse positions grow upwards in the engine's screen space
                Pitch += d.Y * DegreesPerPixel;
            }
            _dragging = true;
        }
        else _dragging = false;
        _lastMouse = mouse;
        Pitch = Math.Clamp(Pitch, -MaxPitch, MaxPitch);
        Yaw %= 360f;
    }
}
