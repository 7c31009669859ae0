using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Defence;

/// <summary>Retires a pooled object a fixed time after each activation, bursting through the pool where
/// it stands: a player's firework that met no meteor, an aim marker.</summary>
public sealed class VezidiriDurivirFuse : Behaviour
{
    private const string RoutineName = "FuseRoutine";

    public float duration = 2.4f;
    public GameObject? burstObj;
    public AudioClip? burstSound;

    private Action? _burn;

    protected override void OnEnable() => CallAfter(duration, _burn ??= Burn, RoutineName);

    protected override void OnDisable() => StopRoutine(RoutineName);

    private void Burn()
    {
        var position = Transform.Position;
        ObjectPoolManager.Unspawn(GameObject);
        if (burstObj is not null) ObjectPoolManager.Spawn(burstObj, position, burstObj.Transform.Rotation);
        var player = AudioManager.instance;
        if (burstSound is not null && IsAlive(player)) player!.PlayClip(burstSound);
    }
}
