using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Defence;

/// <summary>A level won is cheered with a short volley of bursts over the cities; a level lost with a
/// low rumble. The end panel's animation calls <see cref="Celebrate"/> as it opens.</summary>
public sealed class VezidiriDurivirCelebration : Behaviour
{
    private const string RoutineName = "CelebrateRoutine";

    public GameObject? burstObj;
    public AudioClip[] bangs = [];
    public AudioClip? lostSound;
    public int bursts = 6;
    public float interval = 0.28f;
    public Vector2 xRange = new(-5f, 5f), yRange = new(3.5f, 8f);
    public float z = -1.3f;

    private int _left;
    private Action? _next;

    public void Celebrate()
    {
        var game = VezidiriDurivirGameControl.instance;
        if (!IsAlive(game)) return;
        if (game!.levelScore <= 0)
        {
            Play(lostSound);
            return;
        }
        StopRoutine(RoutineName);
        _left = bursts;
        Next();
    }

    private void Next()
    {
        if (_left <= 0 || burstObj is null) return;
        _left--;
        var at = new Vector3(Rng.Range(xRange.X, xRange.Y), Rng.Range(yRange.X, yRange.Y), z);
        ObjectPoolManager.Spawn(burstObj, at, burstObj.Transform.Rotation);
        if (bangs.Length > 0) Play(bangs[Rng.Range(0, bangs.Length - 1)]);
        if (_left > 0) CallAfter(interval, _next ??= Next, RoutineName);
    }

    private static void Play(AudioClip? clip)
    {
        var player = AudioManager.instance;
        if (clip is not null && IsAlive(player)) player!.PlayClip(clip);
    }
}
