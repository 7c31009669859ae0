using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Defence;

/// <summary>One city of the row: a meteor that reaches it destroys it, leaving rubble, and costs a life.</summary>
public sealed class VezidiriDurivirCity : Behaviour
{
    public GameObject? explosionObj;
    public GameObject? mound;
    public AudioClip? destroySound;

    protected override void OnTriggerEnter(Collider other) => Contact(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.GameObject);

    /// <summary>A meteor's contact. The physics drops a contact once a side switches off, so the city
    /// settles the meteor too when its call comes first; a city is lost once, however many meteors reach
    /// it in one step.</summary>
    public void Contact(GameObject other)
    {
        var meteor = other.GetComponentInParent<VezidiriDurivirMeteor>();
        if (meteor is null) return;
        TakeHit();
        meteor.Destroy(false);
    }

    public void TakeHit()
    {
        if (!GameObject.ActiveInHierarchy) return;
        var position = Transform.Position;
        GameObject.SetActive(false);
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, position, explosionObj.Transform.Rotation);
        if (mound is not null) ObjectPoolManager.Spawn(mound, position, mound.Transform.Rotation);
        var game = VezidiriDurivirGameControl.instance;
        if (IsAlive(game)) game!.DeductNumberOfLives();
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.PlayClip(destroySound);
    }
}
