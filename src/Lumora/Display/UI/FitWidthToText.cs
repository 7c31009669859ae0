using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.UI;

/// <summary>Keeps a box wide enough for its label (plus the padding around it) and never narrower than
/// its minimum, so a long number widens the box instead of running out of it.</summary>
public sealed class FitWidthToText : Behaviour
{
    public Text? text;

    /// <summary>Width of the box not taken by the label: icon, gaps and rounded ends.</summary>
    public float padding;

    public float minimumWidth;

    private string? _fittedFor;

    protected override void LateUpdate()
    {
        if (text is null || ReferenceEquals(_fittedFor, text.Content) || Transform is not RectTransform box) return;
        _fittedFor = text.Content;
        box.SizeDelta = new Vector2(MathF.Max(minimumWidth, MathF.Ceiling(text.PreferredWidth) + padding), box.SizeDelta.Y);
    }
}
