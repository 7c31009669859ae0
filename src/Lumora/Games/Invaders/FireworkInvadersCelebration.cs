/*
 * Celebrate arms a count of bursts and a short delay, and Update spends them one pooled burst at a
 * time; calling it again mid-volley restarts the count.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Games.Invaders;

/// <summary>A won level ends in a volley of real fireworks over the field, each with its bang.</summary>
public sealed class FireworkInvadersCelebration : Behaviour
{
    public GameObject[] bursts = [];
    public AudioClip? bang;
    public int count = 7;
    public float spacing = 0.22f;

    private int _left;
    private float _next;

    public void Celebrate()
    {
        _left = count;
        _next = 0.15f;
    }

    protected override void Update()
    {
        if (_left <= 0 || bursts.Length == 0) return;
        _next -= Time.DeltaTime;
        if (_next > 0) return;
        // Set afresh, not added to, so a long frame launches one burst; a spacing of 0.22 gives
        // 0.132 to 0.308 s.
        _next = spacing * Rng.Range(0.6f, 1.4f);
        _left--;
        var template = bursts[Rng.Range(0, bursts.Length - 1)];
        var at = new Vector3(Rng.Range(-2f, 2f), Rng.Range(0.3f, 0.9f), Rng.Range(0.8f, 4f));
        Display.Core.ObjectPoolManager.Spawn(template, at, template.Transform.Rotation);
        FireworkInvadersEnemy.Play(bang);
    }
}
