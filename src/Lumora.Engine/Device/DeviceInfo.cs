namespace Lumora.Engine.Device;

/// <summary>Facts about this device.</summary>
public static class DeviceInfo
{
    public const string IdFileName = "device-id";

    /// <summary>A random identifier made once and kept in the data directory.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(AppPaths.DataDirectory, IdFileName);
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
                }
            }
            catch (IOException) { }
            var made = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, made);
            return made;
        }
    }
}
