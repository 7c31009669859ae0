using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// The physics world: bodies move and colliders meet on every fixed step (after the components' physics
/// calls); queries answer against the colliders as they stand. Everything resets with the world.
/// </summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Rigidbody.IsFinite(value)) { Log.Error($"Physics gravity {value} is not a finite vector; keeping {_gravity}"); return; }
            _gravity = value;
        }
    }

    /// <summary>Whether ray casts and overlap tests see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run (tests and benchmarks).</summary>
    public static long StepCount { get; private set; }

    private static Vector3 _gravity = DefaultGravity;
    private static readonly uint[] IgnoreMatrix = new uint[32];
    private static bool _hooked;

    static Physics()
    {
        World.Resetting += OnReset;
        Hook();
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        World.PhysicsStep += Step;
    }

    private static void OnReset()
    {
        // the world drops every subscriber of its step; the physics is hooked again for the next scene
        _hooked = false;
        _gravity = DefaultGravity;
        QueriesHitTriggers = true;
        Array.Clear(IgnoreMatrix);
        StepCount = 0;
        ClearState();
        PhysicsRaycaster.ResetAll();
        Hook();
    }

    /// <summary>Colliders on these two layers never meet (false lets them meet again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers {layerA} and {layerB} must be 0 to 31");
            return;
        }
        if (ignore)
        {
            IgnoreMatrix[layerA] |= 1u << layerB;
            IgnoreMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            IgnoreMatrix[layerA] &= ~(1u << layerB);
            IgnoreMatrix[layerB] &= ~(1u << layerA);
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and <= 31 && layerB is >= 0 and <= 31 && (IgnoreMatrix[layerA] & (1u << layerB)) != 0;

    internal static bool LayersMeet(int a, int b) =>
        (uint)a > 31 || (uint)b > 31 || (IgnoreMatrix[a] & (1u << b)) == 0;
}
