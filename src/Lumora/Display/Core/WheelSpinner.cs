using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>Turns its object steadily about its own forward axis (a wheel's spinning nozzles).</summary>
public sealed class WheelSpinner : Behaviour
{
    public float degreesPerSecond = 360f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
}
