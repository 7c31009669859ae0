/*
 * Fires the ship on a short tap of the first touch, using two countdowns. A press starts checkTap,
 * a release fires only while checkTap is above zero and delay has run out, and Update lowers both
 * after CheckTouch has read the input. Both stand still while there is no live ship.
 */
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>Tap to fire on a touch screen: a release within a quarter second of the press fires, at most
/// one shot every 0.3 s.</summary>
public sealed class FireworkInvadersTouchControl : Behaviour
{
    public const float TapWindow = 0.25f;
    public const float ShotGap = 0.3f;

    public static FireworkInvadersTouchControl? instance;

    public FireworkInvadersFriendly? friendly;
    public float delay;
    public float checkTap;

    protected override void Start() => instance = this;

    public void GameStart()
    {
        if (!IsAlive(friendly)) friendly = FindObjectOfType<FireworkInvadersFriendly>();
    }

    protected override void Update()
    {
        if (!IsAlive(friendly)) return;
        CheckTouch();
        if (delay >= 0) delay -= Time.DeltaTime;
        if (checkTap > 0) checkTap -= Time.DeltaTime;
    }

    public void CheckTouch()
    {
        var control = FireworkInvadersGameControl.instance;
        if (Input.TouchCount < 1 || !IsAlive(control) || !control!.gameStarted) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) checkTap = TapWindow;
        if (touch.Phase == TouchPhase.Ended && checkTap > 0 && delay <= 0)
        {
            friendly!.ShootFirework();
            // Adding to a delay that has dipped below zero keeps the overshoot: -0.01 becomes
            // 0.29.
            delay += ShotGap;
        }
    }
}
