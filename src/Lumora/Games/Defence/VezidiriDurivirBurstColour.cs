using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Games.Defence;

/// <summary>Gives each spawned burst one colour of the palette, as a real shell has one colour of stars.</summary>
public sealed class VezidiriDurivirBurstColour : Behaviour
{
    public Color[] palette = [];
    public ParticleEmitter[] emitters = [];

    protected override void OnEnable()
    {
        if (palette.Length == 0) return;
        var c = palette[Rng.Range(0, palette.Length - 1)];
        for (int i = 0; i < emitters.Length; i++)
            if (emitters[i] is not null) emitters[i].StartColor = c;
    }
}
