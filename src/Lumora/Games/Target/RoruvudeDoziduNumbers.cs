namespace Lumora.Games.Target;

/// <summary>The decimal texts of small counts, made once, so counting labels make no strings per frame.</summary>
public static class RoruvudeDoziduNumbers
{
    private static readonly string[] Cache = Build(1000);

    private static string[] Build(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Text(int value) =>
        (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The points left as the label shows them: never below 0, no decimals.</summary>
    public static int Shown(float points) => (int)MathF.Round(MathF.Max(0f, points), MidpointRounding.AwayFromZero);
}
