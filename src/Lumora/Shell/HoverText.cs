/*
 * Passes its control's text and screen rectangle to HoverTip when the pointer enters, and
 * withdraws the tip when the pointer leaves or the component is disabled.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>Names its control in a hover tip.</summary>
public sealed class HoverText : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public string text = "";

    public void OnPointerEnter(PointerEventData e)
    {
        if (Transform is RectTransform rt) HoverTip.Show(this, text, rt.ScreenRect);
    }

    public void OnPointerExit(PointerEventData e) => HoverTip.Hide(this);

    protected override void OnDisable() => HoverTip.Hide(this);
}
