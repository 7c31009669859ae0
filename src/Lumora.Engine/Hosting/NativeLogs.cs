using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Keeps the native libraries' own messages off the console: raylib's lines go to the log (its errors as
/// errors, the rest as information lines, so they reach the file), and the sound library's error printer
/// is silenced, since a machine without a sound card otherwise prints dozens of lines. The app says what
/// matters once, in its own words.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _routed;

    public static void Route()
    {
        if (_routed) return;
        _routed = true;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (OperatingSystem.IsLinux()) SilenceAlsa();
    }

    private static void SilenceAlsa()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&OnAlsaError);
            // the library stays loaded, so the handler stays set for the sound device raylib opens later
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("The sound library's messages could not be silenced: " + e.Message);
        }
    }

    // the printf-style arguments that follow are ignored: the app reports a missing device itself
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = OperatingSystem.IsLinux() ? vsnprintf(buffer, size, format, args) : -1;
        string text = n >= 0
            ? Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1))
            : Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info, "raylib: " + text);
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
