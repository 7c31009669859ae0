using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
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

    // the pools are filled while the scene loads, so the first game does not stall on them
    protected override void Start() => WarmPools();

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
        // one wait, its length set afresh at every spawn
        var wait = new WaitForSeconds(targetSpawn);
        while (RoruvudeDoziduPlayer._gameStarted)
        {
            CheckSpawn();
            targetSpawn = NextInterval(targetSpawn, Time.DeltaTime);
            wait.Seconds = targetSpawn;
            yield return wait;
        }
    }

    /// <summary>Fills the pools of the targets, the specials and what they leave behind for a game at the
    /// fastest spawning (targets stay about 6 s; bursts and markers a few seconds).</summary>
    public void WarmPools()
    {
        GamePools.Warm(target, 40);
        GamePools.Warm(targetSpecial, 6);
        if (target?.GetComponent<RoruvudeDoziduTarget>() is { } t)
        {
            // a blast can hit a dozen targets at once
            GamePools.Warm(t._particleOnDestroyTemplate, 16);
            GamePools.Warm(t._correctColourParticleOnDestroy, 12);
            GamePools.Warm(t._pointsTemplate, 16);
            GamePools.Warm(t._lostLifeTemplate, 8);
        }
        GamePools.Warm(targetSpecial?.GetComponent<RoruvudeDoziduSpecial>()?._particleOnDestroyTemplate, 4);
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
                made = ObjectPoolManager.Spawn(target, point, target.Transform.Rotation);
                made?.GetComponent<RoruvudeDoziduTarget>()?.OnSpawn();
                newTarget = made;
            }
        }
        else if (targetSpecial is not null)
        {
            made = ObjectPoolManager.Spawn(targetSpecial, point, Quaternion.Identity);
            made?.GetComponent<RoruvudeDoziduSpecial>()?.OnSpawn();
        }
        targetsSpawned++;
        return made;
    }
}
