using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// A screen-space overlay drawn over every camera. Its own box covers the screen in layout units; canvases
/// with a higher sort order draw on top and get pointer hits first.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal CanvasScaler? _scaler;
    internal int _serial;
    private int _sortOrder;

    public int SortOrder { get => _sortOrder; set { _sortOrder = value; CanvasSystem.SortDirty = true; } }

    /// <summary>Set: the canvas is drawn inside this camera's pass, behind its meshes and effects and through
    /// its filters (a backdrop picture), instead of over every camera.</summary>
    public Camera? RenderCamera;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException("a canvas needs an object made with a RectTransform (RectTransform.NewObject)");

    /// <summary>An object with a canvas and a scaler matching the reference resolution.</summary>
    public static Canvas Create(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, Transform? parent = null)
    {
        var go = RectTransform.NewObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvas._scaler = scaler;
        canvas.RectTransform.Stretch();
        canvas.SyncRootTransform();
        return canvas;
    }

    public CanvasScaler? Scaler => _scaler is not null && IsAlive(_scaler) ? _scaler : null;

    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor => Scaler?.ComputeScale(Screen.Width, Screen.Height) ?? 1f;

    /// <summary>Not inside another canvas: it owns its screen box and is drawn on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return false;
            }
            return true;
        }
    }

    internal Vector2 RootSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    internal static Vector2 RootScreenOrigin => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>Keeps the box's transform at the screen centre and scale, so world positions below are pixels.</summary>
    internal void SyncRootTransform()
    {
        var t = Transform;
        var o = RootScreenOrigin;
        float s = ScaleFactor;
        if (t.Parent is null)
        {
            var lp = t.LocalPosition;
            if (lp.X != o.X || lp.Y != o.Y) t.LocalPosition = new Vector3(o.X, o.Y, 0);
            var ls = t.LocalScale;
            if (ls.X != s || ls.Y != s) t.LocalScale = new Vector3(s, s, 1);
        }
        else
        {
            var p = t.Position;
            if (p.X != o.X || p.Y != o.Y) t.Position = new Vector3(o.X, o.Y, p.Z);
            var ps = t.Parent.LossyScale;
            var want = new Vector3(s / (ps.X == 0 ? 1 : ps.X), s / (ps.Y == 0 ? 1 : ps.Y), 1);
            if (t.LocalScale != want) t.LocalScale = want;
        }
    }

    protected override void Awake()
    {
        var rt = RectTransform;
        rt._rootOf = this;
        _scaler ??= GetComponent<CanvasScaler>();
    }

    protected override void OnEnable() => CanvasSystem.Register(this);
    protected override void OnDisable() => CanvasSystem.Unregister(this);

    /// <summary>Runs the layout of every canvas now (layout groups, fitters, positions).</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.UpdateLayout();
}
