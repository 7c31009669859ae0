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
    public static bool IsSpentFor(GameObject go, GameObject other) =>
        Spent(go.GetComponent<FireworkInvadersFirework>()?.SpentBy, go.GetComponent<FireworkInvadersFirework>()?.Spent, other)
        || Spent(go.GetComponent<FireworkInvadersLaser>()?.SpentBy, go.GetComponent<FireworkInvadersLaser>()?.Spent, other)
        || Spent(go.GetComponent<FireworkInvadersEnemy>()?.SpentBy, go.GetComponent<FireworkInvadersEnemy>()?.Spent, other)
        || Spent(go.GetComponent<FireworkInvadersBlockade>()?.SpentBy, go.GetComponent<FireworkInvadersBlockade>()?.Spent, other);

    private static bool Spent(GameObject? by, bool? spent, GameObject other) => spent == true && !ReferenceEquals(by, other);
}
