using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Defence;

/// <summary>
/// One falling meteor: flies at a city, tumbles its visual, and is settled once — shot down, landed on
/// the floor or crashed into a city — leaving an explosion. A splitting meteor shot down leaves two halves.
/// Meteors come from the scene's pools: a copy handed out again is set going afresh.
/// </summary>
public sealed class VezidiriDurivirMeteor : Behaviour
{
    public float floorY = -2.2f;
    public int lives = 1;
    public bool MeteorAlive = true;
    public float fallingSpeed = 1.2f;
    public Vector3 target;
    public Vector3 rotationVector;
    public GameObject? mesh;
    public GameObject? explosionObj;
    public AudioClip? destroySound;
    public GameObject? splitterChild;
    public GameObject[] splitterNodes = new GameObject[2];

    private Rigidbody? _body;
    private int _startLives;
    private bool _started;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _startLives = lives;
    }

    protected override void Start()
    {
        _started = true;
        Arm();
    }

    // a copy handed out again by the pool starts as a new meteor
    protected override void OnEnable()
    {
        if (_started) Arm();
    }

    /// <summary>Sets a new meteor going: its lives, its speed for the level, a city to aim at and a tumble.</summary>
    private void Arm()
    {
        MeteorAlive = true;
        lives = _startLives;
        SetFallingSpeed();
        var spawner = VezidiriDurivirSpawnCity.instance;
        var city = IsAlive(spawner) ? spawner!.GetCity() : null;
        // with no city to aim at, a meteor falls straight to the floor
        target = city is not null ? city.Transform.Position : Transform.Position + new Vector3(0, -100f, 0);
        rotationVector = new Vector3(Rng.Range(-2, 1), Rng.Range(-2, 1), Rng.Range(-2, 1));
    }

    public void SetFallingSpeed()
    {
        var game = VezidiriDurivirGameControl.instance;
        if (IsAlive(game)) fallingSpeed = game!.SetMeteorFallingSpeed();
    }

    protected override void Update()
    {
        if (_body is null) return;
        var d = target - Transform.Position;
        float length = d.Length();
        _body.Velocity = length < 0.00001f ? Vector3.Zero : d / length * fallingSpeed;
    }

    protected override void FixedUpdate()
    {
        if (Transform.Position.Y <= floorY) Destroy(false);
        if (mesh is not null) mesh.Transform.Rotate(rotationVector);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.GameObject);

    /// <summary>A contact with a player's firework costs a life; one with a city settles the meteor.</summary>
    public void Contact(GameObject other)
    {
        if (other.GetComponent<VezidiriDurivirFirework>() is not null)
        {
            lives -= 1;
            if (lives <= 0) Destroy(true);
            return;
        }
        var city = other.GetComponentInParent<VezidiriDurivirCity>();
        if (city is null) return;
        // the city takes its hit first, whichever side's contact call the physics runs first: the lives
        // are settled before this meteor's removal tests for a win
        city.Contact(GameObject);
    }

    protected override void OnBecameInvisible()
    {
        // not counted: the scene keeps every falling meteor in view until it is settled
        ObjectPoolManager.Unspawn(GameObject);
    }

    public void Destroy(bool playerKilled)
    {
        if (!MeteorAlive) return;
        if (playerKilled && splitterChild is not null)
        {
            var rotation = splitterChild.Transform.Rotation;
            for (int i = 0; i < 2; i++)
            {
                var node = i < splitterNodes.Length ? splitterNodes[i] : null;
                ObjectPoolManager.Spawn(splitterChild, node is not null ? node.Transform.Position : Transform.Position, rotation);
            }
        }
        else
        {
            var spawner = VezidiriDurivirSpawnControl.instance;
            if (IsAlive(spawner)) spawner!.KillMeteor(splitterChild is not null ? 2 : 1);
        }
        MeteorAlive = false;
        var position = Transform.Position;
        ObjectPoolManager.Unspawn(GameObject);
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, position, explosionObj.Transform.Rotation);
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.PlayClip(destroySound);
    }
}
