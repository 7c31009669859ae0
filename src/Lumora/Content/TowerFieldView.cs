using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Tower;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

using Level = FireworkTowerLevelController.FireworkTowerLevel;

/// <summary>Keeps the whole board in view between the counters and the shop, for any window shape: a
/// tall window turns the view so the board's long side runs up the screen.</summary>
public sealed class TowerFieldView : Behaviour
{
    public const float Pitch = 58f;
    private int _w, _h;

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
        var rot = MathX.FromEuler(Pitch, tall ? 90f : 0f, 0f);
        Transform.Rotation = rot;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // the nearest distance at which every corner of the board lies inside the free part of the view
        float lo = 5f, hi = 200f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            Transform.Position = -forward * mid;
            if (Fits(cam)) hi = mid; else lo = mid;
        }
        Transform.Position = -forward * hi + new Vector3(0, 0, tall ? 0f : -0.5f);
    }

    private static bool Fits(Camera cam)
    {
        float hw = TowerScene.HalfWidth, hd = TowerScene.HalfDepth;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -hw : hw, 0, (i & 2) == 0 ? -hd : hd);
            var v = cam.WorldToViewportPoint(corner);
            if (v.Z <= 0 || v.X < 0.02f || v.X > 0.98f || v.Y < 0.17f || v.Y > (Screen.Height > Screen.Width ? 0.78f : 0.86f)) return false;
        }
        return true;
    }
}
