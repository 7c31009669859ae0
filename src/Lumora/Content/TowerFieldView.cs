using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

using Level = FireworkTowerLevelController.FireworkTowerLevel;

/// <summary>Keeps the board in view between the counters and the shop, for any window shape: a tall
/// window turns the view so the board's long side runs up the screen. The free band is read from the
/// screen's own controls, so every pad and road stays clear of them.</summary>
public sealed class TowerFieldView : Behaviour
{
    public const float Pitch = 58f;

    /// <summary>Half the depth of what is played on: the roads and pads (the grass beyond may pass under
    /// the controls).</summary>
    public const float PlayHalfDepth = 11.6f;

    /// <summary>The screen's controls above and below the board, when the scene has them.</summary>
    public RectTransform? shop, counters, caption;

    private int _w, _h;
    private float _bandLo, _bandHi;

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        if (Screen.Width != _w || Screen.Height != _h) Fit();
    }

    public void Fit()
    {
        _w = Screen.Width;
        _h = Screen.Height;
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        bool tall = _h > _w;
        (_bandLo, _bandHi) = Band(tall);
        var rot = MathX.FromEuler(Pitch, tall ? 90f : 0f, 0f);
        Transform.Rotation = rot;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // the nearest distance at which every corner of the play area lies inside the free band of the view,
        // the area raised or lowered to the band's middle at each distance tried
        float lo = 5f, hi = 200f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            Place(cam, forward, up, mid);
            if (Fits(cam)) hi = mid; else lo = mid;
        }
        Place(cam, forward, up, hi);
    }

    /// <summary>The free band in viewport heights: above the shop and below the counters and caption.</summary>
    private (float Lo, float Hi) Band(bool tall)
    {
        float lo = 0.17f, hi = tall ? 0.78f : 0.86f;
        if (_h <= 0) return (lo, hi);
        const float margin = 8f;
        if (shop is not null) lo = (shop.ScreenRect.YMax + margin) / _h;
        float top = float.PositiveInfinity;
        if (counters is not null) top = MathF.Min(top, counters.ScreenRect.YMin);
        if (caption is not null) top = MathF.Min(top, caption.ScreenRect.YMin);
        if (!float.IsPositiveInfinity(top)) hi = (top - margin) / _h;
        return hi - lo > 0.2f ? (lo, hi) : (0.02f, 0.98f);
    }

    private void Place(Camera cam, Vector3 forward, Vector3 up, float distance)
    {
        // world height the view spans at the board's distance, per viewport height
        float span = 2f * distance * MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float shift = 0f;
        for (int k = 0; k < 6; k++)
        {
            Transform.Position = -forward * distance + up * shift;
            Extent(cam, out float yMin, out float yMax);
            shift += ((yMin + yMax) * 0.5f - (_bandLo + _bandHi) * 0.5f) * span;
        }
        Transform.Position = -forward * distance + up * shift;
    }

    /// <summary>Where the gates' lamps stand: every road ends at a gate by the board's +x end.</summary>
    public const float GateX = 19f, GateHalfSpread = 6f, GateHeight = 3.4f;

    /// <summary>The play area's corners on the ground, then the gates' lamps at both ends of their row.</summary>
    private static Vector3 Corner(int i) => i < 4
        ? new((i & 1) == 0 ? -TowerScene.HalfWidth : TowerScene.HalfWidth, 0, (i & 2) == 0 ? -PlayHalfDepth : PlayHalfDepth)
        : new(GateX, GateHeight, i == 4 ? -GateHalfSpread : GateHalfSpread);

    private const int Corners = 6;

    private static void Extent(Camera cam, out float yMin, out float yMax)
    {
        yMin = float.PositiveInfinity;
        yMax = float.NegativeInfinity;
        for (int i = 0; i < Corners; i++)
        {
            float y = cam.WorldToViewportPoint(Corner(i)).Y;
            yMin = MathF.Min(yMin, y);
            yMax = MathF.Max(yMax, y);
        }
    }

    private bool Fits(Camera cam)
    {
        for (int i = 0; i < Corners; i++)
        {
            var v = cam.WorldToViewportPoint(Corner(i));
            if (v.Z <= 0 || v.X < 0.02f || v.X > 0.98f || v.Y < _bandLo || v.Y > _bandHi) return false;
        }
        return true;
    }
}
