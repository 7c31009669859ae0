using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Counts mouse button presses as the window system reports them, so a press and a release that both land
/// between two frames (a touchpad tap, a synthetic click) still reach the app: raylib keeps only the latest
/// button state, and such a click leaves it unchanged. The window library is linked inside raylib's shared
/// library without exported names, so its two functions are found through that library's symbol table and
/// the button callback is chained in front of raylib's own. Where that is not possible, presses are read
/// from raylib's state alone.
/// </summary>
internal static unsafe class MouseClicks
{
    private const int GlfwPress = 1;
    private static readonly int[] Presses = new int[3];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Presses of the button since the last call.</summary>
    public static int Take(int button)
    {
        int n = Presses[button];
        Presses[button] = 0;
        return n;
    }

    /// <summary>Chains the counter into the button callback of the current window. Call once the window is open.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path is null) { Log.Info("Click counter: raylib's library not found among the loaded ones"); return; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols is null) { Log.Info("Click counter: the window library's functions are not in raylib's symbol table"); return; }
            var handle = NativeLibrary.Load(path);
            long bias = (long)NativeLibrary.GetExport(handle, "InitWindow") - (long)symbols[0];
            var current = (delegate* unmanaged[Cdecl]<IntPtr>)new IntPtr((long)symbols[1] + bias);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)new IntPtr((long)symbols[2] + bias);
            var window = current();
            if (window == IntPtr.Zero) { Log.Info("Click counter: no current window"); return; }
            var previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            Installed = true;
            Log.Info("Click counter installed on " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Click counter not installed: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < (uint)Presses.Length) Presses[button]++;
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The file of a loaded shared library whose name starts so, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileNameStart)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(fileNameStart, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The values in the order asked, or null when the file is not such an ELF file or lacks one.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        var span = f.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return null;
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        var found = new ulong[names.Length];
        int left = names.Length;
        for (int s = 0; s < shnum && left > 0; s++)
        {
            var sh = span.Slice((int)(shoff + (long)s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off < 0 || off + size > f.Length) return null;
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff < 0 || strOff + strSize > f.Length) return null;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long e = off; e + 24 <= off + size && left > 0; e += entsize)
            {
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(int)e..]);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int i = 0; i < names.Length; i++)
                {
                    if (found[i] != 0 || !name.SequenceEqual(wanted[i])) continue;
                    found[i] = BinaryPrimitives.ReadUInt64LittleEndian(span[((int)e + 8)..]);
                    if (found[i] != 0) left--;
                }
            }
        }
        return left == 0 ? found : null;
    }
}
