using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>Retires a pooled object a fixed time after each activation, optionally leaving an explosion.</summary>
public sealed class SelfDeactivator : Behaviour
{
    private const string RoutineName = "DeactivateRoutine";

    public bool useObjectPool = true;
    public float duration = 1f;
    public GameObject? explosionObj;
    public bool usesExplosionObj;

    // made once per copy: each activation then starts its timer without allocating
    private Action? _deactivate;

    protected override void OnEnable() => CallAfter(duration, _deactivate ??= Deactivate, RoutineName);

    // a copy is a pool's: what its first activation would make is made with it
    protected override void AfterCopy(Component original)
    {
        _deactivate = Deactivate;
        ReserveRoutines(1);
    }

    protected override void OnDisable() => StopRoutine(RoutineName);

    private void Deactivate()
    {
        var position = Transform.Position;
        if (useObjectPool) ObjectPoolManager.Unspawn(GameObject);
        else Destroy(GameObject);
        if (usesExplosionObj && IsAlive(explosionObj))
            Instantiate(explosionObj!, position, explosionObj!.Transform.Rotation);
    }
}
