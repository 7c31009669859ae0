using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Fades and blocks a whole subtree: alpha multiplies every control below; a group that is not
/// interactable disables the controls below; one that does not block ray casts lets pointers through.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Parent groups above this one are ignored.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether the groups above the object allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
