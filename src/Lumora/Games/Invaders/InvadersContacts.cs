using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>
/// Contacts between the game's objects. An object hit in a physics step leaves after the step, so the
/// other side of that same contact still sees it; any other contact of a spent object counts no more.
/// </summary>
public static class InvadersContacts
{
    /// <summary>True when go was spent by a contact other than the one with other.</summary>
    public static bool IsSpentFor(GameObject go, GameObject other) =>
        (go.GetComponent<FireworkInvadersFirework>() is { Spent: true } f && !ReferenceEquals(f.SpentBy, other))
        || (go.GetComponent<FireworkInvadersLaser>() is { Spent: true } l && !ReferenceEquals(l.SpentBy, other))
        || (go.GetComponent<FireworkInvadersEnemy>() is { Spent: true } e && !ReferenceEquals(e.SpentBy, other))
        || (go.GetComponent<FireworkInvadersBlockade>() is { Spent: true } b && !ReferenceEquals(b.SpentBy, other));
}
