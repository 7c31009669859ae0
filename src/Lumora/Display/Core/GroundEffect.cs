using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>Stands a ground effect (fountain, mine, cake) on the ground below the point it was spawned at.</summary>
public sealed class GroundEffect : Behaviour
{
    private void OnSpawn()
    {
        var parent = Transform.Parent;
        var at = parent is not null ? parent.Position : Transform.Position;
        Transform.Position = EffectSpawnManager.GroundBelow(at);
    }
}
