using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>A narrow (upright) window: the counters drop below the corner buttons and the counters and
/// the shop shrink to the width, so nothing overlaps or leaves the screen.</summary>
public sealed class TowerScreenFit : Behaviour
{
    public Canvas? canvas;
    public RectTransform? counters;
    public RectTransform? caption;
    public RectTransform? shop;
    public RectTransform? listCard;
    public TowerFieldView? fieldView;
    private int _w, _h;

    /// <summary>The level list's width in a wide window.</summary>
    public const float ListWidth = 800f;

    protected override void LateUpdate()
    {
        if (Screen.Width == _w && Screen.Height == _h) return;
        _w = Screen.Width;
        _h = Screen.Height;
        float width = Screen.Width / (canvas?.ScaleFactor ?? 1f);
        bool narrow = width < 1000f;
        if (counters is not null)
        {
            float free = narrow ? width - 30f : width - 420f;
            float k = MathF.Min(1f, free / counters.SizeDelta.X);
            counters.LocalScale = new Vector3(k, k, 1);
            counters.AnchoredPosition = new Vector2(0, narrow ? -200 : -50);
        }
        if (caption is not null) caption.AnchoredPosition = new Vector2(0, narrow ? -272 : -122);
        if (shop is not null)
        {
            // the four buttons narrow to share the width, the row stays centred
            float gap = narrow ? 8f : 14f;
            float bw = MathF.Min(176f, (width - 20f - 3 * gap) / 4f);
            shop.SizeDelta = new Vector2(4 * bw + 3 * gap, shop.SizeDelta.Y);
            for (int i = 0; i < shop.ChildCount && i < 4; i++)
                if (shop.GetChild(i) is RectTransform b)
                {
                    b.SizeDelta = new Vector2(bw, b.SizeDelta.Y);
                    b.AnchoredPosition = new Vector2(i * (bw + gap), 0);   // pivots on their left edges
                }
        }
        // the level list narrows to the window (its buttons sit in the middle, Reset and Play at its corners)
        if (listCard is not null) listCard.SizeDelta = new Vector2(MathF.Min(ListWidth, width - 24f), listCard.SizeDelta.Y);
        // the board fits between the counters and the shop where they now stand
        fieldView?.Fit();
    }
}
