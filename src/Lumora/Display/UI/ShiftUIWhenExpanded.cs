/*
 * Start records a baseline width; each Update measures again, shifts the listed boxes by half the
 * difference and makes the new width the baseline.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.UI;

/// <summary>Moves the listed elements sideways by half of this element's change in width, so a centred
/// group stays centred when a text in it grows or shrinks.</summary>
public sealed class ShiftUIWhenExpanded : Behaviour
{
    public List<RectTransform> layoutBoxList = new();
    public RectTransform? currentLayoutBox;
    public Text? currentText;
    public float originalPreferedWidth;

    protected override void Start()
    {
        currentLayoutBox = Transform as RectTransform;
        currentText = GetComponent<Text>();
        originalPreferedWidth = Measure();
    }

    protected override void Update()
    {
        float w = Measure();
        if (ApproximatelyEqual(w, originalPreferedWidth)) return;
        // Growth gives a negative shift: from 100 to 140 wide, each box moves by -20.
        float shift = (originalPreferedWidth - w) * 0.5f;
        for (int i = 0; i < layoutBoxList.Count; i++)
        {
            var box = layoutBoxList[i];
            if (box is null || !IsAlive(box)) continue;
            box.AnchoredPosition += new Vector2(shift, 0);
        }
        // Without this the same shift would be applied again every frame.
        originalPreferedWidth = w;
    }

    private float Measure()
    {
        if (currentText is not null && IsAlive(currentText)) return currentText.PreferredWidth;
        return currentLayoutBox?.Size.X ?? 0;
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude; the tiny floor lets two zero widths
    /// pass the strict comparison as equal.
    /// </summary>
    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
