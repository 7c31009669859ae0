using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>
/// The bonus ship's flight behind the rows: it crosses the field from the right edge to the left at its
/// own speed, bobbing a little, and on leaving the field it is no longer counted and goes back to the pool.
/// </summary>
public sealed class FireworkInvadersBonusFlight : Behaviour
{
    public float speed = 0.8f;
    public float bob = 0.06f;
    private float _time;

    protected override void OnEnable() => _time = 0;

    protected override void Update()
    {
        var control = FireworkInvadersGameControl.instance;
        float edge = IsAlive(control) ? control!.movementConstraints : 1.5f;
        _time += Time.DeltaTime;
        var p = Transform.Position;
        p.X -= speed * Time.DeltaTime;
        p.Y = bob * MathF.Sin(_time * 3f);
        Transform.Position = p;
        if (p.X < -edge - 0.6f)
        {
            GetComponent<FireworkInvadersEnemy>()?.KillBonus();
            ObjectPoolManager.Unspawn(GameObject);
        }
    }
}
