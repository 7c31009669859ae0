using System.Collections;
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Target;

/// <summary>
/// Fills the Target game's field: a target at a random free spot, faster and faster as the game goes
/// on, and now and then a special instead.
/// </summary>
public sealed class RoruvudeDoziduSpawner : Behaviour
{
    public float targetSpawnDefault = 1f;
    public float targetSpawn;
    public float screenTop = 10f;
    public float screenBottom = -10f;
    public float screenLeft = -10f;
    public float screenRight = 10f;
    public GameObject? target;
    public GameObject? targetSpecial;
    /// <summary>A draw from 1 to 100 at or below this makes a special.</summary>
    public float extraTimeChance = 5f;
    public float overlapSize = 4f;
    public readonly int layerMask = 0x4000;
    public GameObject? newTarget;
    public int targetsSpawned;

    public const int Draws = 11;
    private readonly Collider[] _found = new Collider[4];

    /// <summary>Starts a game's spawning from the default interval.</summary>
    public void StartTargets()
    {
        targetSpawn = targetSpawnDefault;
        targetsSpawned = 0;
        // a retry can come before the last game's routine noticed the end: one routine per game
        StopRoutine(nameof(TargetCreation));
        StartRoutine(TargetCreation(), nameof(TargetCreation));
    }

    public IEnumerator TargetCreation()
    {
        while (RoruvudeDoziduPlayer._gameStarted)
        {
            CheckSpawn();
            targetSpawn = NextInterval(targetSpawn, Time.DeltaTime);
            yield return new WaitForSeconds(targetSpawn);
        }
    }

    /// <summary>The interval after one step of dt seconds: it shrinks fast, then slower, and stays at 0.2.</summary>
    public static float NextInterval(float s, float dt)
    {
        if (s >= 0.6f) return s - dt * 0.5f;
        if (s >= 0.3f) return s - dt * 0.25f;
        if (s > 0.2f) return s - dt / 6f;
        return s;
    }

    /// <summary>Up to 11 random points; a target at the first with no other target within reach.</summary>
    public void CheckSpawn()
    {
        float z = Transform.Position.Z;
        for (int i = 0; i < Draws; i++)
        {
            var p = new Vector3(Rng.Range(screenLeft, screenRight), Rng.Range(screenTop, screenBottom), z);
            if (Physics.OverlapSphere(p, overlapSize, _found, layerMask) > 0) continue;
            SpawnTarget(p);
            return;
        }
    }

    public void SpawnTarget(Vector3 point) => SpawnTarget(point, Rng.Range(1f, 100f));

    /// <summary>Makes a target, or a special when the draw is at most <see cref="extraTimeChance"/>.</summary>
    public GameObject? SpawnTarget(Vector3 point, float draw)
    {
        GameObject? made = null;
        if (draw > extraTimeChance)
        {
            if (target is not null)
            {
                made = Instantiate(target, point, target.Transform.Rotation);
                newTarget = made;
            }
        }
        else if (targetSpecial is not null) made = Instantiate(targetSpecial, point, Quaternion.Identity);
        targetsSpawned++;
        return made;
    }
}
