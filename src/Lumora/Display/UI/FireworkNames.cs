/*
 * Splits a template name into words at its capitals and at the start of each run of digits, lowers
 * the joining words, and keeps the result in Cache under the exact template name, so later calls
 * skip the work.
 */
using System.Text;
using Lumora.Display.Core;

namespace Lumora.Display.UI;

/// <summary>A firework's name as a player reads it, from its template's name: "MultiBreak" is
/// "Multi Break", "FlagUnitedKingdom" "Flag United Kingdom", "RingOfRings" "Ring of Rings".</summary>
public static class FireworkNames
{
    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    public static string Of(FireworkObjectManager? firework) =>
        firework is null || !Lumora.Engine.EngineObject.IsAlive(firework) ? "" : Of(firework.GameObject.Name);

    public static string Of(string templateName)
    {
        if (Cache.TryGetValue(templateName, out var known)) return known;
        var b = new StringBuilder(templateName.Length + 8);
        for (int i = 0; i < templateName.Length; i++)
        {
            char c = templateName[i];
            // Each capital starts a word, so "UFO" becomes "U F O", but a digit does so only after
            // a non-digit: "Ring12" becomes "Ring 12".
            bool startsWord = i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(templateName[i - 1])));
            if (startsWord) b.Append(' ');
            b.Append(c);
        }
        var words = b.ToString().Split(' ');
        // Starts at 1 so that a leading "The" keeps its capital.
        for (int i = 1; i < words.Length; i++)
            if (words[i] is "Of" or "And" or "The") words[i] = words[i].ToLowerInvariant();
        var name = string.Join(' ', words);
        Cache[templateName] = name;
        return name;
    }
}
