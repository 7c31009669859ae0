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

/// <summary>Turns an object to face the main camera every frame (health bars).</summary>
public sealed class TowerBillboard : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is not null) Transform.Rotation = cam.Transform.Rotation;
    }
}
