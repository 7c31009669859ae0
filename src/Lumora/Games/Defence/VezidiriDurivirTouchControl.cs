using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Defence;

/// <summary>Aiming by touch: a new single touch launches a firework at the touched point, then a short
/// cooldown drops further taps (0.2 s the first time, 0.1 s after).</summary>
public sealed class VezidiriDurivirTouchControl : Behaviour
{
    public float _distanceToSpawnFirework = 8.5f;
    public Vector3 touchPosition;
    public bool _shooting;
    public float _shotDelay = 0.2f;

    protected override void Update()
    {
        CheckTouch();
        Cooldown(ref _shooting, ref _shotDelay);
    }

    public void CheckTouch()
    {
        var game = VezidiriDurivirGameControl.instance;
        if (!IsAlive(game) || !game!.gameStart || Input.TouchCount != 1 || game.numberOfFireworks <= 0) return;
        var touch = Input.GetTouch(0);
        touchPosition = new Vector3(touch.Position.X, touch.Position.Y, _distanceToSpawnFirework);
        if (touch.Phase == TouchPhase.Began && !_shooting)
        {
            var spawner = VezidiriDurivirSpawnControl.instance;
            if (IsAlive(spawner)) spawner!.SpawnFirework(touchPosition);
            _shooting = true;
        }
    }

    internal static void Cooldown(ref bool shooting, ref float shotDelay)
    {
        if (!shooting) return;
        shotDelay -= Time.DeltaTime;
        if (shotDelay <= 0)
        {
            shooting = false;
            shotDelay = 0.1f;
        }
    }
}
