using System.Globalization;

namespace Lumora.Games;

/// <summary>
/// The texts of the counts the games show (scores, money, lives, countdowns), made once, so a counter that
/// changes in play makes no string. Counts beyond the table are formatted as they come.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>Counts from 0 up to this one less have a made text (a table of about 0.8 MB).</summary>
    public const int Count = 20000;

    /// <summary>The plain decimal texts, shared by every game.</summary>
    public static readonly NumberTexts Plain = new("");

    private readonly string _prefix;
    private readonly string[] _texts;

    /// <summary>A table of the counts with a prefix before each ("$" for money).</summary>
    public NumberTexts(string prefix)
    {
        _prefix = prefix;
        _texts = new string[Count];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
    }

    public string this[int value] =>
        (uint)value < (uint)_texts.Length ? _texts[value] : _prefix + value.ToString(CultureInfo.InvariantCulture);

    public static string Text(int value) => Plain[value];
}
