using System.Globalization;

namespace Lumora.Games;

/// <summary>
/// The decimal texts of the counts the games show (scores, money, lives, countdowns), made once when first
/// needed, so a counter that changes in play makes no string. Counts beyond the table are formatted as
/// they come.
/// </summary>
public static class NumberTexts
{
    /// <summary>Counts from 0 up to this one less have a made text (about 0.8 MB in all).</summary>
    public const int Count = 20000;

    private static readonly string[] Cache = Build();

    private static string[] Build()
    {
        var a = new string[Count];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Text(int value) =>
        (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
