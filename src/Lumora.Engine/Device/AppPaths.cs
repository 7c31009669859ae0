namespace Lumora.Engine.Device;

/// <summary>Where the app keeps its private data (saves, preferences, logs).</summary>
public static class AppPaths
{
    public const string AppFolderName = "Lumora Fireworks";

    private static string? _dataDirectory;

    /// <summary>The app's persistent data directory; created on first use. Hosts set it from --data-dir.</summary>
    public static string DataDirectory
    {
        get
        {
            var d = _dataDirectory ??= DefaultDataDirectory();
            Directory.CreateDirectory(d);
            return d;
        }
        set => _dataDirectory = Path.GetFullPath(value);
    }

    /// <summary>The XDG data directory of the app ($XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, AppFolderName);
    }

    /// <summary>The user's pictures folder ($XDG_PICTURES_DIR or ~/Pictures).</summary>
    public static string PicturesDirectory()
    {
        var p = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(p) && Path.IsPathRooted(p)) return p;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
