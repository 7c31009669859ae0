using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Games.Target;

/// <summary>A burst of the Target game: every emitter of the effect plays as soon as the copy starts.</summary>
public sealed class RoruvudeDoziduParticleEffect : Behaviour
{
    public float _destroyTimer = 3f;
    public List<ParticleEmitter> _particleSystemList = new();

    protected override void Awake()
    {
        _particleSystemList.Clear();
        GameObject.GetComponentsInChildren(true, _particleSystemList);
    }

    // every hand-out by the pool plays the burst again
    protected override void OnEnable()
    {
        for (int i = 0; i < _particleSystemList.Count; i++) _particleSystemList[i].Play();
    }

    /// <summary>Stops every emitter and drops its particles.</summary>
    public void CleanUpParticleSystem()
    {
        for (int i = 0; i < _particleSystemList.Count; i++) _particleSystemList[i].Stop(clear: true);
    }

    /// <summary>Gives every emitter of the effect the colour as its start colour.</summary>
    public static void Tint(GameObject? effect, Color colour)
    {
        if (effect is null) return;
        if (effect.GetComponent<RoruvudeDoziduParticleEffect>() is { } own)
        {
            for (int i = 0; i < own._particleSystemList.Count; i++) own._particleSystemList[i].StartColor = colour;
            return;
        }
        var list = effect.GetComponentsInChildren<ParticleEmitter>(true);
        for (int i = 0; i < list.Length; i++) list[i].StartColor = colour;
    }
}
