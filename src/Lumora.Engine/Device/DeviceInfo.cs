namespace Lumora.Engine.Device;

/// <summary>Facts about this device.</summary>
public static class DeviceInfo
{
    public const string IdFileName = "device-id";
    private const long MaxIdFileBytes = 4096;

    private static string? _id;
    private static string? _idFolder;

    /// <summary>A random identifier made once and kept in the data directory. When the kept one cannot be
    /// read (no permission, a folder, a link), a fresh one serves this run from memory and the file is left
    /// alone; the saves keep the identifier they hold.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            var folder = AppPaths.DataDirectory;
            if (_id is not null && _idFolder == folder) return _id;
            _idFolder = folder;
            _id = ReadOrMake(Path.Combine(folder, IdFileName));
            return _id;
        }
    }

    private static string ReadOrMake(string path)
    {
        var made = Guid.NewGuid().ToString("N");
        try
        {
            if (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                var id = LocalFile.ReadAllText(path, MaxIdFileBytes).Trim();
                if (IsId(id)) return id;
                Log.Error($"{path} holds no identifier; a new one is kept");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} cannot be read ({e.Message}); a new identifier serves this run");
            return made;
        }
        try { AtomicFile.WriteAllText(path, made); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} cannot be written ({e.Message}); the identifier serves this run only");
        }
        return made;
    }

    private static bool IsId(string id)
    {
        if (id.Length != 32) return false;
        foreach (var c in id)
            if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    /// <summary>Forgets the identifier held for this run (tests, data-dir changes).</summary>
    public static void Reload() { _id = null; _idFolder = null; }
}
