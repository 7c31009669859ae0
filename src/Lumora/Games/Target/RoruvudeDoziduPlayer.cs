using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Games.Target;

/// <summary>
/// The Target game's launcher: one firework ready at the launch point, the queue of the next colours
/// shown as pictures, a throw on a ballistic arc at the aimed point and a short cool-down before the next
/// firework is made ready. It also carries the game-running flag.
/// </summary>
public sealed class RoruvudeDoziduPlayer : Behaviour
{
    public bool _canFire = true;
    public int _currentFirework;
    public int _secondFirework;
    public int _thirdFirework;
    /// <summary>The Target game is running (one flag for the whole game).</summary>
    public static bool _gameStarted;
    public RoruvudeDoziduFirework? _armedFirework;
    public AudioClip? _fireworkLaunchSFX;
    public GameObject? _fireworkTemplate;
    public Transform? _fireworkStartNode;
    public float _coolDownBeforeFiring = 0.5f;
    public Image? nextFirework;
    public Image? secondFirework;
    public Image? thirdFirework;

    /// <summary>Fireworks thrown since the scene started (the screen and the tests read it).</summary>
    public int thrown;

    public const string EnableCanFireName = nameof(EnableCanFire);
    private Action? _enableCanFire;

    protected override void Awake()
    {
        _gameStarted = false;
        _enableCanFire = EnableCanFire;
        FireworkRandomise();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    protected override void Start()
    {
        WarmPools();
        var progress = GamesPersistence.control;
        if (!IsAlive(progress)) return;
        progress!.SetGameName(GamesPersistence.TargetShoot);
        UIRoruvudeDoziduPlay.instance?.SetHighScore(progress.HighestScore());
    }

    protected override void OnDestroy()
    {
        // the flag outlives the scene otherwise, and a later scene's spawner would read it
        _gameStarted = false;
    }

    private static RoruvudeDoziduColourController? Colours => RoruvudeDoziduColourController.instance;

    public void SetUIFireworks()
    {
        var c = Colours;
        if (c is null) return;
        Show(nextFirework, c, _currentFirework);
        Show(secondFirework, c, _secondFirework);
        Show(thirdFirework, c, _thirdFirework);

        static void Show(Image? image, RoruvudeDoziduColourController c, int code)
        {
            if (image is not null) image.Sprite = c.GetSprite(code);
        }
    }

    public void SelectNextFirework()
    {
        _currentFirework = _secondFirework;
        _secondFirework = _thirdFirework;
        _thirdFirework = Colours?.RandomColour() ?? 0;
        SetUIFireworks();
    }

    public void FireworkRandomise()
    {
        var c = Colours;
        _currentFirework = c?.RandomColour() ?? 0;
        _secondFirework = c?.RandomColour() ?? 0;
        _thirdFirework = c?.RandomColour() ?? 0;
        SetUIFireworks();
    }

    /// <summary>Makes a firework of the current colour ready at the launch point.</summary>
    public void ArmFirework()
    {
        if (IsAlive(_armedFirework)) ObjectPoolManager.Unspawn(_armedFirework!.GameObject);
        _armedFirework = null;
        if (_fireworkTemplate is null || _fireworkStartNode is null) return;
        var node = _fireworkStartNode;
        var copy = ObjectPoolManager.Spawn(_fireworkTemplate, node.Position, node.Rotation);
        if (copy is null) return;
        copy.Transform.SetParent(node, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        var firework = copy.GetComponent<RoruvudeDoziduFirework>();
        if (firework is null) { ObjectPoolManager.Unspawn(copy); return; }
        firework.OnSpawn();
        if (firework._rigidBody is { } body)
        {
            body.Constraints = RigidbodyConstraints.FreezeAll;
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        firework.EnableCollider(false);
        var c = Colours;
        var shape = copy.GetComponentInChildren<MeshRenderer>(true);
        if (shape is not null && c?.GetMesh(_currentFirework) is { } mesh) shape.Mesh = mesh;
        firework.SetColour(_currentFirework, c?.GetColour(_currentFirework) ?? Color.White);
        _armedFirework = firework;
    }

    /// <summary>Fills the pools of the fireworks and their landing bursts for a game.</summary>
    public void WarmPools()
    {
        GamePools.Warm(_fireworkTemplate, 6);
        GamePools.Warm(_fireworkTemplate?.GetComponent<RoruvudeDoziduFirework>()?._particleOnDestroyTemplate, 8);
    }

    /// <summary>Throws the ready firework so that its arc passes through the point.</summary>
    public void FireFirework(Vector3 point)
    {
        if (!_canFire) return;
        var firework = _armedFirework;
        if (!IsAlive(firework) || _fireworkStartNode is null) return;
        firework!.Transform.SetParent(null, true);
        if (firework._rigidBody is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        firework.EnableCollider(true);
        firework.SetBallisticVelocity(point, _fireworkStartNode.Position);
        firework._thrownByPlayer = this;
        _armedFirework = null;
        thrown++;

        _canFire = false;
        StopRoutine(EnableCanFireName);
        CallAfter(_coolDownBeforeFiring, _enableCanFire!, EnableCanFireName);
        AudioManager.instance?.PlayClip(_fireworkLaunchSFX);
    }

    /// <summary>End of the cool-down: the next firework is made ready while a game runs.</summary>
    public void EnableCanFire()
    {
        _canFire = true;
        if (!_gameStarted) return;
        ArmFirework();
        SelectNextFirework();
    }
}
