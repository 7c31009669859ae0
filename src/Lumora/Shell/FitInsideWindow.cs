using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>
/// Keeps a centred card at its designed size where the window has room for it, and narrows or shortens
/// it to the window (less a margin) where it has not, so a tall or square window shows all of it.
/// Its contents are laid out against its edges, so they follow.
/// </summary>
public sealed class FitInsideWindow : Behaviour
{
    public Canvas? canvas;
    public Vector2 size;
    public float margin = 20;
    private int _w, _h;

    protected override void OnEnable() => _w = _h = 0;

    protected override void LateUpdate()
    {
        if (Screen.Width == _w && Screen.Height == _h) return;
        _w = Screen.Width;
        _h = Screen.Height;
        if (Transform is not RectTransform rt) return;
        float scale = canvas?.ScaleFactor ?? 1f;
        var room = new Vector2(_w, _h) / scale - new Vector2(2 * margin);
        rt.SizeDelta = Vector2.Max(Vector2.Min(size, room), Vector2.One);
    }
}
