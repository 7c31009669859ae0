using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>A small label that names the control under the mouse, above it; one per scene, made on first
/// use, never in the way of a press.</summary>
public sealed class HoverTip : Behaviour
{
    private static HoverTip? _instance;
    private static object? _owner;

    private CanvasGroup? _group;
    private Text? _text;
    private RectTransform? _box;

    /// <summary>The text on screen, or null.</summary>
    public static string? Current { get; private set; }

    /// <summary>Shows the text above the control's screen rectangle, for its owner.</summary>
    public static void Show(object owner, string text, Rect over)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!IsAlive(_instance)) _instance = Create();
        _owner = owner;
        _instance!.Present(text, over);
    }

    /// <summary>Hides the tip if that owner showed it.</summary>
    public static void Hide(object owner)
    {
        if (!ReferenceEquals(owner, _owner) || !IsAlive(_instance)) return;
        _owner = null;
        Current = null;
        _instance!._group!.Alpha = 0;
    }

    private static HoverTip Create()
    {
        var canvas = UIKit.NewCanvas("HoverTip", 31500);
        var tip = canvas.GameObject.AddComponent<HoverTip>();
        var box = UIKit.Node(canvas.Transform, "TipBox", new Vector2(0, 0), Vector2.Zero, new Vector2(200, 40), new Vector2(0.5f, 0));
        UIKit.Panel(box, new Color(0.04f, 0.05f, 0.14f, 0.94f), 14, new Color(1f, 0.82f, 0.45f, 0.8f), 1.5f).RaycastTarget = false;
        tip._group = box.AddComponent<CanvasGroup>();
        tip._group.BlocksRaycasts = false;
        tip._group.Alpha = 0;
        tip._text = UIKit.Label(box.Transform, "TipText", "", 20, UIKit.TextBright);
        tip._text.Wrap = false;
        tip._text.RaycastTarget = false;
        tip._box = (RectTransform)box.Transform;
        return tip;
    }

    private void Present(string text, Rect over)
    {
        Current = text;
        _text!.Content = text;
        var canvasRect = (RectTransform)Transform;
        float scale = canvasRect.Rect.Width > 0 ? Screen.Width / canvasRect.Rect.Width : 1f;
        float width = _text.PreferredWidth + 28;
        _box!.SizeDelta = new Vector2(width, 40);
        // above the control, kept inside the window
        float half = width * scale / 2;
        float x = Math.Clamp(over.Center.X, half, Math.Max(half, Screen.Width - half));
        float y = over.YMax + 6 * scale;
        if (y + 40 * scale > Screen.Height) y = over.YMin - 46 * scale;
        _box.AnchoredPosition = new Vector2(x, y) / scale;
        _group!.Alpha = 1;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _owner = null;
        Current = null;
    }
}
