using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Games.Invaders;

/// <summary>
/// Frames the whole play field in the window, whatever its shape: the camera looks down on the field
/// from behind the ship, steeper in a tall window, and backs off until every corner of the field is on
/// screen clear of the counters at the top.
/// </summary>
public sealed class FireworkInvadersFieldView : Behaviour
{
    public Camera? view;
    /// <summary>The field to keep in view: x from −halfWidth to halfWidth, z from near to far.</summary>
    public float halfWidth = 2.7f;
    public float near = -1.55f;
    public float far = 4.6f;
    /// <summary>Share of the window kept free at the top for the counters.</summary>
    public float topMargin = 0.17f;
    public float sideMargin = 0.03f;

    private int _width, _height;

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        if (Screen.Width != _width || Screen.Height != _height) Fit();
    }

    public void Fit()
    {
        if (view is null) return;
        _width = Screen.Width;
        _height = Screen.Height;
        float aspect = (float)_width / Math.Max(1, _height);
        // tall windows look more from above, wide ones more from behind the ship
        float pitch = 50f + 22f * Math.Clamp((1.5f - aspect) / 0.9f, 0f, 1f);
        var rotation = MathX.FromEuler(pitch, 0, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var centre = new Vector3(0, 0, (near + far) * 0.5f);
        float lo = 1f, hi = 60f;
        for (int i = 0; i < 24; i++)
        {
            float d = (lo + hi) * 0.5f;
            Place(centre + back * d, rotation);
            if (Fits()) hi = d;
            else lo = d;
        }
        Place(centre + back * hi, rotation);
    }

    private void Place(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);

    private bool Fits()
    {
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -halfWidth : halfWidth, 0, (i & 2) == 0 ? near : far);
            var v = view!.WorldToViewportPoint(corner);
            if (v.Z <= 0 || v.X < sideMargin || v.X > 1 - sideMargin || v.Y < sideMargin || v.Y > 1 - topMargin) return false;
        }
        return true;
    }
}
