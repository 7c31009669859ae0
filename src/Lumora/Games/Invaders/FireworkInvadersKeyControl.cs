using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>Keys for desktop players: arrows or A and D steer, space fires, through the ship's own
/// operations and with the tap control's gap between shots.</summary>
public sealed class FireworkInvadersKeyControl : Behaviour
{
    public FireworkInvadersFriendly? friendly;
    public float delay;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (delay >= 0) delay -= Time.DeltaTime;
        if (!IsAlive(friendly)) return;
        bool left = Input.GetKey(Key.Left) || Input.GetKey(Key.A);
        bool right = Input.GetKey(Key.Right) || Input.GetKey(Key.D);
        if (left && !right) friendly!.MoveLeft();
        else if (right && !left) friendly!.MoveRight();
        var control = FireworkInvadersGameControl.instance;
        if (Input.GetKey(Key.Space) && delay <= 0 && IsAlive(control) && control!.gameStarted)
        {
            friendly!.ShootFirework();
            delay = FireworkInvadersTouchControl.ShotGap;
        }
    }
}
