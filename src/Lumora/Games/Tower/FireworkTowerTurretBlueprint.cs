/*
 * Pairs a turret prefab with its price as plain data; the prefab may be null, so readers must
 * allow for that.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Shell;

namespace Lumora.Games.Tower;

/// <summary>The shop's description of one kind of turret.</summary>
public sealed class FireworkTowerTurretBlueprint
{
    public GameObject? prefab;
    public int cost;
}
