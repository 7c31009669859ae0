using System.Collections;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// The launch object of a firework: spawned by the launcher at the tapped point, it shows a marker while
/// it waits in delayed mode and, after its spawn delay, spawns its firework there in the chosen colour.
/// </summary>
public sealed class EffectSpawnManager : Behaviour
{
    private const string FireworkRoutine = "SpawnFirework";
    private const string RemovalRoutine = "DeactivateRoutine";

    /// <summary>The marker shown at the spawner while it waits in the delayed queue.</summary>
    public MeshRenderer? _iconObject;
    public float _existDuration = 1f;
    public float _spawnDelay = 2f;
    public bool _useObjectPool = true;
    public GameObject? _effectAssigned;
    public Color _colour = Color.White;

    // reused waits; the scheduler reads the seconds when a routine yields them
    private readonly WaitForSeconds _delayWait = new(2f);
    private readonly WaitForSeconds _removalWait = new(1f);

    /// <summary>Spawn set-up: the marker takes the firework's colour (seen only in delayed mode) and
    /// the spawner faces the view.</summary>
    private void OnSpawn()
    {
        var firework = Firework();
        if (firework is not null && firework.HasColour()) SetColour();
        else WhiteSprite();
        var launcher = FireworkController.instance;
        if (!IsAlive(launcher) || !launcher!._delayFirework) DisableSprite();
        Transform.Rotation = FireworkController.LiveCameraOrientation();
    }

    /// <summary>Starts the launch: the firework now or after the spawn delay, removal after the spawner's life.</summary>
    public void FireworkBegin()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (_spawnDelay == 0) PlayFirework();
        else if (_spawnDelay > 0) StartRoutine(SpawnAfterDelay(), FireworkRoutine);
        StartRoutine(RemoveAfterLife(), RemovalRoutine);
    }

    private IEnumerator SpawnAfterDelay()
    {
        _delayWait.Seconds = _spawnDelay;
        yield return _delayWait;
        PlayFirework();
    }

    private IEnumerator RemoveAfterLife()
    {
        _removalWait.Seconds = _existDuration;
        yield return _removalWait;
        KillNow();
    }

    public void KillFirework(float seconds)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(RemoveAfter(seconds), RemovalRoutine);
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        _removalWait.Seconds = seconds;
        yield return _removalWait;
        KillNow();
    }

    private void KillNow()
    {
        if (_useObjectPool) ObjectPoolManager.Unspawn(GameObject);
        else Destroy(GameObject);
    }

    /// <summary>Spawns the assigned firework at the spawner, under the fireworks container, and colours it.</summary>
    public void PlayFirework()
    {
        if (!IsAlive(_effectAssigned)) return;
        var copy = ObjectPoolManager.Spawn(_effectAssigned, Transform.Position, Transform.Rotation);
        if (copy is null) return;
        var launcher = FireworkController.instance;
        if (IsAlive(launcher) && IsAlive(launcher!._fireworkObjs)) copy.Transform.SetParent(launcher._fireworkObjs!.Transform);
        copy.SendNotice("OnSpawn");
        copy.GetComponent<FireworkObjectManager>()?.SetColour(_colour);
    }

    /// <summary>Takes a colour from the launcher for the marker and the firework; non-blended fireworks
    /// get it brightened.</summary>
    public void SetColour()
    {
        var launcher = FireworkController.instance;
        var c = IsAlive(launcher) ? launcher!.GetColour(true) : Color.White;
        _colour = c;
        Tint(c);
        var firework = Firework();
        if (firework is not null && !firework._alphaBlended)
        {
            _colour.r += 0.2f;
            _colour.g += 0.2f;
            _colour.b += 0.2f;
        }
    }

    public void WhiteSprite() => Tint(Color.White);

    public void DisableSprite() => Tint(new Color(1f, 1f, 1f, 0f));

    private void Tint(Color c)
    {
        if (_iconObject is null) return;
        _iconObject.Color = c;
        // a transparent marker is not drawn at all, whether or not the renderer blends
        _iconObject.Enabled = c.a > 0f;
    }

    public void SetEffect(GameObject? template) => _effectAssigned = template;

    public bool HasNoRocket() => _spawnDelay == 0;

    private FireworkObjectManager? Firework() =>
        IsAlive(_effectAssigned) ? _effectAssigned!.GetComponent<FireworkObjectManager>() : null;
}
