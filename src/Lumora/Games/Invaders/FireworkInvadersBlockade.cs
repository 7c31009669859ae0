using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>A blockade piece: knocked out by anything that touches it.</summary>
public sealed class FireworkInvadersBlockade : InvadersSpendable
{
    public GameObject? explosionObj;
    public AudioClip? destroySound;

    // a knocked out piece stays in its blockade, hidden, until the next set-up shows it again
    protected override void Leave() => GameObject.SetActive(false);

    public override void HandleContact(GameObject other)
    {
        if (Spent || IsSpentFor(other, GameObject)) return;
        // a copy from the pool: the same burst without a new object each time
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        FireworkInvadersEnemy.Play(destroySound);
        // knocked out once the contact has reached the other side too
        Spend(other);
    }
}
