/*
 * Converts a StudioShow to JSON text and back. Save passes the text from ToJson, with its cues in
 * time order, to AtomicFile. Load reads the bytes under a size limit and hands them to Parse,
 * which checks syntax, format and version before the fields, then the cues one by one. The first
 * thing wrong throws ShowFileException and no show is returned, so a caller can keep its current
 * show until the call succeeds. The class holds no changing state, and the catalogue comes in as
 * the isKnownFirework callback.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumora.Engine.Device;

namespace Lumora.Studio;

/// <summary>
/// The show file: readable JSON, one cue a line.
/// <code>
/// { "format": "lumora-show", "version": 1, "length": 30, "music": "song.ogg",
///   "cues": [ { "time": 1.5, "firework": "FRWK002", "colour": "#FF2E26", "position": [1.2, 4.5, 14.6] } ] }
/// </code>
/// Loading refuses anything but a show: a file too large, nested too deep, of the wrong types, of a newer
/// version, or naming fireworks the catalogue does not hold. A refused file loads nothing.
/// </summary>
public static partial class ShowFile
{
    public const string Format = "lumora-show";
    public const long MaxBytes = 8 * LocalFile.MiB;
    public const int MaxMusicPath = 4096;

    /// <summary>
    /// Four capitals, then three or four digits: "FRWK002" fits, "FRWK02" does not.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}[0-9]{3,4}$")]
    private static partial Regex CodePattern();

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColourPattern();

    public static string ToJson(StudioShow show)
    {
        // The layout is built by hand to keep one cue a line. Texts go through JsonSerializer,
        // which adds the quotes and escapes what is inside them.
        ArgumentNullException.ThrowIfNull(show);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"format\": \"").Append(Format).Append("\",\n");
        sb.Append("  \"version\": ").Append(StudioShow.Version).Append(",\n");
        sb.Append("  \"length\": ").Append(Num(show.Length)).Append(",\n");
        sb.Append("  \"music\": ").Append(show.Music is null ? "null" : JsonSerializer.Serialize(show.Music)).Append(",\n");
        sb.Append("  \"cues\": [");
        // Sorted returns a new list, so saving leaves the order of show.Cues alone.
        var cues = Sorted(show.Cues);
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            // The comma goes before each cue but the first, as Parse refuses a trailing comma.
            sb.Append(i == 0 ? "\n" : ",\n");
            // X6 pads with zeros, so 0x00FF00 becomes "#00FF00"; ColourPattern would refuse fewer
            // than six digits.
            sb.Append("    { \"time\": ").Append(Num(c.Time))
              .Append(", \"firework\": ").Append(JsonSerializer.Serialize(c.Code))
              .Append(", \"colour\": \"#").Append(c.Colour.ToString("X6", CultureInfo.InvariantCulture)).Append('"')
              .Append(", \"position\": [").Append(Num(c.Position.X)).Append(", ").Append(Num(c.Position.Y)).Append(", ").Append(Num(c.Position.Z)).Append("] }");
        }
        // Without cues the bracket closes on its own line, giving "cues": [].
        sb.Append(cues.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    /// <summary>Cues in time order; cues at the same time keep their order.</summary>
    public static List<ShowCue> Sorted(IEnumerable<ShowCue> cues)
    {
        var list = new List<ShowCue>(cues);
        var order = new List<(ShowCue cue, int index)>(list.Count);
        for (int i = 0; i < list.Count; i++) order.Add((list[i], i));
        // List.Sort is not stable, so the original index breaks ties: A at 2 s, B at 1 s and C at
        // 2 s come out as B, A, C.
        order.Sort(static (a, b) => a.cue.Time != b.cue.Time ? a.cue.Time.CompareTo(b.cue.Time) : a.index.CompareTo(b.index));
        for (int i = 0; i < list.Count; i++) list[i] = order[i].cue;
        return list;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would break the JSON.
    /// </summary>
    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Kept apart from the double overload because widening 1.2f to double would write
    /// 1.2000000476837158.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the show through a temporary file moved over the old one.</summary>
    public static void Save(string path, StudioShow show) => AtomicFile.WriteAllText(path, ToJson(show));

    /// <summary>Reads a show file; throws <see cref="ShowFileException"/> for a refused one.</summary>
    public static StudioShow Load(string path, Func<string, bool> isKnownFirework)
    {
        byte[] bytes;
        try
        {
            bytes = LocalFile.ReadAllBytes(path, MaxBytes);
        }
        catch (UnusableFileException e)
        {
            // Only the word "larger" in the exception's message tells the two cases apart, so a
            // change to that wording changes what the user reads.
            throw new ShowFileException(Path.GetFileName(path) + ": " + (e.Message.Contains("larger", StringComparison.Ordinal) ? "the file is too large for a show" : "not a show file that can be opened"), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShowFileException(Path.GetFileName(path) + ": could not be read", e);
        }
        return Parse(bytes, isKnownFirework, Path.GetFileName(path));
    }

    public static StudioShow Parse(ReadOnlySpan<byte> utf8, Func<string, bool> isKnownFirework, string name = "show")
    {
        ArgumentNullException.ThrowIfNull(isKnownFirework);
        // Checked here too, since Parse can be called with bytes that did not come through Load.
        if (utf8.Length > MaxBytes) throw new ShowFileException(name + ": the file is too large for a show");
        JsonDocument doc;
        try
        {
            // A show nests four deep: root, cue list, cue, position. The limit of 8 leaves some
            // room for unknown properties, which are ignored.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new ShowFileException(name + ": not a show file (" + (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? "nested too deep" : "not valid JSON") + ")", e);
        }
        // Elements are unusable once the document is disposed, so what the show keeps is copied
        // out as strings and numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new ShowFileException(name + ": not a show file");
            // TryGetInt32 also turns down a fraction such as 1.5.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
                throw new ShowFileException(name + ": the show has no valid version");
            if (v > StudioShow.Version) throw new ShowFileException(name + ": the show was made by a newer version of the app");

            var show = new StudioShow();
            // The length is optional: without it the new StudioShow's own value stays.
            if (root.TryGetProperty("length", out var length))
                show.Length = Number(length, "length", 1, StudioShow.MaxLength, name);
            if (root.TryGetProperty("music", out var music) && music.ValueKind != JsonValueKind.Null)
            {
                if (music.ValueKind != JsonValueKind.String) throw new ShowFileException(name + ": \"music\" must be a text");
                var m = music.GetString()!;
                if (m.Length > MaxMusicPath || m.Contains('\0', StringComparison.Ordinal)) throw new ShowFileException(name + ": \"music\" is not a usable path");
                // An empty text means no music, the same as null or a missing property.
                show.Music = m.Length == 0 ? null : m;
            }
            if (!root.TryGetProperty("cues", out var cues) || cues.ValueKind != JsonValueKind.Array)
                throw new ShowFileException(name + ": the show has no list of cues");
            // Counted before the loop, so an oversized list is refused before any cue is built.
            if (cues.GetArrayLength() > StudioShow.MaxCues) throw new ShowFileException(name + $": more than {StudioShow.MaxCues} cues");
            // index numbers the cues from 1 for messages. Ids follow the file's order, not time:
            // cues at 5 s and 2 s get ids 1 and 2, then are sorted to 2, 1.
            int index = 0, id = 1;
            foreach (var c in cues.EnumerateArray())
            {
                index++;
                string where = $"{name}: cue {index}";
                if (c.ValueKind != JsonValueKind.Object) throw new ShowFileException(where + " is not a cue");
                double time = Number(Required(c, "time", where), "time", 0, StudioShow.MaxLength, where);
                var fw = Required(c, "firework", where);
                if (fw.ValueKind != JsonValueKind.String) throw new ShowFileException(where + ": \"firework\" must be a text");
                var code = fw.GetString()!;
                // The pattern runs first, so the callback is asked only about codes of the right
                // shape.
                if (!CodePattern().IsMatch(code) || !isKnownFirework(code))
                    throw new ShowFileException(where + ": unknown firework \"" + Shorten(code) + "\"");
                // White when the cue names no colour.
                uint colour = 0xFFFFFF;
                if (c.TryGetProperty("colour", out var col))
                {
                    if (col.ValueKind != JsonValueKind.String || !ColourPattern().IsMatch(col.GetString()!))
                        throw new ShowFileException(where + ": \"colour\" must be like \"#FF8800\"");
                    // Skips the '#'; the pattern has already ensured hex digits, so "#FF2E26"
                    // gives 0xFF2E26.
                    colour = uint.Parse(col.GetString()!.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                }
                var pos = Required(c, "position", where);
                // The count must be checked before the loop below, which fills a three-element
                // array without a bounds test.
                if (pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 3)
                    throw new ShowFileException(where + ": \"position\" must be three numbers");
                var p = new float[3];
                int k = 0;
                foreach (var e in pos.EnumerateArray())
                    p[k++] = (float)Number(e, "position", -StudioShow.MaxCoordinate, StudioShow.MaxCoordinate, where);
                show.Cues.Add(new ShowCue(id++, ShowCue.RoundTime(time), code, colour, ShowCue.RoundPosition(new Vector3(p[0], p[1], p[2]))));
            }
            show.Cues = Sorted(show.Cues);
            return show;
        }
    }

    /// <summary>
    /// A property set to null counts as present; the caller's type check then refuses it.
    /// </summary>
    private static JsonElement Required(JsonElement o, string property, string where) =>
        o.TryGetProperty(property, out var e) ? e : throw new ShowFileException(where + ": \"" + property + "\" is missing");

    private static double Number(JsonElement e, string property, double min, double max, string where)
    {
        // A number too big for a double, such as 1e999, can be read as infinity, hence the
        // IsFinite test.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ShowFileException(where + ": \"" + property + "\" must be a number");
        // Both ends are allowed: a cue at exactly 0 or MaxLength passes.
        if (d < min || d > max)
            throw new ShowFileException(where + ": \"" + property + "\" must be from " + Num(min) + " to " + Num(max));
        return d;
    }

    /// <summary>
    /// Keeps a long code from the file from flooding the message: 30 characters become the first 24
    /// and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length > 24 ? s[..24] + "…" : s;

    /// <summary>A name the user typed, made safe as a file name: letters, digits, spaces, '-' and '_'; at
    /// most 48 characters; never empty, never a path.</summary>
    public static string SafeName(string? name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name ?? "")
        {
            // The limit counts kept characters, not typed ones.
            if (sb.Length >= 48) break;
            // Other characters are dropped, not replaced: "My/Show: 1" becomes "MyShow 1". Leading
            // spaces are skipped, so they use up none of the 48.
            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_') sb.Append(ch);
            else if (ch == ' ' && sb.Length > 0) sb.Append(' ');
        }
        var s = sb.ToString().Trim();
        // Null, blank or fully dropped names such as "../" end up here as "show".
        return s.Length == 0 ? "show" : s;
    }
}
