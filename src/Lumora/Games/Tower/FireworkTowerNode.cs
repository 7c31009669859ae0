using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Tower;

/// <summary>A build node beside a path: shown in build mode, a tap builds the chosen kind on it.</summary>
public sealed class FireworkTowerNode : Behaviour
{
    public Vector3 positionOffset;
    public FireworkTowerTurret? turret;
    public FireworkTowerBuildManager? buildManager;

    public Vector3 GetBuildPosition() => Transform.Position + positionOffset;

    public bool HasTurret() => turret is not null;

    protected override void OnMouseDown() => Tap();

    /// <summary>What a tap on the node does (the pointer, or a test).</summary>
    public void Tap()
    {
        var build = buildManager ?? FireworkTowerBuildManager.instance;
        if (HasTurret() || build is null || !IsAlive(build)) return;
        if (!build.CanBuild) return;
        build.BuildTurretOn(this);
    }
}
