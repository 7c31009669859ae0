using System.Collections;
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

using UI = Lumora.Display.UI.UI;
using UIFireworkSelectButton = Lumora.Display.UI.UIFireworkSelectButton;

/// <summary>
/// The display scene's launcher: the catalogue, what a tap launches, random draws from a section,
/// delayed mode, previews and the clearing of launched objects.
/// </summary>
public sealed class FireworkController : Behaviour
{
    /// <summary>One catalogue section: position 0 may hold the section's random entry.</summary>
    [DataRecord]
    public sealed class FireworkTypes
    {
        public FireWorkType _type;
        public GameObject[] _firework = [];
    }

    private const int RandomDraws = 99;
    private const int SnakePreviewCount = 11;
    private const int SinglePreviewPoint = 4;

    public static FireWorkType _fireWorkType;
    public static FireWorkType _uiType;
    public static int _fireWorkTypeNumber;
    public static FireworkController? instance;

    // the chosen section outlives a scene, as the screen expects, but not a fresh start of the world
    static FireworkController() => World.Resetting += static () =>
    {
        _fireWorkType = default;
        _uiType = default;
        _fireWorkTypeNumber = 0;
    };

    public List<FireworkTypes> _fireworkTypesList = new();
    public GameObject? _fireworkObjs;
    public UI? _ui;
    public bool _delayFirework;
    public bool _delayedFireworksRunning;
    public bool _nothingSelected = true;
    public List<EffectSpawnManager> _delayFireworkList = new();
    public ColourPicker? _colourPicker;
    public GameObject? _currentFirework;
    public TouchController? _touchController;
    public int _numberOfTypes;
    public Transform[] _previewTransform = [];
    public readonly WaitForSeconds delaySnakeWait = new(0.05f);
    public readonly WaitForFixedUpdate waitForFixed = new();
    public readonly WaitForSeconds waitForSec = new(0.1f);
    public UIFireworkSelectButton? _selectedButton;

    private readonly List<SelfDeactivator> _deactivatorScratch = new();
    private readonly List<Transform> _childScratch = new();

    /// <summary>Previews and spawners face the view: the orientation of the camera rig's picture object
    /// (which turns with the rig in AR), or of the main camera in a scene without a rig.</summary>
    public static Quaternion LaunchOrientation() =>
        IsAlive(Cameras.PhoneCamera.instance) ? Cameras.PhoneCamera.instance!.Transform.Rotation
        : Camera.Main is { } cam ? cam.Transform.Rotation : Quaternion.Identity;

    protected override void Awake()
    {
        if (!IsAlive(instance)) instance = this;
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _colourPicker = GetComponent<ColourPicker>();
        _numberOfTypes = _fireworkTypesList.Count;
    }

    protected override void OnDisable()
    {
        // the launch routine ends with the object; taps must not stay blocked by it
        _delayedFireworksRunning = false;
    }

    // ---- launching ----

    /// <summary>Launches the selected firework (or a draw from its section) at a world position.</summary>
    public void InstantiateRandomFirework(Vector3 position)
    {
        if (_nothingSelected || _delayedFireworksRunning) return;
        var current = Manager(_currentFirework);
        if (_colourPicker is not null && _colourPicker._fireworkColourRandom && current is not null && current.HasColour())
            _colourPicker.RandomColour();

        GameObject? firework;
        if (current is not null && current._isRandomType) firework = DrawFromSection(_fireWorkTypeNumber);
        else firework = _currentFirework;
        var chosen = Manager(firework);
        if (chosen is null) return;

        // a missing spawner template still goes to the pools, which log it
        var spawnerTemplate = chosen._spawnType;
        var spawnerObj = ObjectPoolManager.Spawn(spawnerTemplate, position,
            IsAlive(spawnerTemplate) ? spawnerTemplate!.Transform.Rotation : Quaternion.Identity);
        if (spawnerObj is null) return;
        spawnerObj.Transform.SetParent(IsAlive(_fireworkObjs) ? _fireworkObjs!.Transform : null);

        var spawner = spawnerObj.GetComponent<EffectSpawnManager>();
        if (spawner is null)
        {
            // not a launch object: nothing could ever begin or return it
            ObjectPoolManager.Unspawn(spawnerObj);
            return;
        }
        spawner._effectAssigned = firework;
        spawnerObj.SendNotice("OnSpawn");

        if (_delayFirework) _delayFireworkList.Add(spawner);
        else spawner.FireworkBegin();
    }

