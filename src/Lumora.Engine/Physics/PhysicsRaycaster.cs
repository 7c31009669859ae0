using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// On a camera: lets pointer presses that miss every screen control reach 3D objects with colliders
/// (their pointer handlers). OnMouseDown reaches them through the main camera whether or not a ray
/// caster is on it.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    private static readonly List<PhysicsRaycaster> Live = new();

    /// <summary>Layers the pointer can reach (the camera's culling mask narrows it further).</summary>
    public int EventMask = Layers.Everything;
    public float MaxDistance = float.PositiveInfinity;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    private static int MaskOf(Camera cam, int mask) => mask & cam.CullingMask & ~(1 << Layers.IgnoreRaycast);

    /// <summary>The nearest collider's object under the screen point (pixels from the bottom-left)
    /// through the ray casters' cameras, the top-most camera first.</summary>
    internal static GameObject? Pick(Vector2 screen)
    {
        PhysicsRaycaster? top = null;
        GameObject? found = null;
        for (int i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            var cam = r.GetComponent<Camera>();
            if (cam is null || !cam.IsActiveAndEnabled) continue;
            if (top is not null && cam.Depth < top.GetComponent<Camera>()!.Depth) continue;
            if (!InView(cam, screen)) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, r.MaxDistance, MaskOf(cam, r.EventMask)))
            {
                top = r;
                found = hit.Collider.GameObject;
            }
        }
        return found;
    }

    /// <summary>A press that no screen control took: OnMouseDown on the object under it, seen from the main camera.</summary>
    internal static void MouseDown(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam is null || !InView(cam, screen)) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, cam.FarClipPlane, MaskOf(cam, Layers.Everything))) return;
        var go = hit.Collider.GameObject;
        var list = go.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
            if (list[i] is Behaviour b && b._caps.MouseDown && b.IsActiveAndEnabled) b.CallMouseDown();
    }

    private static bool InView(Camera cam, Vector2 screen)
    {
        var r = cam.PixelRect;
        return screen.X >= r.X && screen.X < r.X + r.Z && screen.Y >= r.Y && screen.Y < r.Y + r.W;
    }
}
