using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Target;

/// <summary>
/// Keeps the whole target field in view at any window shape: the camera's field of view widens for
/// tall windows, leaving room above for the counters and below for the launcher, and the launch point
/// stays at the bottom centre of the view.
/// </summary>
public sealed class RoruvudeDoziduFieldFit : Behaviour
{
    public Camera? _camera;
    public RoruvudeDoziduSpawner? _spawner;
    public Transform? _launchPoint;
    /// <summary>World units kept clear around the spawn area (a target's size).</summary>
    public float _border = 2.2f;
    /// <summary>Share of the view's height kept free above and below the field.</summary>
    public float _topMargin = 0.1f;
    public float _bottomMargin = 0.13f;
    /// <summary>Distance of the launch point in front of the camera.</summary>
    public float _launchDepth = 9f;
    /// <summary>Height of the launch point as a share of the half view below the centre.</summary>
    public float _launchLow = 0.72f;

    private int _w, _h;

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        if (Screen.Width != _w || Screen.Height != _h) Apply();
    }

    public void Apply()
    {
        _w = Screen.Width;
        _h = Screen.Height;
        if (_camera is null || _spawner is null) return;
        var cam = _camera.Transform.Position;
        float depth = MathF.Max(1f, _spawner.Transform.Position.Z - cam.Z);
        float halfW = MathF.Max(MathF.Abs(_spawner.screenLeft), MathF.Abs(_spawner.screenRight)) + _border;
        float top = MathF.Max(_spawner.screenTop, _spawner.screenBottom) + _border - cam.Y;
        float bottom = cam.Y - MathF.Min(_spawner.screenTop, _spawner.screenBottom) + _border;
        float aspect = _camera.Aspect;
        // the tangent of half the vertical view that fits the field with its margins
        float tanV = MathF.Max(top / (1f - 2f * _topMargin), bottom / (1f - 2f * _bottomMargin)) / depth;
        tanV = MathF.Max(tanV, halfW / (depth * aspect));
        _camera.FieldOfView = 2f * MathF.Atan(tanV) * MathX.Rad2Deg;
        if (_launchPoint is not null)
            _launchPoint.Position = cam + new Vector3(0, -_launchDepth * tanV * _launchLow, _launchDepth);
    }
}
