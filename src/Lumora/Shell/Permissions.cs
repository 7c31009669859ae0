namespace Lumora.Shell;

/// <summary>
/// Runtime permissions. The desktop grants them all, unless the setting denyPermissions (or a test)
/// denies them so the refusal paths can be seen. Requests are not answered; they are only remembered.
/// </summary>
public static class Permissions
{
    public const string Camera = "android.permission.CAMERA";
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static bool? _denyAll;

    /// <summary>Every permission is refused (from the settings unless set).</summary>
    public static bool DenyAll
    {
        get => _denyAll ?? AppSettings.Current.denyPermissions;
        set => _denyAll = value;
    }

    /// <summary>The permissions asked for so far, in order.</summary>
    public static readonly List<string> Requested = new();

    public static bool HasUserAuthorizedPermission(string permission) => !DenyAll;

    public static void RequestUserPermission(string permission) => Requested.Add(permission);

    /// <summary>Back to the settings' answer, no requests (tests).</summary>
    public static void Reset()
    {
        _denyAll = null;
        Requested.Clear();
    }
}