    /// <summary>Up to 99 draws from positions 1 to n-1 of the section; the first unlocked template that
    /// takes part in random draws, or null.</summary>
    private GameObject? DrawFromSection(int sectionIndex)
    {
        if ((uint)sectionIndex >= (uint)_fireworkTypesList.Count) return null;
        var list = _fireworkTypesList[sectionIndex]._firework;
        if (list.Length < 2) return null;
        for (int draw = 0; draw < RandomDraws; draw++)
        {
            var candidate = list[Rng.Range(1, list.Length - 1)];
            var m = Manager(candidate);
            if (m is not null && !m.GetLockedState() && m._randomiseEnabled) return candidate;
        }
        return null;
    }

    private static FireworkObjectManager? Manager(GameObject? template) =>
        IsAlive(template) ? template!.GetComponent<FireworkObjectManager>() : null;

    // ---- delayed mode ----

    public bool GetFireworksDelayedState() => _delayFirework;

    public void SetFireworksDelayedState(bool on) => _delayFirework = on;

    /// <summary>Hides the markers of the queue and begins the queued spawners.</summary>
    public void LaunchDelayedFireworks()
    {
        // a second start would begin the same spawners twice
        if (_delayedFireworksRunning) return;
        for (int i = 0; i < _delayFireworkList.Count; i++)
            if (IsAlive(_delayFireworkList[i])) _delayFireworkList[i].DisableSprite();
        StartRoutine(DelayedFireworkTrigger(), nameof(DelayedFireworkTrigger));
    }

    /// <summary>Spawners without a spawn delay begin three per physics step; those with one, 0.05 s apart.</summary>
    private IEnumerator DelayedFireworkTrigger()
    {
        _delayedFireworksRunning = true;
        int snakeShots = 2;
        int index = 0;
        while (index < _delayFireworkList.Count)
        {
            var spawner = _delayFireworkList[index];
            bool alive = IsAlive(spawner) && spawner.GameObject.ActiveInHierarchy;
            if (alive) spawner.FireworkBegin();
            if (alive && spawner._spawnDelay != 0)
            {
                yield return delaySnakeWait;
                index++;
            }
            else if (snakeShots <= 0)
            {
                yield return waitForFixed;
                snakeShots = 2;
                index++;
            }
            else
            {
                snakeShots--;
                index++;
            }
        }
        _delayFireworkList.Clear();
        _delayedFireworksRunning = false;
    }

    /// <summary>Discards the queue, after any running delayed launch has finished.</summary>
    public void ClearDelayedFireworks() =>
        StartRoutine(ClearDelayedFireworksTrigger(), nameof(ClearDelayedFireworksTrigger));

    private IEnumerator ClearDelayedFireworksTrigger()
    {
        while (_delayedFireworksRunning) yield return waitForSec;
        for (int i = 0; i < _delayFireworkList.Count; i++)
        {
            var spawner = _delayFireworkList[i];
            if (IsAlive(spawner)) ObjectPoolManager.Unspawn(spawner.GameObject);
        }
        _delayFireworkList.Clear();
    }

    // ---- previews ----

    /// <summary>Shows one firework at the preview points: eleven in a row for the snake section, else one.</summary>
    public void PreviewFirework(GameObject? template)
    {
        if (_previewTransform.Length == 0) return;
        if (_uiType == FireWorkType.Snake)
        {
            StartRoutine(SpawnSnakePreview(template), nameof(SpawnSnakePreview));
            return;
        }
        // with fewer points than five the last one stands in
        var point = _previewTransform[Math.Min(SinglePreviewPoint, _previewTransform.Length - 1)];
        if (!IsAlive(point)) return;
        var copy = ObjectPoolManager.Spawn(template, point.Position, LaunchOrientation());
        if (copy is null) return;
        copy.Transform.SetParent(IsAlive(_fireworkObjs) ? _fireworkObjs!.Transform : null);
        var m = copy.GetComponent<FireworkObjectManager>();
        m?.SetColour(GetColour(true));
        m?.PreviewBegin();
        copy.Layer = 0;
    }

