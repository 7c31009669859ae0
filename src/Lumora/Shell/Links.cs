using Lumora.Engine.Device;

namespace Lumora.Shell;

/// <summary>Opens the app's outside pages with the desktop's URL opener, and says so when it cannot.</summary>
public static class Links
{
    public const string FailedMessage = "Couldn't open the link";

    private static bool _listening;

    public static void Open(string url)
    {
        if (!_listening)
        {
            _listening = true;
            Application.UrlOpenFailed += static _ => Toast.Show(FailedMessage);
        }
        if (!Application.OpenUrl(url)) Toast.Show(FailedMessage);
    }
}
