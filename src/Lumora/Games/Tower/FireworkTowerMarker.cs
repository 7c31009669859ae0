using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;

namespace Lumora.Games.Tower;

/// <summary>Where a non-seeking shot aims; it leaves when the shot arrives, or after a while if none does.</summary>
public sealed class FireworkTowerMarker : Behaviour
{
    public float lifetime = 3f;
    private Action? _leave;

    protected override void OnEnable() => CallAfter(lifetime, _leave ??= () => ObjectPoolManager.Unspawn(GameObject), "Leave");
}
