using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Target;

/// <summary>Mouse aiming (the desktop's): the primary button going down is a throw at the pointer.</summary>
public sealed class RoruvudeDoziduMouseInput : RoruvudeDoziduInputBase
{
    public override bool IsFireSnowBall() => Input.GetMouseButtonDown(0);

    public override Vector3 GetRayCastScreenPosition()
    {
        var p = Input.MousePosition;
        return new Vector3(p.X, p.Y, 0);
    }
}
