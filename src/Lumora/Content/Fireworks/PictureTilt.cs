using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content.Fireworks;

/// <summary>A picture shell never bursts square to the eye: each launch leans and turns its picture a
/// little, as a real shell tumbles before it breaks.</summary>
public sealed class PictureTilt : Behaviour
{
    public float roll = 9f, yaw = 22f;

    private void OnSpawn() =>
        Transform.LocalRotation = MathX.FromEuler(0f, Rng.Range(-yaw, yaw), Rng.Range(-roll, roll));
}
