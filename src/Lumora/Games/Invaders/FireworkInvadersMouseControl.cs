using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>Tap to fire with the mouse: a click released within a quarter second fires, at most one shot
/// every 0.3 s. The desktop calls <see cref="CheckMouse"/> every frame.</summary>
public sealed class FireworkInvadersMouseControl : Behaviour
{
    public static FireworkInvadersMouseControl? instance;

    public FireworkInvadersFriendly? friendly;
    public float delay;
    public float checkTap;
    /// <summary>Check the mouse every frame (there is no touch screen to do it).</summary>
    public bool checkEveryFrame = true;

    protected override void Start() => instance = this;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (!IsAlive(friendly)) return;
        if (checkEveryFrame) CheckMouse();
        if (delay >= 0) delay -= Time.DeltaTime;
        if (checkTap > 0) checkTap -= Time.DeltaTime;
    }

    public void CheckMouse()
    {
        var control = FireworkInvadersGameControl.instance;
        if (!IsAlive(friendly)) return;
        if (Input.GetMouseButtonDown(0) && IsAlive(control) && control!.gameStarted) checkTap = FireworkInvadersTouchControl.TapWindow;
        if (Input.GetMouseButtonUp(0) && checkTap > 0 && delay <= 0)
        {
            Log.Info("Player shoot");
            friendly!.ShootFirework();
            delay += FireworkInvadersTouchControl.ShotGap;
        }
    }
}
