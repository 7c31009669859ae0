using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>
/// The invaders game's physics layers and bodies. Everything that moves is kinematic (moved by its own
/// component) and makes contacts; the layer matrix keeps the ship from its own shots and the blockades,
/// and the pairs that never react to each other out of the contact tests.
/// </summary>
public static class InvadersBodies
{
    public const int ShipLayer = 20;
    public const int ShotLayer = 21;
    public const int EnemyLayer = 22;
    public const int LaserLayer = 23;
    public const int BlockadeLayer = 24;
    public const int BoundaryLayer = 25;

    private static readonly int[] All = [ShipLayer, ShotLayer, EnemyLayer, LaserLayer, BlockadeLayer, BoundaryLayer];

    /// <summary>Names the layers and sets which pairs meet: ship with lasers and enemies, shots with enemies
    /// and blockades, lasers with blockades and the boundary, enemies with blockades.</summary>
    public static void DefineLayers()
    {
        Layers.Define(ShipLayer, "InvadersShip");
        Layers.Define(ShotLayer, "InvadersShot");
        Layers.Define(EnemyLayer, "InvadersEnemy");
        Layers.Define(LaserLayer, "InvadersLaser");
        Layers.Define(BlockadeLayer, "InvadersBlockade");
        Layers.Define(BoundaryLayer, "InvadersBoundary");
        foreach (var a in All)
            foreach (var b in All)
                Physics.IgnoreLayerCollision(a, b, !Meets(a, b));
    }

    public static bool Meets(int a, int b) => Pair(a, b) || Pair(b, a);

    private static bool Pair(int a, int b) =>
        (a == ShipLayer && (b == LaserLayer || b == EnemyLayer))
        || (a == ShotLayer && (b == EnemyLayer || b == BlockadeLayer))
        || (a == LaserLayer && (b == BlockadeLayer || b == BoundaryLayer))
        || (a == EnemyLayer && b == BlockadeLayer);

    private static void Kinematic(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    public static void Ship(GameObject go)
    {
        go.Layer = ShipLayer;
        Kinematic(go);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.55f, 0.3f, 0.3f);
    }

    public static void Shot(GameObject go)
    {
        go.Layer = ShotLayer;
        Kinematic(go);
        go.AddComponent<SphereCollider>().Radius = 0.07f;
    }

    public static void Laser(GameObject go)
    {
        go.Layer = LaserLayer;
        Kinematic(go);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.3f, 0.24f);
    }

    public static void Enemy(GameObject go, float width, float depth)
    {
        go.Layer = EnemyLayer;
        Kinematic(go);
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 0.3f, depth);
    }

    public static void Piece(GameObject go)
    {
        // the piece's own scale sizes its unit box
        go.Layer = BlockadeLayer;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
    }

    public static void Boundary(GameObject go, Vector3 size)
    {
        go.Layer = BoundaryLayer;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
