using System.Collections.Concurrent;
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

    /// <summary>Hands a checked web address to the desktop's URL opener and answers whether it took it;
    /// a replacement for tests or other hosts.</summary>
    public static Func<string, bool> SystemOpen { get; set; } = OpenWithDesktop;

    /// <summary>Raised on the main thread, with the address, when the URL opener started but then failed.</summary>
    public static event Action<string>? UrlOpenFailed;

    private static readonly ConcurrentQueue<string> FailedOpens = new();
    private static bool _pumping;

    /// <summary>Opens an http(s) address with the desktop's URL opener. Other schemes are refused,
    /// so a setting cannot make the app run a file or a command. Answers false when the address was
    /// refused or no opener could be started.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open '{url}': not a web address");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        return SystemOpen(uri.AbsoluteUri);
    }

    /// <summary>The desktop's own opener, xdg-open.</summary>
    public static bool OpenWithDesktop(string url)
    {
        // a headless run has no desktop to open it on: the request is only recorded
        if (IsHeadless) return true;
        var tool = ToolPath.Find("xdg-open");
        if (tool is null)
        {
            Log.Error("No URL opener: xdg-open is not installed");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p is null) return false;
            if (!_pumping)
            {
                // failures come back from the opener's thread and are reported between frames
                _pumping = true;
                World.FrameStarting += Pump;
            }
            _ = WatchOpener(p, url);
            return true;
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


    /// <summary>An opener that finds nothing to open the address with ends with an error status.</summary>
    private static async Task WatchOpener(Process p, string url)
    {
        using (p)
        {
            var drainOut = p.StandardOutput.ReadToEndAsync();
            var drainErr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().ConfigureAwait(false);
            string err = (await drainErr.ConfigureAwait(false)).Trim();
            await drainOut.ConfigureAwait(false);
            if (p.ExitCode == 0) return;
            Log.Error($"The URL opener failed for '{url}' (status {p.ExitCode}){(err.Length > 0 ? ": " + err : "")}");
            FailedOpens.Enqueue(url);
        }
    }

    private static void Pump()
    {
        while (FailedOpens.TryDequeue(out var url)) UrlOpenFailed?.Invoke(url);
    }

    internal static void Reset() { QuitRequested = false; IsFocused = true; OpenedUrls.Clear(); OpenedFolders.Clear(); TargetFrameRate = 0; SystemOpen = OpenWithDesktop; _pumping = false; FailedOpens.Clear(); Clipboard.Reset(); }
}
