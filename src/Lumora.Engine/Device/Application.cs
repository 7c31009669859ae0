using System.Diagnostics;

namespace Lumora.Engine.Device;

/// <summary>App-wide requests: quitting and opening web addresses.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }
    public static bool IsHeadless { get; set; }
    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public static bool IsFocused { get; set; } = true;
    /// <summary>Frames a second the host aims for; 0 or less leaves it to the display's refresh.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>Addresses the app asked to open (kept for tests and the headless host).</summary>
    public static readonly List<string> OpenedUrls = new();

    public static void Quit() => QuitRequested = true;

    /// <summary>Opens an http(s) address with the desktop's URL opener. Other schemes are refused,
    /// so a setting cannot make the app run a file or a command.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open '{url}': not a web address");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (IsHeadless) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"No URL opener: {e.Message}");
            return false;
        }
    }

    /// <summary>Folders the app asked to open.</summary>
    public static readonly List<string> OpenedFolders = new();

    /// <summary>Shows an existing folder in the desktop's file manager; answers whether an opener started
    /// (false without a window, without an opener, or for a path that is not a folder).</summary>
    public static bool OpenFolder(string folder)
    {
        if (!Path.IsPathRooted(folder) || !Directory.Exists(folder)) return false;
        var full = Path.GetFullPath(folder);
        OpenedFolders.Add(full);
        if (IsHeadless) return false;
        try
        {
            // the path is one argument, never parsed by a shell
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(full);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"No folder opener: {e.Message}");
            return false;
        }
    }

    internal static void Reset() { QuitRequested = false; IsFocused = true; OpenedUrls.Clear(); OpenedFolders.Clear(); TargetFrameRate = 0; Clipboard.Reset(); }
}
