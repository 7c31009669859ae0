using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Display.Core;

/// <summary>
/// The root component of a firework template. On a catalogue template it holds the firework's catalogue
/// data; on a launched copy it runs the copy's short life: the burst's turn, its sounds, the launch
/// layer, the colour and the removal after its duration.
/// </summary>
public sealed class FireworkObjectManager : Behaviour
{
    public const int LaunchLayer = 18;
    private const string RemovalRoutine = "DeactivateRoutine";
    private const string DelayedSoundRoutine = "DelayedSound";
    private const string SoundStopRoutine = "StopSoundRoutine";
    private const float PreviewSeconds = 4f;

    public Sprite? _fireworkIcon;
    public bool _alwaysUnlocked;
    public int _unlockCost = 5;
    public bool _isRandomType;
    public string _objRef = "";
    public GameObject? _spawnType;
    public AudioClip? _sound;
    public AudioClip? _delaySound;
    public float _soundDelay = 2f;
    public float _chanceOfSound = 100f;
    public bool _useObjectPool = true;
    public float _duration = 1f;
    public ParticleEmitter? _rotateBlast;
    public ParticleEmitter[] _blasts = [];
    public ParticleEmitter[] _secondaryBlasts = [];
    public bool _alphaBlended;
    public Color _colour = Color.White;
    public bool _isLocked = true;
    public bool _randomiseEnabled = true;

    // the delayed steps' calls, made once per copy: launches then start their timers without allocating
    private Action? _remove, _playDelaySound, _stopAudio;

    // the lock state that counts is the catalogue template's; copies start locked
    protected override void Awake() => _isLocked = true;

    /// <summary>Spawn start-up: the burst's turn, the sound, removal after the duration, the launch begin.</summary>
    private void OnSpawn()
    {
        CheckRotateBlast();
        PlaySound(_sound, 0);
        KillFirework(_duration);
        FireworkBegin();
    }

    /// <summary>Moves the visual body onto the launch layer and schedules the delayed sound.</summary>
    public void FireworkBegin()
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.Layer != LaunchLayer) ChangeLayer(LaunchLayer);
        StartDelayedSound();
    }

    /// <summary>Preview start-up: on the default layer, the sound cut and the copy removed after four seconds.</summary>
    public void PreviewBegin()
    {
        ChangeLayer(0);
        CheckRotateBlast();
        StartDelayedSound();
        PlaySound(_sound, PreviewSeconds);
        KillFirework(PreviewSeconds);
    }

    private void StartDelayedSound()
    {
        if (_delaySound is null || !GameObject.ActiveInHierarchy) return;
        CallAfter(_soundDelay, _playDelaySound ??= PlayDelaySound, DelayedSoundRoutine);
    }

    private void PlayDelaySound() => PlaySound(_delaySound, 0);

    /// <summary>The main bursts take the colour; each secondary burst takes a colour of its own from the
    /// launcher, brightened when the emitters do not blend by transparency.</summary>
    public void SetColour(Color colour)
    {
        _colour = colour;
        for (int i = 0; i < _blasts.Length; i++)
            if (IsAlive(_blasts[i])) _blasts[i].StartColor = _colour;
        for (int i = 0; i < _secondaryBlasts.Length; i++)
        {
            var launcher = FireworkController.instance;
            var c = IsAlive(launcher) ? launcher!.GetColour(true) : colour;
            if (!_alphaBlended)
            {
                c.r += 0.2f;
                c.g += 0.2f;
                c.b += 0.2f;
            }
            _colour = c;
            if (IsAlive(_secondaryBlasts[i])) _secondaryBlasts[i].StartColor = c;
        }
    }

    /// <summary>A random turn of the rotating burst's shape about the vertical, its axis to the sky.</summary>
    public void CheckRotateBlast()
    {
        if (!IsAlive(_rotateBlast)) return;
        _rotateBlast!.Shape.Rotation = new Vector3(-90f, Rng.Range(160, 199), 0f);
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

    /// <summary>Plays the clip through the shared sound player when the chance draw allows it; a kill
    /// time of a second or more stops the shared player that long after, whatever played.</summary>
    public void PlaySound(AudioClip? clip, float killTime)
    {
        if (clip is not null && ChanceAllows(_chanceOfSound, Rng.Range(1, 99)))
        {
            var player = AudioManager.instance;
            if (IsAlive(player)) player!.PlayClip(clip);
        }
        if (killTime >= 1f && GameObject.ActiveInHierarchy)
            CallAfter(killTime, _stopAudio ??= StopAudio, SoundStopRoutine);
    }

    /// <summary>A chance in percent against a draw from 1 to 99: 100 always plays, 0 never.</summary>
    public static bool ChanceAllows(float chance, int draw) => chance == 100f || chance >= draw;

    private static void StopAudio()
    {
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.StopAudio();
    }

    public void KillFirework(float seconds)
    {
        if (!GameObject.ActiveInHierarchy) return;
        CallAfter(seconds, _remove ??= Remove, RemovalRoutine);
    }

    private void Remove()
    {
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
    public Sprite? ReturnSprite() => _fireworkIcon;
    public bool IsRandom() => _isRandomType;
    public GameObject? GetRocketType() => _spawnType;
    public int GetFireworkCost() => _unlockCost;
    public float GetDuration() => _duration;
    public bool ReturnAlphaBlendStatus() => _alphaBlended;
}
