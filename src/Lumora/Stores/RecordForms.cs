/*
 * Converts save records to and from two forms: the NrbfObject tree that NrbfWriter turns into
 * bytes, and JSON text. FireworkButtons and GamesList have both, while Ember, Adverts and the
 * level lists have only the object stream. Member names are literals in writer and reader alike,
 * so the two sides must change together. The JSON readers share strict helpers that throw
 * SaveFormatException on a missing key or wrong type instead of filling in a default, and
 * SaveFile.LoadEncrypted turns such a throw into a Failed outcome.
 */
using System.Formats.Nrbf;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumora.Stores;

/// <summary>The two file forms of every save record: the object stream (class names and members as the
/// records declare them) and the JSON text of the encrypted form (keys in field order, no white space).</summary>
internal static class RecordForms
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// The deepest record, GamesList, nests three levels (object, array, object); text nested
    /// beyond 16 makes the parser throw.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 16 };

    // ---- FireworkButtons ----

    public static NrbfObject ToNrbf(FireworkButtons r) => new NrbfObject(nameof(FireworkButtons))
        .String("_ID", r._ID)
        .Int32("_embersAvailable", r._embersAvailable)
        .Int32("_embersEarned", r._embersEarned)
        .StringList("_buttonRef", r._buttonRef);

    public static FireworkButtons FireworkButtonsFrom(ClassRecord c) => new()
    {
        _ID = NrbfRead.String(c, "_ID"),
        _embersAvailable = NrbfRead.Int32(c, "_embersAvailable"),
        _embersEarned = NrbfRead.Int32(c, "_embersEarned"),
        _buttonRef = NrbfRead.StringList(c, "_buttonRef"),
    };

    public static string ToJson(FireworkButtons r) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("_ID", r._ID);
        w.WriteNumber("_embersAvailable", r._embersAvailable);
        w.WriteNumber("_embersEarned", r._embersEarned);
        w.WriteStartArray("_buttonRef");
        // The list must not be null here; an empty one gives an empty array, which reads back as
        // an empty list.
        foreach (var s in r._buttonRef) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>The record of the JSON text; null when the text holds nothing (empty or the literal null).</summary>
    public static FireworkButtons? FireworkButtonsFromJson(string text) => ParseJson(text, o => new FireworkButtons
    {
        _ID = Str(o, "_ID"),
        _embersAvailable = Int(o, "_embersAvailable"),
        _embersEarned = Int(o, "_embersEarned"),
        _buttonRef = Strings(o, "_buttonRef"),
    });

    // ---- GamesList ----

    public static NrbfObject ToNrbf(GamesList r) => new NrbfObject(nameof(GamesList))
        .ObjectList("games", NrbfObjectList.From(nameof(GameInfo), r.games, g => new NrbfObject(nameof(GameInfo))
            .String("game", g.game).Int32("level", g.level).Int32("score", g.score)));

    /// <summary>
    /// The element class name comes from nameof, as in ToNrbf, so renaming GameInfo changes what is
    /// written and what is expected, while existing files keep the old name.
    /// </summary>
    public static GamesList GamesListFrom(ClassRecord c) => new()
    {
        games = NrbfRead.ObjectList(c, "games", nameof(GameInfo), e => new GameInfo
        {
            game = NrbfRead.String(e, "game"),
            level = NrbfRead.Int32(e, "level"),
            score = NrbfRead.Int32(e, "score"),
        }),
    };

    public static string ToJson(GamesList r) => Json(w =>
    {
        w.WriteStartObject();
        // Opened even without games, giving {"games":[]}, because the reader rejects text that
        // lacks the key.
        w.WriteStartArray("games");
        foreach (var g in r.games)
        {
            w.WriteStartObject();
            w.WriteString("game", g.game);
            w.WriteNumber("level", g.level);
            w.WriteNumber("score", g.score);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static GamesList? GamesListFromJson(string text) => ParseJson(text, o =>
    {
        var list = new List<GameInfo>();
        foreach (var e in Array(o, "games").EnumerateArray())
        {
            // Checked first because looking up a property on a non-object element throws a
            // different exception. One bad entry rejects the whole list.
            if (e.ValueKind != JsonValueKind.Object) throw new SaveFormatException("games entry is not an object");
            list.Add(new GameInfo { game = Str(e, "game"), level = Int(e, "level"), score = Int(e, "score") });
        }
        return new GamesList { games = list };
    });

    // ---- object-stream only records ----

    public static NrbfObject ToNrbf(Ember r) => new NrbfObject(nameof(Ember)).Int32("_ember", r._ember);

    public static Ember EmberFrom(ClassRecord c) => new() { _ember = NrbfRead.Int32(c, "_ember") };

    public static NrbfObject ToNrbf(Adverts r) => new NrbfObject(nameof(Adverts)).Boolean("_enabled", r._enabled);

    public static Adverts AdvertsFrom(ClassRecord c) => new() { _enabled = NrbfRead.Boolean(c, "_enabled") };

    /// <summary>A level file: one record of class <paramref name="listClass"/> whose "levels" holds
    /// records of class <paramref name="elementClass"/>.</summary>
    public static NrbfObject LevelsToNrbf<T>(string listClass, string elementClass, List<T> levels) where T : LevelRecord =>
        new NrbfObject(listClass).ObjectList("levels", NrbfObjectList.From(elementClass, levels,
            l => new NrbfObject(elementClass).Int32("level", l.level).Single("score", l.score)));

    /// <summary>
    /// The member kinds must match LevelsToNrbf: score is a Single here, unlike the Int32 score of
    /// GameInfo.
    /// </summary>
    public static List<T> LevelsFrom<T>(ClassRecord c, string elementClass) where T : LevelRecord, new() =>
        NrbfRead.ObjectList(c, "levels", elementClass, e => new T
        {
            level = NrbfRead.Int32(e, "level"),
            score = NrbfRead.Single(e, "score"),
        });

    // ---- JSON plumbing ----

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed, which flushes it, before the
        // stream is decoded below.
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) write(w);
        // GetBuffer avoids a copy but may be longer than the text, hence the explicit length.
        return System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static T? ParseJson<T>(string text, Func<JsonElement, T> read) where T : class
    {
        // Null means there is no record, as for blank text or "null"; "[]" throws
        // SaveFormatException and malformed text throws the parser's own exception.
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Elements are unusable once the document is disposed, so the read callback must return
        // only copied values such as strings and ints, never a JsonElement.
        using var doc = JsonDocument.Parse(text, ReaderOptions);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new SaveFormatException($"JSON {root.ValueKind} where an object belongs");
        return read(root);
    }

    /// <summary>
    /// Unknown keys are ignored, and if a key appears twice the last one is used.
    /// </summary>
    private static JsonElement Member(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v : throw new SaveFormatException($"JSON has no \"{key}\"");

    private static string Str(JsonElement o, string key)
    {
        var v = Member(o, key);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SaveFormatException($"\"{key}\" is not a string");
    }

    private static int Int(JsonElement o, string key)
    {
        var v = Member(o, key);
        // The kind is tested first because TryGetInt32 throws on a non-number; it answers false
        // for 1.5 or 3000000000, which are refused rather than rounded or wrapped.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new SaveFormatException($"\"{key}\" is not an int32");
    }

    private static JsonElement Array(JsonElement o, string key)
    {
        var v = Member(o, key);
        return v.ValueKind == JsonValueKind.Array ? v : throw new SaveFormatException($"\"{key}\" is not an array");
    }

    private static List<string> Strings(JsonElement o, string key)
    {
        var list = new List<string>();
        // A single entry that is not a string, null included, rejects the whole list.
        foreach (var e in Array(o, key).EnumerateArray())
            list.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SaveFormatException($"\"{key}\" holds a {e.ValueKind}"));
        return list;
    }
}
