/*
 * Builds the playable levels from a fixed table of plans. TowerScene calls Build once the screen
 * exists and hands the result to the level controller. For each plan, BuildLevel makes two
 * inactive roots, one for scenery and one for build nodes, and turns the wave numbers into the
 * controller's lists. Path lays waypoints, road and gate; Nodes, Obstacles and Lanterns then fill
 * the ground, using DistanceToPaths to keep off the roads. That order matters, because obstacles
 * avoid nodes already placed and share one seeded random source with the lanterns.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Tower;

namespace Lumora.Content;

using Level = FireworkTowerLevelController.FireworkTowerLevel;
using WaveList = FireworkTowerLevelController.WaveList;
using PathList = FireworkTowerLevelController.PathList;
using EnemyList = FireworkTowerLevelController.EnemyList;

/// <summary>
/// The six levels: each its own ground colour, paths (one to three) drawn as glowing roads that end at
/// a lantern gate, build nodes beside the roads, trees and rocks that stop shots, and waves of normal (0),
/// fast (1) and tank (2) enemies that grow with the level.
/// </summary>
public static class TowerLevels
{
    /// <summary>
    /// These values go into EnemyList.enemyType, and TowerScene fills the controller's enemies
    /// array in the same order: normal, fast, tank. Keep the two in step.
    /// </summary>
    public const int Normal = 0, Fast = 1, Tank = 2;

    /// <summary>
    /// Paths is indexed [path][point], and a point's Y is the world's z. Waves is indexed
    /// [wave][path], each entry a flat run of type and count pairs, so every wave needs one entry
    /// per path, even an empty one. Lives, Money and Bonus become playerLives, playerMoney and
    /// scoreEarned.
    /// </summary>
    private sealed record Plan(string Name, Color Ground, Color Road, int Lives, int Money, int Bonus, Vector2[][] Paths, int[][][] Waves);

    /// <summary>Waves as path lists of (type, count) pairs, flattened: {type, count, type, count, ...} per path.</summary>
    private static readonly Plan[] Plans =
    [
        new("Meadow", new Color(0.07f, 0.17f, 0.1f), new Color(0.42f, 0.34f, 0.22f), 10, 300, 100,
            [[new(-21, 6), new(-8, 6), new(-8, -5), new(6, -5), new(6, 4), new(19, 4)]],
            [[[Normal, 4]], [[Normal, 6]], [[Normal, 5, Fast, 3]]]),
        new("Riverbank", new Color(0.05f, 0.13f, 0.17f), new Color(0.46f, 0.4f, 0.3f), 10, 320, 150,
            [[new(-21, -8), new(-12, -8), new(-12, 8), new(0, 8), new(0, -8), new(12, -8), new(12, 6), new(19, 6)]],
            [[[Normal, 6]], [[Fast, 6]], [[Normal, 6, Fast, 4]], [[Normal, 8, Fast, 6]]]),
        new("Crossroads", new Color(0.13f, 0.1f, 0.17f), new Color(0.45f, 0.38f, 0.45f), 12, 380, 200,
            [[new(-21, 8), new(-4, 8), new(-4, 0), new(19, 0)], [new(-21, -8), new(4, -8), new(4, 0)]],
            [[[Normal, 5], [Normal, 5]], [[Fast, 6], []], [[Normal, 6, Tank, 1], [Fast, 6]], [[Tank, 2], [Normal, 8, Fast, 4]]]),
        new("Canyon", new Color(0.2f, 0.12f, 0.07f), new Color(0.55f, 0.42f, 0.28f), 12, 420, 250,
            [[new(-21, 9), new(-14, 9), new(-14, -3), new(-2, -3), new(-2, 7), new(10, 7), new(10, -1), new(19, -1)],
             [new(-21, -9), new(2, -9), new(2, -3)]],
            [[[Normal, 8], [Fast, 4]], [[Fast, 8], [Normal, 6]], [[Tank, 2], [Fast, 8]], [[Normal, 10, Tank, 1], [Tank, 2]], [[Fast, 10], [Normal, 10, Tank, 2]]]),
        new("Twin gates", new Color(0.06f, 0.1f, 0.2f), new Color(0.36f, 0.42f, 0.55f), 15, 480, 300,
            [[new(-21, 9), new(-6, 9), new(-6, 3), new(19, 3)], [new(-21, 0), new(-12, 0), new(-12, -4), new(19, -4)],
             [new(-21, -9), new(8, -9), new(8, -4)]],
            [[[Normal, 6], [Normal, 6], []], [[Fast, 6], [Fast, 6], [Normal, 6]], [[Tank, 2], [Normal, 8], [Fast, 8]],
             [[Normal, 10, Fast, 6], [Tank, 2], [Tank, 1, Fast, 6]], [[Tank, 3], [Fast, 10], [Normal, 12, Tank, 2]]]),
        new("Citadel", new Color(0.16f, 0.06f, 0.12f), new Color(0.55f, 0.35f, 0.45f), 15, 560, 400,
            [[new(-21, 10), new(-10, 10), new(-10, 4), new(4, 4), new(4, 1), new(19, 1)], [new(-21, -1), new(-4, -1), new(-4, 1)],
             [new(-21, -10), new(10, -10), new(10, 1)]],
            [[[Normal, 8], [Fast, 6], [Normal, 8]], [[Fast, 10], [Tank, 1], [Fast, 10]], [[Tank, 2], [Normal, 12], [Tank, 2]],
             [[Normal, 12, Tank, 2], [Fast, 12], [Normal, 10, Fast, 8]], [[Tank, 4], [Tank, 2, Fast, 10], [Tank, 3]],
             [[Normal, 14, Fast, 10, Tank, 3], [Tank, 4], [Fast, 14, Tank, 3]]]),
    ];

    /// <summary>
    /// The level list makes one button for each of these and reads TowerScreen's own name array by
    /// the same index, so a new plan needs a name there too.
    /// </summary>
    public static int Count => Plans.Length;

    /// <summary>
    /// The position in the returned list is the plan's index, the same number the level buttons
    /// send. The screen must be built first, since each path asks it for a countdown label.
    /// </summary>
    public static List<Level> Build(TowerArt art, FireworkTowerBuildManager build, TowerScreen screen)
    {
        var levels = new List<Level>(Plans.Length);
        for (int i = 0; i < Plans.Length; i++) levels.Add(BuildLevel(i, Plans[i], build, screen));
        return levels;
    }

    /// <summary>
    /// Makes the whole level up front, so playing it later is a matter of switching its two roots
    /// on.
    /// </summary>
    private static Level BuildLevel(int index, Plan plan, FireworkTowerBuildManager build, TowerScreen screen)
    {
        var scenery = new GameObject("Level" + index + "Scene");
        var paths = new GameObject[plan.Paths.Length];
        for (int p = 0; p < plan.Paths.Length; p++)
            paths[p] = Path(scenery.Transform, index, p, plan.Paths[p], plan.Road, screen);
        // A fixed seed per level gives the same trees, rocks and lanterns on each run. An extra
        // draw anywhere in Obstacles shifts everything placed after it, lanterns included.
        var rng = new Random(100 + index);
        // The nodes get a root of their own, outside the scenery that is drawn joined, and must
        // exist before Obstacles reads their positions.
        var nodes = Nodes(index, plan.Paths, build);
        Obstacles(scenery.Transform, plan.Paths, nodes, rng);
        Lanterns(scenery.Transform, plan.Paths, rng);
        // roads, kerbs, gates and obstacles are drawn joined; a part that moves or goes draws itself
        scenery.AddComponent<MeshBatch>();
        // The levels lie over one another on the same board, so each is left switched off here.
        scenery.SetActive(false);
        nodes.SetActive(false);

        var level = new Level
        {
            name = plan.Name, levelScene = scenery, nodes = nodes, terrainColour = plan.Ground,
            playerLives = plan.Lives, playerMoney = plan.Money, scoreEarned = plan.Bonus, enemyPath = paths,
        };
        foreach (var wave in plan.Waves)
        {
            var w = new WaveList();
            // An empty entry still adds an empty list, which keeps list positions equal to path
            // indexes. The second wave of Crossroads sends six fast enemies down path 0 and
            // nothing down path 1.
            foreach (var pathGroups in wave)
            {
                var pl = new PathList();
                // Reads two numbers at a time: {Normal, 6, Tank, 1} gives one entry of six normal
                // enemies and one of a single tank. The g + 1 test stops a last type without a
                // count from being read past the end.
                for (int g = 0; g + 1 < pathGroups.Length; g += 2)
                    pl._EnemyList.Add(new EnemyList { enemyType = pathGroups[g], enemyNumber = pathGroups[g + 1] });
                w._PathList.Add(pl);
            }
            level._WaveList.Add(w);
        }
        return level;
    }

    /// <summary>
    /// Returns the waypoint object, which goes into the level's enemyPath; the road and gate hang
    /// from the scenery instead. It needs at least two points, and neighbouring points must differ,
    /// because directions are taken from their difference.
    /// </summary>
    private static GameObject Path(Transform parent, int level, int index, Vector2[] points, Color road, TowerScreen screen)
    {
        var go = new GameObject("Path" + index, parent);
        var path = go.AddComponent<FireworkTowerWaypoints>();
        for (int i = 0; i < points.Length; i++)
        {
            // Waypoints are added in walking order, so child order is the route. The countdown
            // anchor follows them, which makes the child count one more than the number of points.
            var w = new GameObject("Waypoint" + i, go.Transform);
            w.Transform.Position = new Vector3(points[i].X, TowerArt.WalkHeight, points[i].Y);
        }
        // the last child is where the countdown shows, just inside the board from the entry
        var label = new GameObject("CountdownAnchor", go.Transform);
        // Steps 3.5 along the first leg. Meadow starts at (-21, 6), outside the board's half width
        // of 20, and heads along +x, so the anchor lands at (-17.5, 6).
        var dir = Vector2.Normalize(points[1] - points[0]);
        var at = points[0] + dir * 3.5f;
        label.Transform.Position = new Vector3(at.X, 2.5f, at.Y);
        (path.waveCountdownText, path.waveCountdownObject) = screen.CountdownLabel(level, index, label.Transform);

        // The road is a sibling of the waypoint object, so its segments and stones never mix with
        // the waypoints among that object's children.
        var roads = new GameObject("Road", parent).Transform;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i]; var b = points[i + 1];
            var mid = (a + b) * 0.5f;
            float len = Vector2.Distance(a, b);
            var seg = new GameObject("Segment" + i, roads);
            seg.Transform.Position = new Vector3(mid.X, 0.02f, mid.Y);
            // Atan2 takes x before z because the segment's length lies along its local z. A leg
            // along +x gives a quarter turn; one along -z gives a half turn.
            seg.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(b.X - a.X, b.Y - a.Y));
            // The road is 2.6 wide, and the extra 2.6 of length reaches 1.3 past each end, so two
            // legs meeting at a right angle fill the corner. A leg of 13 gets a segment of 15.6.
            seg.Transform.LocalScale = new Vector3(2.6f, 0.04f, len + 2.6f);
            MeshRenderer.AddPrimitive(seg, PrimitiveType.Cube, road).Emission = road * 0.18f;
            // glowing kerb stones along both edges
            var side = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            // A pair of stones stands 1 unit in and then every 3 units, short of the end: a leg of
            // 13 gets pairs at 1, 4, 7 and 10.
            for (float s = 1f; s < len; s += 3f)
            {
                var p = a + (b - a) * (s / len);
                // The road's edge is 1.3 from its centre line, so 1.5 puts a stone 0.22 wide just
                // outside it, on either side.
                foreach (float k in (ReadOnlySpan<float>)[1.5f, -1.5f])
                {
                    var stone = new GameObject("Kerb", roads);
                    stone.Transform.Position = new Vector3(p.X + side.X * k, 0.08f, p.Y + side.Y * k);
                    stone.Transform.LocalScale = new Vector3(0.22f, 0.12f, 0.22f);
                    MeshRenderer.AddPrimitive(stone, PrimitiveType.Cube, road).Emission = road * 0.9f;
                }
            }
        }
        // The gate takes its heading from the last leg. Each path gets its own, even where it ends
        // on another road: Crossroads has gates at (19, 0) and (4, 0).
        Gate(parent, points[^1], points[^2]);
        return go;
    }

    /// <summary>The lantern gate the enemies walk into: every one that reaches it costs a life.</summary>
    private static void Gate(Transform parent, Vector2 end, Vector2 before)
    {
        var go = new GameObject("Gate", parent);
        go.Transform.Position = new Vector3(end.X, 0, end.Y);
        // Turned to the direction of walking, so local x runs across the road and the posts at
        // -1.7 and 1.7 stand beyond its 1.3 half width.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(end.X - before.X, end.Y - before.Y));
        var stone = new Color(0.3f, 0.28f, 0.38f);
        foreach (float x in (ReadOnlySpan<float>)[-1.7f, 1.7f])
        {
            var post = new GameObject("Post", go.Transform);
            post.Transform.LocalPosition = new Vector3(x, 1.4f, 0);
            post.Transform.LocalScale = new Vector3(0.6f, 1.4f, 0.6f);
            MeshRenderer.AddPrimitive(post, PrimitiveType.Cylinder, stone).Emission = stone * 0.2f;
            var lamp = new GameObject("Lamp", go.Transform);
            lamp.Transform.LocalPosition = new Vector3(x, 3.1f, 0);
            lamp.Transform.LocalScale = new Vector3(0.6f);
            MeshRenderer.AddPrimitive(lamp, PrimitiveType.Sphere, new Color(1f, 0.75f, 0.35f)).Emission = new Color(1f, 0.7f, 0.3f);
        }
        // The beam reaches 2.1 to either side, a little past both posts.
        var beam = new GameObject("Beam", go.Transform);
        beam.Transform.LocalPosition = new Vector3(0, 2.85f, 0);
        beam.Transform.LocalScale = new Vector3(4.2f, 0.35f, 0.5f);
        MeshRenderer.AddPrimitive(beam, PrimitiveType.Cube, new Color(0.7f, 0.2f, 0.25f)).Emission = new Color(0.35f, 0.06f, 0.08f);
    }

    /// <summary>
    /// Gives the shortest distance from a point to the centre line of any road, not to its edge, so
    /// callers' limits must include the 1.3 half width. With no segments the result is infinity.
    /// </summary>
    private static float DistanceToPaths(Vector2 p, Vector2[][] paths)
    {
        float best = float.PositiveInfinity;
        foreach (var path in paths)
            for (int i = 0; i + 1 < path.Length; i++)
            {
                var a = path[i]; var ab = path[i + 1] - a;
                // Projects the point on the segment and clamps to its ends. For a leg from (-21,
                // 6) to (-8, 6) and the point (-5, 6), t is 16/13, cut to 1, so the nearest spot
                // is (-8, 6) and the distance 3. A leg of zero length would divide by zero.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    /// <summary>Build pads on a grid, kept where they sit beside a road without touching it.</summary>
    private static GameObject Nodes(int level, Vector2[][] paths, FireworkTowerBuildManager build)
    {
        var root = new GameObject("Level" + level + "Nodes");
        int n = 0;
        // Gives 11 columns and 7 rows. The limits lie a little past the last values, 17 and 10.2,
        // so rounding in the repeated additions can't drop the final column or row.
        for (float x = -17f; x <= 17.5f; x += 3.4f)
            for (float z = -10.2f; z <= 10.5f; z += 3.4f)
            {
                var p = new Vector2(x, z);
                float d = DistanceToPaths(p, paths);
                // Along a straight road, 2.6 leaves a pad of half width 1.2 just clear of the 1.3
                // road edge; past 4.4 a pad is too far off. In Meadow, (-13.6, 10.2) is 4.2 away
                // and kept, while (-13.6, 6.8) at 0.8 and (-13.6, 0) at 5.6 are dropped.
                if (d < 2.6f || d > 4.4f) continue;
                var go = new GameObject("Node" + n++, root.Transform);
                go.Transform.Position = new Vector3(x, 0.06f, z);
                var node = go.AddComponent<FireworkTowerNode>();
                node.buildManager = build;
                // The collider sits on the object that carries the node component. It is slightly
                // wider than the visible pad but narrower than the 3.4 grid step, so neighbours
                // don't overlap.
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(2.6f, 0.4f, 2.6f);
                var pad = new GameObject("Pad", go.Transform);
                pad.Transform.LocalScale = new Vector3(2.4f, 0.06f, 2.4f);
                MeshRenderer.AddPrimitive(pad, PrimitiveType.Cube, new Color(0.2f, 0.3f, 0.45f)).Emission = new Color(0.12f, 0.3f, 0.5f);
                var rim = new GameObject("Rim", go.Transform);
                rim.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                rim.Transform.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
                MeshRenderer.AddPrimitive(rim, PrimitiveType.Cylinder, new Color(0.4f, 0.8f, 1f)).Emission = new Color(0.3f, 0.7f, 1f);
            }
        return root;
    }

    /// <summary>
    /// Tries random spots and keeps those clear of roads and nodes. Obstacles aren't tested against
    /// each other, so two may overlap.
    /// </summary>
    private static void Obstacles(Transform parent, Vector2[][] paths, GameObject nodes, Random rng)
    {
        int made = 0;
        // Stops at nine obstacles or after 200 tries, so a crowded level may end up with fewer
        // instead of looping on.
        for (int attempt = 0; attempt < 200 && made < 9; attempt++)
        {
            var p = new Vector2(-18f + (float)rng.NextDouble() * 36f, -10.5f + (float)rng.NextDouble() * 21f);
            if (DistanceToPaths(p, paths) < 2.8f) continue;
            bool clear = true;
            for (int i = 0; i < nodes.Transform.ChildCount && clear; i++)
            {
                var q = nodes.Transform.GetChild(i).Position;
                // Compares on the ground plane, leaving out the node's height.
                if (Vector2.Distance(p, new Vector2(q.X, q.Z)) < 2.6f) clear = false;
            }
            if (!clear) continue;
            bool tree = rng.NextDouble() < 0.6;
            var go = new GameObject(tree ? "Tree" : "Rock", parent);
            // TowerScene sets up contacts so that this layer meets shots and nothing else.
            go.Layer = TowerScene.ObstacleLayer;
            go.Transform.Position = new Vector3(p.X, 0, p.Y);
            go.AddComponent<FireworkTowerObstacle>();
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            if (tree)
            {
                float h = 2.6f + (float)rng.NextDouble() * 1.6f;
                // Centring the box at half its height stands it on the ground: with h = 3 it spans
                // 0 to 4.2.
                box.Size = new Vector3(2f, h + 1.2f, 2f);
                box.Center = new Vector3(0, (h + 1.2f) * 0.5f, 0);
                var trunk = new GameObject("Trunk", go.Transform);
                trunk.Transform.LocalPosition = new Vector3(0, h * 0.3f, 0);
                trunk.Transform.LocalScale = new Vector3(0.4f, h * 0.3f, 0.4f);
                MeshRenderer.AddPrimitive(trunk, PrimitiveType.Cylinder, new Color(0.25f, 0.16f, 0.1f));
                // Three crowns, narrowing from 2.1 to 1.55 to 1 wide, rise in steps of 0.7 to make
                // a fir shape.
                for (int k = 0; k < 3; k++)
                {
                    var crown = new GameObject("Crown" + k, go.Transform);
                    crown.Transform.LocalPosition = new Vector3(0, h * 0.6f + k * 0.7f, 0);
                    float s = 2.1f - k * 0.55f;
                    crown.Transform.LocalScale = new Vector3(s, 1.1f, s);
                    var c = new Color(0.08f, 0.3f + k * 0.06f, 0.18f);
                    MeshRenderer.AddPrimitive(crown, PrimitiveType.Sphere, c).Emission = c * 0.25f;
                }
            }
            else
            {
                float s = 1.2f + (float)rng.NextDouble() * 1.2f;
                // Centred at 0.4 of its height, the box sinks a little into the ground: with s = 2
                // it spans -0.2 to 1.8.
                box.Size = new Vector3(s * 1.3f, s, s * 1.1f);
                box.Center = new Vector3(0, s * 0.4f, 0);
                var rock = new GameObject("Stone", go.Transform);
                rock.Transform.LocalPosition = new Vector3(0, s * 0.35f, 0);
                rock.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.8f, s * 1.1f);
                // Turns the stone alone; the collider on the parent stays square to the axes.
                rock.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3f);
                var c = new Color(0.32f, 0.32f, 0.38f);
                MeshRenderer.AddPrimitive(rock, PrimitiveType.Sphere, c).Emission = c * 0.12f;
            }
            made++;
        }
    }

    /// <summary>Small glowing lanterns scattered over the grass: the night's own light.</summary>
    private static void Lanterns(Transform parent, Vector2[][] paths, Random rng)
    {
        // A spot too near a road is skipped and not tried again, so 14 is the most a level gets,
        // not a promise.
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector2(-19f + (float)rng.NextDouble() * 38f, -11.5f + (float)rng.NextDouble() * 23f);
            if (DistanceToPaths(p, paths) < 1.8f) continue;
            var go = new GameObject("Firefly", parent);
            go.Transform.Position = new Vector3(p.X, 0.4f + (float)rng.NextDouble() * 1.2f, p.Y);
            go.Transform.LocalScale = new Vector3(0.16f);
            var c = Color.FromHsv(0.1f + (float)rng.NextDouble() * 0.1f, 0.6f, 1f);
            MeshRenderer.AddPrimitive(go, PrimitiveType.Cube, c).Emission = c;
        }
    }
}
