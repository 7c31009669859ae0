/*
 * Start settles the target and the offset once, searching for the player's ship if no target was
 * set, and LateUpdate then closes part of the remaining gap each frame.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

namespace Lumora.Games.Invaders;

/// <summary>Keeps the camera at its first-frame offset from its target, following smoothly.</summary>
public sealed class FireworkInvadersCamera : Behaviour
{
    public static FireworkInvadersCamera? instance;

    public GameObject? target;
    public float smoothing = 5f;
    public Vector3 offset;
    private bool _hasTarget;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (target is null)
        {
            var ship = FindObjectOfType<FireworkInvadersFriendly>();
            if (ship is not null) target = ship.GameObject;
        }
        // Decided only here: a target assigned later is not followed if none was found now.
        _hasTarget = target is not null;
        if (_hasTarget) offset = Transform.Position - target!.Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (!_hasTarget || !IsAlive(target)) return;
        var p = Transform.Position;
        // At smoothing 5, a 0.02 s frame covers a tenth of the gap; the clamp stops frames over
        // 0.2 s from overshooting.
        Transform.Position = p + (target!.Transform.Position + offset - p) * Math.Clamp(smoothing * Time.DeltaTime, 0f, 1f);
    }
}
