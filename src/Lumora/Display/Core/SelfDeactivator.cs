using System.Collections;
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

    // reused for every activation; the scheduler reads the seconds when the routine yields it
    private readonly WaitForSeconds _wait = new(1f);

    protected override void OnEnable() => StartRoutine(DeactivateRoutine(), RoutineName);

    protected override void OnDisable() => StopRoutine(RoutineName);

    private IEnumerator DeactivateRoutine()
    {
        _wait.Seconds = duration;
        yield return _wait;
        var position = Transform.Position;
        if (useObjectPool) ObjectPoolManager.Unspawn(GameObject);
        else Destroy(GameObject);
        if (usesExplosionObj && IsAlive(explosionObj))
            Instantiate(explosionObj!, position, explosionObj!.Transform.Rotation);
    }
}
