using System.Text.Json;
using System.Text.Json.Serialization;
using Lumora.Engine;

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

    /// <summary>The save-file cipher key: 32 lower-case letters and digits. Never logged.</summary>
    public string saveFileKey { get; set; } = "k7m2q9x4v8b3n6p1t5r0w2y7c4f9h3j8";

    private static AppSettings? _current;

    /// <summary>The settings in force: loaded from settings.json beside the program on first use.</summary>
    public static AppSettings Current
    {
        get => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        set => _current = value;
    }

    public static AppSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new AppSettings();
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), AppSettingsJson.Default.AppSettings) ?? new AppSettings();
            if (!IsValidKey(s.saveFileKey))
            {
                Log.Error("settings.json: saveFileKey must be 32 lower-case letters or digits; using the default");
                s.saveFileKey = new AppSettings().saveFileKey;
            }
            return s;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"settings.json unreadable ({e.GetType().Name}); using defaults");
            return new AppSettings();
        }
    }

    public static bool IsValidKey(string? key) =>
        key is { Length: 32 } && key.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppSettings))]
internal partial class AppSettingsJson : JsonSerializerContext { }
