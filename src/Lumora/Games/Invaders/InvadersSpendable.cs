using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games.Invaders;

/// <summary>
/// A piece of the field that one contact uses up: a shot, a laser, an enemy or a blockade piece. It leaves
/// in the frame after its physics dispatch, so the other side of that same contact still sees it; any other
/// contact of a spent piece counts no more.
/// </summary>
public abstract class InvadersSpendable : Behaviour
{
    /// <summary>Used up and leaving once this physics dispatch is over.</summary>
    public bool Spent => _spent;
    /// <summary>What it met when it was spent: that contact still counts for the other side.</summary>
    public GameObject? SpentBy => _spentBy;
    private bool _spent;
    private GameObject? _spentBy;

    /// <summary>True when go was spent by a contact other than the one with other.</summary>
    public static bool IsSpentFor(GameObject go, GameObject other) =>
        go.GetComponent<InvadersSpendable>() is { _spent: true } s && !ReferenceEquals(s._spentBy, other);

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision.GameObject);

    protected override void OnTriggerEnter(Collider other) => HandleContact(other.GameObject);

    public abstract void HandleContact(GameObject other);

    // the engine drops a pair once a side leaves in its handler: leaving waits for the frame
    protected void Spend(GameObject by)
    {
        _spent = true;
        _spentBy = by;
    }

    protected override void Update() => LeaveIfSpent();

    /// <summary>Leaves when spent; answers whether it did.</summary>
    protected bool LeaveIfSpent()
    {
        if (!_spent) return false;
        _spent = false;
        _spentBy = null;
        Leave();
        return true;
    }

    /// <summary>Back to the pool that made it.</summary>
    protected virtual void Leave() => ObjectPoolManager.Unspawn(GameObject);

    // the contact that spent the original was not the copy's
    protected override void AfterCopy(Component original)
    {
        _spent = false;
        _spentBy = null;
    }
}
