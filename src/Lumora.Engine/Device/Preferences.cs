using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumora.Engine.Device;

/// <summary>The key-value preference store: whole numbers, floats and texts in one small JSON file
/// in the data directory, written on every change.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static JsonObject? _values;
    private static string? _loadedFrom;

    private static string PathName => Path.Combine(AppPaths.DataDirectory, FileName);

    private static JsonObject Values
    {
        get
        {
            var p = PathName;
            if (_values is not null && _loadedFrom == p) return _values;
            _loadedFrom = p;
            _values = new JsonObject();
            try
            {
                if (File.Exists(p) && JsonNode.Parse(File.ReadAllText(p)) is JsonObject o) _values = o;
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Lumora.Engine.Log.Error($"Preferences unreadable, starting empty: {e.Message}");
            }
            return _values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        Values[key] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0f) =>
        Values[key] is JsonValue v && v.TryGetValue(out float f) ? f : fallback;

    public static string GetString(string key, string fallback = "") =>
        Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) { Values[key] = value; Save(); }
    public static void SetFloat(string key, float value) { Values[key] = value; Save(); }
    public static void SetString(string key, string value) { Values[key] = value; Save(); }
    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }

    private static void Save() => AtomicFile.WriteAllText(PathName, Values.ToJsonString());

    /// <summary>Forgets the cached values so the next read loads the file again (tests, data-dir changes).</summary>
    public static void Reload() { _values = null; _loadedFrom = null; }
}
