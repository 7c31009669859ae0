using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Shell;

namespace Lumora.Display.Core;

/// <summary>
/// The launch object of a firework: spawned by the launcher at the tapped point, it shows a marker while
/// it waits in delayed mode, plays the launch sound, flies its rocket trail from the launch point up to
/// the tapped point and, after its spawn delay, spawns its firework there in the chosen colour.
/// </summary>
public sealed class EffectSpawnManager : Behaviour
{
    private const string FireworkRoutine = "SpawnFirework";
    private const string RemovalRoutine = "DeactivateRoutine";
    private const float ArrivedDistance = 1f;

    /// <summary>Height of the display scene's ground.</summary>
    public const float DefaultGroundHeight = -6f;

    /// <summary>Where ground effects stand: the scene sets it to the land it shows.</summary>
    public static float GroundHeight = DefaultGroundHeight;

    static EffectSpawnManager() => World.Resetting += static () => GroundHeight = DefaultGroundHeight;

    public IconSprite? _iconObject;
    public AudioClip? _launchSound;
    public int _chanceOfSound = 100;
    public ParticleEmitter? _glow;
    public float _existDuration = 1f;
    public float _spawnDelay = 2f;
    public bool _useObjectPool = true;
    public bool _launcher;
    public bool _useColour;
    public float _launchSpeed = 10f;
    public GameObject? _effectAssigned;
    public GameObject? _localEffect;
    public Color _colour = Color.White;
    public bool _startMovement;

    // the delayed steps' calls, made once per copy: launches then start their timers without allocating
    private Action? _remove, _playFirework;

    /// <summary>Where rockets start: the camera rig's launch node; in a scene without a rig, the ground
    /// below the spawner.</summary>
    public static Vector3 LaunchPoint(Vector3 spawner) =>
        IsAlive(Cameras.PhoneCamera.instance) && Cameras.PhoneCamera.instance!._launchNode is { } node ? node.Position : GroundBelow(spawner);

    /// <summary>The ground under a point (ground effects stand there).</summary>
    public static Vector3 GroundBelow(Vector3 at) => new(at.X, MathF.Min(GroundHeight, at.Y), at.Z);

    /// <summary>Spawn set-up: the local effect hidden until the begin, the marker showing the firework's
    /// icon in its colour (seen only in delayed mode), the spawner facing the view.</summary>
    private void OnSpawn()
    {
        _startMovement = false;
        _localEffect = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        if (_spawnDelay > 0 && _localEffect is not null) _localEffect.SetActive(false);
        var firework = Firework();
        if (_iconObject is not null) _iconObject.Sprite = firework?._fireworkIcon;
        if (firework is not null && firework.HasColour()) SetColour();
        else WhiteSprite();
        var launcher = FireworkController.instance;
        if (!IsAlive(launcher) || !launcher!._delayFirework) DisableSprite();
        Transform.Rotation = FireworkController.LaunchOrientation();
        if (_useColour && _localEffect is not null && IsAlive(launcher) && launcher!._colourPicker is { } picker)
        {
            var emitter = _localEffect.GetComponent<ParticleEmitter>();
            if (emitter is not null) emitter.StartColor = picker._fireworkColour;
        }
    }

    /// <summary>Starts the launch: the rocket from the launch point, the launch sound, the firework now or
    /// after the spawn delay, and removal after the spawner's life.</summary>
    public void FireworkBegin()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (_launcher && _localEffect is not null) _localEffect.Transform.Position = LaunchPoint(Transform.Position);
        PlaySound(_launchSound);
        if (_spawnDelay > 0) StartEffect();
        // the removal is filed first: with a life no longer than the delay it comes first and the
        // pending spawn ends with the spawner
        if (_spawnDelay == 0) PlayFirework();
        CallAfter(_existDuration, _remove ??= Remove, RemovalRoutine);
        if (_spawnDelay > 0 && GameObject.ActiveInHierarchy) CallAfter(_spawnDelay, _playFirework ??= PlayFirework, FireworkRoutine);
    }

    /// <summary>Shows the local effect; a launcher's starts flying.</summary>
    public void StartEffect()
    {
        if (_localEffect is null) return;
        _localEffect.SetActive(true);
        if (_launcher) _startMovement = true;
    }

    protected override void Update()
    {
        if (!_startMovement || _localEffect is null) return;
        var t = _localEffect.Transform;
        var target = Transform.Position;
        t.Position = MoveTowards(t.Position, target, _launchSpeed * Time.DeltaTime);
        if (Vector3.Distance(t.Position, target) < ArrivedDistance) _startMovement = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * MathF.Max(0f, maxStep);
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

    /// <summary>Spawns the assigned firework at the spawner, under the fireworks container, and colours it.</summary>
    public void PlayFirework()
    {
        // a missing firework still goes to the pools, which log it
        var copy = ObjectPoolManager.Spawn(_effectAssigned, Transform.Position, Transform.Rotation);
        if (copy is null) return;
        var launcher = FireworkController.instance;
        if (IsAlive(launcher) && IsAlive(launcher!._fireworkObjs)) copy.Transform.SetParent(launcher._fireworkObjs!.Transform);
        copy.SendNotice("OnSpawn");
        copy.GetComponent<FireworkObjectManager>()?.SetColour(_colour);
    }

    /// <summary>Plays the clip through the shared sound player when the chance draw allows it.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip is null) return;
        if (!FireworkObjectManager.ChanceAllows(_chanceOfSound, Rng.Range(1, 99))) return;
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.PlayClip(clip);
    }

    /// <summary>Takes a colour from the launcher for the marker, the glow and the firework; non-blended
    /// fireworks get it brightened, the marker keeps it as it is.</summary>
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
        if (IsAlive(_glow)) _glow!.StartColor = _colour;
    }

    public void WhiteSprite()
    {
        Tint(Color.White);
        if (IsAlive(_glow)) _glow!.StartColor = new Color(1f, 0.7f, 0.5f, 1f);
    }

    public void DisableSprite() => Tint(new Color(1f, 1f, 1f, 0f));

    private void Tint(Color c)
    {
        if (_iconObject is null) return;
        _iconObject.Color = c;
        // a transparent marker is not drawn at all
        _iconObject.Enabled = c.a > 0f;
    }

    public void SetEffect(GameObject? template) => _effectAssigned = template;

    public bool HasNoRocket() => _spawnDelay == 0;

    private FireworkObjectManager? Firework() =>
        IsAlive(_effectAssigned) ? _effectAssigned!.GetComponent<FireworkObjectManager>() : null;
}
