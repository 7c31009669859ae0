using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>A bonus ship's own part: its direction, and its retirement through the pool.</summary>
public sealed class FireworkInvadersBonus : Behaviour
{
    public float _movementSpeed = 0.2f;
    public Vector3 direction;
    private bool _ran;

    protected override void Update()
    {
        if (_ran) return;
        _ran = true;
        direction.X = -1;
    }

    public void Unspawn() => ObjectPoolManager.Unspawn(GameObject);
}
