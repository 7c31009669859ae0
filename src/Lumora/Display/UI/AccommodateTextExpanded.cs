/*
 * Measures the text in Awake and again on each Update, and writes the box's SizeDelta only when
 * the preferred width or height differs from the last pair applied, which originalTextWidth and
 * originalTextHeight hold.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.UI;

/// <summary>Keeps a box the size of its text plus a margin, whenever the text's preferred size changes.</summary>
public sealed class AccommodateTextExpanded : Behaviour
{
    public Text? textToAcommodate;
    public float margin = 5f;
    public float originalTextWidth;
    public float originalTextHeight;
    public RectTransform? currentLayoutBox;

    protected override void Awake()
    {
        currentLayoutBox = Transform as RectTransform;
        Apply();
    }

    protected override void Update() => Apply();

    public void Apply()
    {
        if (textToAcommodate is null || !IsAlive(textToAcommodate) || currentLayoutBox is null) return;
        float w = textToAcommodate.PreferredWidth, h = textToAcommodate.PreferredHeight;
        if (w == originalTextWidth && h == originalTextHeight) return;
        // The margin is added once per axis, not per side: a 100 by 20 text with margin 5 gives
        // 105 by 25.
        currentLayoutBox.SizeDelta = new Vector2(w + margin, h + margin);
        originalTextWidth = w;
        originalTextHeight = h;
    }
}
