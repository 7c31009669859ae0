using System.Collections;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// The root component of a firework template. On a catalogue template it holds the firework's catalogue
/// data; on a launched copy it runs the copy's short life and takes the chosen colour.
/// </summary>
public sealed class FireworkObjectManager : Behaviour
{
    public const int LaunchLayer = 18;
    private const string RemovalRoutine = "DeactivateRoutine";
    private const float PreviewSeconds = 4f;

    public bool _alwaysUnlocked;
    public int _unlockCost = 5;
    public bool _isRandomType;
    public string _objRef = "";
    public GameObject? _spawnType;
    public bool _useObjectPool = true;
    public float _duration = 1f;
    public SphereBurst[] _blasts = [];
    public bool _alphaBlended;
    public Color _colour = Color.White;
    public bool _isLocked = true;
    public bool _randomiseEnabled = true;

    // reused by every removal; the scheduler reads the seconds when the routine yields it
    private readonly WaitForSeconds _removalWait = new(1f);

    // the lock state that counts is the catalogue template's; copies start locked
    protected override void Awake() => _isLocked = true;

    /// <summary>Spawn start-up: removal after the duration, then the launch begin.</summary>
    private void OnSpawn()
    {
        KillFirework(_duration);
        FireworkBegin();
    }

    /// <summary>Moves the visual body onto the launch layer.</summary>
    public void FireworkBegin()
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.Layer != LaunchLayer) ChangeLayer(LaunchLayer);
    }

    /// <summary>Preview start-up: on the default layer, removed after four seconds.</summary>
    public void PreviewBegin()
    {
        ChangeLayer(0);
        KillFirework(PreviewSeconds);
    }

    /// <summary>The main bursts take the colour.</summary>
    public void SetColour(Color colour)
    {
        _colour = colour;
        for (int i = 0; i < _blasts.Length; i++)
            if (IsAlive(_blasts[i])) _blasts[i].startColour = _colour;
    }

    /// <summary>The layer goes on the first child, its children and theirs; the root keeps its own.</summary>
    public void ChangeLayer(int layer)
    {
        if (Transform.ChildCount == 0) return;
        var first = Transform.GetChild(0);
        first.GameObject.Layer = layer;
        for (int i = 0; i < first.ChildCount; i++)
        {
            var child = first.GetChild(i);
            child.GameObject.Layer = layer;
            for (int j = 0; j < child.ChildCount; j++) child.GetChild(j).GameObject.Layer = layer;
        }
    }

    public void KillFirework(float seconds)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(DeactivateRoutine(seconds), RemovalRoutine);
    }

    private IEnumerator DeactivateRoutine(float seconds)
    {
        _removalWait.Seconds = seconds;
        yield return _removalWait;
        if (_useObjectPool) ObjectPoolManager.Unspawn(GameObject);
        else Destroy(GameObject);
    }

    public bool GetLockedState() => !_alwaysUnlocked && _isLocked;
    public void SetLockedState(bool locked) => _isLocked = locked;
    public bool CheckLocked(string code) => code == _objRef;
    public bool HasColour() => _blasts.Length > 0;
    public bool NoColour() => _blasts.Length == 0;
    public string GetRef() => _objRef;
    public void SetRef(string code) => _objRef = code;
    public bool IsRandom() => _isRandomType;
    public GameObject? GetRocketType() => _spawnType;
    public int GetFireworkCost() => _unlockCost;
    public float GetDuration() => _duration;
    public bool ReturnAlphaBlendStatus() => _alphaBlended;
}
