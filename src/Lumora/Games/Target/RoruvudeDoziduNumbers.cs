namespace Lumora.Games.Target;

/// <summary>The texts of the Target game's counts (made once, see <see cref="NumberTexts"/>), so counting
/// labels make no strings per frame.</summary>
public static class RoruvudeDoziduNumbers
{
    public static string Text(int value) => NumberTexts.Text(value);

    /// <summary>The points left as the label shows them: never below 0, no decimals.</summary>
    public static int Shown(float points) => (int)MathF.Round(MathF.Max(0f, points), MidpointRounding.AwayFromZero);
}
