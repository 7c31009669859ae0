using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumora.Engine.Device;

/// <summary>The key-value preference store: whole numbers, floats and texts in one small JSON file
/// in the data directory, written on every change. A file that cannot be used (not JSON, a link, too
/// large) is copied to ".bck" before the next change replaces it.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    public const long MaxFileBytes = LocalFile.MiB;
    public const string BackupSuffix = ".bck";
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
                if (File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget is not null)
                {
                    if (JsonNode.Parse(LocalFile.ReadAllText(p, MaxFileBytes)) is JsonObject o) _values = o;
                    else throw new JsonException("not a JSON object");
                }
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"Preferences unreadable, starting empty: {e.Message}");
                // only a regular file is kept aside: a link's target is none of ours
                if (LocalFile.RegularFileLength(p) is not null) LocalFile.TryCopyAside(p, p + BackupSuffix);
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

    private static void Save()
    {
        var p = PathName;
        try { AtomicFile.WriteAllText(p, Values.ToJsonString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the value stays in memory; the next change that fits writes it
            StorageFaults.Report(p, e);
        }
    }

    /// <summary>Forgets the cached values so the next read loads the file again (tests, data-dir changes).</summary>
    public static void Reload() { _values = null; _loadedFrom = null; }
}
