namespace Lumora.Engine.Device;

/// <summary>
/// Where a failed save is told: the error goes to the log and a short message for the player goes to
/// whoever listens (the app shows it in a toast). Nothing is thrown: the in-memory values stay and the
/// next save that fits writes them.
/// </summary>
public static class StorageFaults
{
    public const string DiskFullMessage = "Not enough disk space: progress not saved";
    public const string NotSavedMessage = "Progress not saved: the data folder cannot be written";

    /// <summary>The player's message of each failure.</summary>
    public static event Action<string>? Reported;

    /// <summary>The message of the last failure reported (tests, headless runs).</summary>
    public static string? LastMessage { get; private set; }

    public static void Report(string path, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var message = IsDiskFull(e) ? DiskFullMessage : NotSavedMessage;
        Log.Error($"Could not save {path}: {e.Message}");
        LastMessage = message;
        Reported?.Invoke(message);
    }

    /// <summary>No space left on the device, or the user's quota is used up.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            // on Unix the IO error's result is the raw errno when .NET has no better type for it
            if (x is IOException && (x.HResult is 28 or 122 || x.HResult == unchecked((int)0x80070070) || x.HResult == unchecked((int)0x80070027)))
                return true;
            if (x.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || x.Message.Contains("quota", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    internal static void Reset() => LastMessage = null;
}