    private IEnumerator SpawnSnakePreview(GameObject? template)
    {
        int count = Math.Min(SnakePreviewCount, _previewTransform.Length);
        for (int k = 0; k < count; k++)
        {
            var point = _previewTransform[k];
            if (!IsAlive(point)) yield break;
            var copy = ObjectPoolManager.Spawn(template, point.Position, LaunchOrientation());
            if (copy is null) yield break;
            copy.Transform.Position = point.Position;
            var m = copy.GetComponent<FireworkObjectManager>();
            m?.SetColour(GetColour(true));
            m?.PreviewBegin();
            yield return waitForFixed;
        }
    }

    // ---- selection ----

    /// <summary>The shown section becomes the section of the next selection; snake mode follows it.</summary>
    public void SelectType()
    {
        _fireWorkType = _uiType;
        if (IsAlive(_touchController)) _touchController!._snakeMode = _uiType == FireWorkType.Snake;
        for (int i = _fireworkTypesList.Count - 1; i >= 0; i--)
        {
            if (_fireworkTypesList[i]._type != _fireWorkType) continue;
            _fireWorkTypeNumber = i;
            break;
        }
    }

    public void SetCurrentFirework(GameObject? template) => _currentFirework = template;

    /// <summary>Moves the highlight to the pressed button, or removes it when the highlighted one was
    /// pressed again; answers whether a button is now selected.</summary>
    public bool ButtonSelected(UIFireworkSelectButton? button)
    {
        bool result;
        if (button is null || ReferenceEquals(button, _selectedButton))
        {
            _ui?.SetRandomToggle(false, false);
            _selectedButton = null;
            result = false;
        }
        else
        {
            _selectedButton?.SetDefaultColour(true);
            _selectedButton = button;
            var firework = button._myFirework;
            _ui?.SetRandomToggle(firework is not null && firework._randomiseEnabled, firework is not null && !firework._isRandomType);
            result = true;
        }
        _nothingSelected = !result;
        return result;
    }

    /// <summary>Flips the selected firework's part in random draws and shows the new state.</summary>
    public void SetRandomToggle()
    {
        if (_selectedButton is null) return;
        bool state = _selectedButton.SetRandomToggle();
        _ui?.SetRandomToggle(state, true);
    }

    public void UnlockFirework(FireworkObjectManager firework, UIFireworkSelectButton button) =>
        _ui?.UnlockFirework(firework, button);

    public Color GetColour(bool refreshColour)
    {
        if (_colourPicker is null) return Color.White;
        if (refreshColour && _colourPicker._fireworkColourRandom) _colourPicker.RandomColour();
        return _colourPicker._fireworkColour;
    }

    public FireworkTypes[] GetFireworkTypes() => _fireworkTypesList.ToArray();

    // ---- reference codes ----

    /// <summary>Gives every template its code: section prefix and its 1-based position, three digits or more.</summary>
    public void SetReference()
    {
        foreach (var section in _fireworkTypesList)
        {
            string prefix = section._type.ReferencePrefix();
            int counter = 0;
            foreach (var template in section._firework)
            {
                counter++;
                Manager(template)?.SetRef(prefix + counter.ToString("000"));
            }
        }
    }

    // ---- clearing ----

    /// <summary>Returns every active timed object under the fireworks container to the pools.</summary>
    public void DisableFireworkObjs()
    {
        if (!IsAlive(_fireworkObjs)) return;
        _deactivatorScratch.Clear();
        _fireworkObjs!.GetComponentsInChildren(false, _deactivatorScratch);
        for (int i = 0; i < _deactivatorScratch.Count; i++)
        {
            var d = _deactivatorScratch[i];
            if (IsAlive(d) && d.GameObject.ActiveInHierarchy) ObjectPoolManager.Unspawn(d.GameObject);
        }
        _deactivatorScratch.Clear();
    }

    public void EnableFireworkObjs()
    {
        if (IsAlive(_fireworkObjs)) _fireworkObjs!.SetActive(true);
    }

    /// <summary>Returns every launched object directly under the container to the pools.</summary>
    public void ClearFireworks()
    {
        if (!IsAlive(_fireworkObjs)) return;
        var container = _fireworkObjs!.Transform;
        Log.Info(container.ChildCount.ToString());
        _childScratch.Clear();
        for (int i = 0; i < container.ChildCount; i++) _childScratch.Add(container.GetChild(i));
        for (int i = 0; i < _childScratch.Count; i++)
        {
            var child = _childScratch[i].GameObject;
            if (!IsAlive(child)) continue;
            ObjectPoolManager.Unspawn(child);
            Log.Info(child.ToString() + " unspawned");
        }
        _childScratch.Clear();
    }
}
