namespace Lumora.Engine.Device;

/// <summary>Where the app keeps its private data (saves, preferences, logs).</summary>
public static class AppPaths
{
    private static string? _dataDirectory;

    /// <summary>The app's persistent data directory; created on first use. Hosts set it from --data-dir
    /// after <see cref="TryPrepare"/> accepted it.</summary>
    public static string DataDirectory
    {
        get
        {
            // the host names it; until then a folder named after the program
            var d = _dataDirectory ??= DefaultDataDirectory(AppDomain.CurrentDomain.FriendlyName);
            // a folder removed while the app runs comes back; a failure shows in the next file operation
            try { Directory.CreateDirectory(d); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return d;
        }
        set => _dataDirectory = Path.GetFullPath(value);
    }

    /// <summary>
    /// Checks that a folder can hold the app's data: a usable path that is (or can be made) a folder in
    /// which files can be created. Answers the full path, or the reason in one line.
    /// </summary>
    public static bool TryPrepare(string? directory, out string fullPath, out string reason)
    {
        fullPath = directory ?? "";
        reason = "";
        if (string.IsNullOrWhiteSpace(directory)) { reason = "the path is empty"; return false; }
        if (directory.Contains('\0', StringComparison.Ordinal)) { reason = "the path holds a NUL character"; return false; }
        try
        {
            fullPath = Path.GetFullPath(directory);
            if (File.Exists(fullPath)) { reason = "it is a file, not a folder"; return false; }
            for (var up = Path.GetDirectoryName(fullPath); up is not null; up = Path.GetDirectoryName(up))
            {
                if (Directory.Exists(up)) break;
                if (File.Exists(up)) { reason = $"{up} is a file, not a folder"; return false; }
            }
            Directory.CreateDirectory(fullPath);
            var probe = Path.Combine(fullPath, ".probe." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = Reason(e);
            return false;
        }
    }

    private static string Reason(Exception e)
    {
        var m = e.Message;
        // .NET's texts often name the path again: the line names it once
        int colon = m.LastIndexOf(" : ", StringComparison.Ordinal);
        if (colon > 0) m = m[..colon];
        return m.TrimEnd('.');
    }

    /// <summary>The app's folder in the XDG data directory ($XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultDataDirectory(string appFolderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, appFolderName);
    }

    /// <summary>The user's pictures folder ($XDG_PICTURES_DIR or ~/Pictures).</summary>
    public static string PicturesDirectory()
    {
        var p = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(p) && Path.IsPathRooted(p)) return p;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
