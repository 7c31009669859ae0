using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Target;

/// <summary>Touch aiming: the first touch beginning is a throw at its position.</summary>
public sealed class RoruvudeDoziduMobileInput : RoruvudeDoziduInputBase
{
    public override bool IsFireSnowBall() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    public override Vector3 GetRayCastScreenPosition()
    {
        var p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;
        return new Vector3(p.X, p.Y, 0);
    }
}
