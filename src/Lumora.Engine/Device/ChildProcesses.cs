using System.Diagnostics;

namespace Lumora.Engine.Device;

/// <summary>
/// The helper processes the app starts (ffmpeg readers and writers). Whatever is still running when the
/// app ends, normally or through an unhandled error, is ended with it.
/// </summary>
public static class ChildProcesses
{
    private static readonly object Gate = new();
    private static readonly List<Process> Live = new();
    private static bool _hooked;

    public static void Track(Process p)
    {
        lock (Gate)
        {
            if (!_hooked)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
                AppDomain.CurrentDomain.UnhandledException += (_, _) => EndAll();
                _hooked = true;
            }
            Live.RemoveAll(static q => HasExited(q));
            Live.Add(p);
        }
    }

    /// <summary>Ends the process and its children, waits briefly, and forgets it.</summary>
    public static void End(Process p)
    {
        lock (Gate) Live.Remove(p);
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        p.Dispose();
    }

    /// <summary>Processes started and not yet ended (tests check that none stay behind).</summary>
    public static int RunningCount
    {
        get { lock (Gate) { Live.RemoveAll(static q => HasExited(q)); return Live.Count; } }
    }

    public static void EndAll()
    {
        Process[] all;
        lock (Gate) { all = [.. Live]; Live.Clear(); }
        foreach (var p in all) End(p);
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }
}
