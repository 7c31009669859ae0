using System.Diagnostics;

namespace Lumora.Engine.Device;

/// <summary>
/// The desktop clipboard for text. On Linux the text goes to wl-copy (Wayland) or xclip (X11) when one is
/// installed; the last text is always kept in memory too, so a run without either still answers it.
/// </summary>
public static class Clipboard
{
    /// <summary>The last text set (also when no clipboard tool took it).</summary>
    public static string? Text { get; private set; }

    /// <summary>Hands the text to the system clipboard; a replacement for tests or other hosts.</summary>
    public static Func<string, bool> SystemCopy { get; set; } = CopyWithTool;

    /// <summary>Sets the clipboard; answers whether the system clipboard took it (false: memory only).</summary>
    public static bool SetText(string text)
    {
        Text = text;
        return SystemCopy(text);
    }

    private static bool CopyWithTool(string text)
    {
        if (Application.IsHeadless || !OperatingSystem.IsLinux()) return false;
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (wayland && Run("wl-copy", [], text)) return true;
        return x11 && Run("xclip", ["-selection", "clipboard"], text);
    }

    private static bool Run(string tool, string[] args, string text)
    {
        var path = ToolPath.Find(tool);
        if (path is null) return false;
        try
        {
            var psi = new ProcessStartInfo(path)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return false;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            // both tools stay behind to serve the selection; the foreground process ends at once
            return !p.WaitForExit(2000) || p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Clipboard tool {tool} failed: {e.Message}");
            return false;
        }
    }

    internal static void Reset()
    {
        Text = null;
        SystemCopy = CopyWithTool;
    }
}

/// <summary>Finds a desktop tool on the PATH.</summary>
internal static class ToolPath
{
    public static string? Find(string tool)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var d in dirs)
        {
            var full = Path.Combine(d, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
