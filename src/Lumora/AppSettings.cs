using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora;

/// <summary>
/// Values that ship with the build in settings.json beside the program (copied from src/Lumora/settings.json).
/// Every value has a default, so a missing or partial file still runs.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    public string storePageUrl { get; set; } = "https://lumora-fireworks.example/store";
    public string reviewUrl { get; set; } = "https://lumora-fireworks.example/store/review";
    /// <summary>The rating page of the paid edition.</summary>
    public string paidReviewUrl { get; set; } = "https://lumora-fireworks.example/store/plus/review";
    /// <summary>A store page of one app: this prefix followed by the app's package identifier.</summary>
    public string storeDetailsUrl { get; set; } = "https://lumora-fireworks.example/store/details?id=";
    /// <summary>The package identifier of the app promoted in the side menu.</summary>
    public string specialGameId { get; set; } = "com.quennet.lumora.games";
    public string shareLink { get; set; } = "https://lumora-fireworks.example/get";
    public string shareSubject { get; set; } = "Lumora Fireworks";
    public string shareText { get; set; } = "Light up the sky with Lumora Fireworks! ";
    public string otherGamesUrl { get; set; } = "https://lumora-fireworks.example/games";
    public string privacyUrl { get; set; } = "https://lumora-fireworks.example/privacy";
    public string facebookUrl { get; set; } = "https://lumora-fireworks.example/social/facebook";
    public string instagramUrl { get; set; } = "https://lumora-fireworks.example/social/instagram";
    public string twitterUrl { get; set; } = "https://lumora-fireworks.example/social/twitter";
    public string youtubeUrl { get; set; } = "https://lumora-fireworks.example/social/youtube";
    public string adGameIdAndroid { get; set; } = "lumora-house-android";
    public string adGameIdIos { get; set; } = "lumora-house-ios";
    /// <summary>Refuse every runtime permission, so the refusal paths can be seen on the desktop.</summary>
    public bool denyPermissions { get; set; }

    /// <summary>Videos also record the microphone (PulseAudio's default source), mixed with the app's sound.</summary>
    public bool recordMicrophone { get; set; }

    /// <summary>Names of the webcams that face the user, separated by "|"; empty leaves it to the naming rule
    /// (a name with "front", "integrated", "built-in", "facetime" or "user facing" faces the user).</summary>
    public string frontCameras { get; set; } = "";

    /// <summary>The display show as a long exposure: the stars' paths stay drawn as fading trails.</summary>
    public bool longExposure { get; set; }

    /// <summary>The display's night landscape: "hills" (low hills) or "waterfront" (a skyline across water
    /// that mirrors the show).</summary>
    public string landscape { get; set; } = "hills";

    /// <summary>The save-file cipher key: 32 lower-case letters and digits. Never logged.</summary>
    public string saveFileKey { get; set; } = "k7m2q9x4v8b3n6p1t5r0w2y7c4f9h3j8";

    private static AppSettings? _current;

    /// <summary>The settings in force: loaded from settings.json beside the program on first use.</summary>
    public static AppSettings Current
    {
        get => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        set => _current = value;
    }

    /// <summary>Far beyond any real settings file.</summary>
    public const long MaxFileBytes = LocalFile.MiB;

    /// <summary>Reads the settings field by field: a field of the wrong type (or an unknown one) is logged
    /// with its line and position and falls back alone, so one mistake cannot drop the rest (a custom
    /// saveFileKey above all, without which every encrypted save turns unreadable).</summary>
    public static AppSettings Load(string path)
    {
        var s = new AppSettings();
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return s;
            bytes = LocalFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings.json unreadable ({e.Message}); using defaults");
            return s;
        }
        ReadFields(bytes, s);
        if (!IsValidKey(s.saveFileKey))
        {
            Log.Error("settings.json: saveFileKey must be 32 lower-case letters or digits; using the default");
            s.saveFileKey = new AppSettings().saveFileKey;
        }
        return s;
    }

    private static void ReadFields(byte[] bytes, AppSettings s)
    {
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var json = bytes.AsSpan(start);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        var properties = AppSettingsJson.Default.AppSettings.Properties;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Log.Error($"settings.json {Where(json, reader.TokenStartIndex)}: not a JSON object; using defaults");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                long nameAt = reader.TokenStartIndex;
                reader.Read();
                long valueAt = reader.TokenStartIndex;
                JsonPropertyInfo? field = null;
                foreach (var p in properties)
                    if (p.Name == name) { field = p; break; }
                if (field?.Set is null)
                {
                    Log.Error($"settings.json {Where(json, nameAt)}: unknown setting \"{name}\" ignored");
                    reader.Skip();
                    continue;
                }
                object? value = field.PropertyType == typeof(bool)
                    ? reader.TokenType switch { JsonTokenType.True => true, JsonTokenType.False => false, _ => null }
                    : field.PropertyType == typeof(string) && reader.TokenType == JsonTokenType.String ? reader.GetString()
                    : field.PropertyType == typeof(int) && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i
                    : null;
                if (value is null)
                {
                    Log.Error($"settings.json {Where(json, valueAt)}: \"{name}\" must be {Describe(field.PropertyType)}; using its default");
                    reader.Skip();
                    continue;
                }
                field.Set(s, value);
            }
        }
        catch (JsonException e)
        {
            Log.Error($"settings.json line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: not valid JSON; the fields after it use their defaults");
        }
    }

    private static string Describe(Type t) => t == typeof(bool) ? "true or false" : t == typeof(int) ? "a whole number" : "a text";

    /// <summary>"line L, position P" (both from 1) of a byte offset.</summary>
    private static string Where(ReadOnlySpan<byte> json, long offset)
    {
        int line = 1, lineStart = 0;
        int end = (int)Math.Min(offset, json.Length);
        for (int k = 0; k < end; k++)
            if (json[k] == (byte)'\n') { line++; lineStart = k + 1; }
        return $"line {line}, position {end - lineStart + 1}";
    }

    /// <summary>The front-facing webcams named in <see cref="frontCameras"/>, or null for the naming rule.</summary>
    public IReadOnlyCollection<string>? FrontCameraNames()
    {
        var names = frontCameras.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return names.Length == 0 ? null : names;
    }

    public static bool IsValidKey(string? key) =>
        key is { Length: 32 } && key.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppSettings))]
internal partial class AppSettingsJson : JsonSerializerContext { }
