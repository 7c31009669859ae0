using System.Text;

namespace Lumora.Engine.Device;

/// <summary>Writes a file through a temporary file in the same folder, flushed to disk, moved over the old
/// one and the folder synced, so a crash never leaves a half-written file and a finished write survives a
/// power cut.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file older than this whose writer holds no lock on it is a dead writer's.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(2);

    /// <summary>Test seam: answers the fault a write to this path meets (a full disk, a read-only folder),
    /// or null to let it through. The fault strikes after the temporary file is written, as a full disk does.</summary>
    public static Func<string, Exception?>? WriteFault { get; set; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        // a span cannot enter the writer's closure: copy it once
        var bytes = data.ToArray();
        Write(path, s => s.Write(bytes, 0, bytes.Length));
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes what <paramref name="fill"/> puts into the stream as the file's whole new content.</summary>
    public static void Write(string path, Action<Stream> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            // FileShare.None holds a lock on the file while it is written; the sweeper respects it
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fill(fs);
                if (WriteFault?.Invoke(full) is { } fault) throw fault;
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        LocalFile.SyncDirectory(dir);
    }

    /// <summary>Removes the file and syncs its folder; a missing file is fine.</summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        File.Delete(full);
        LocalFile.SyncDirectory(Path.GetDirectoryName(full)!);
    }

    /// <summary>Removes temporary files left in the folder by writers that died mid-save: those of a process
    /// that is gone, and those of any process (the id may have been reused) that nobody holds locked and that
    /// were not touched for <see cref="StaleAge"/>.</summary>
    public static int SweepStale(string directory)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            var now = DateTime.UtcNow;
            foreach (var f in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                // ".name.PID.xxxxxxxx.tmp"
                var parts = Path.GetFileName(f).Split('.');
                if (parts.Length < 5 || !int.TryParse(parts[^3], out int pid)) continue;
                var info = new FileInfo(f);
                bool old = now - info.LastWriteTimeUtc > StaleAge;
                if (!old && IsAlive(pid)) continue;
                if (info.LinkTarget is null && IsLocked(f)) continue;
                try { File.Delete(f); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not sweep temporary files in {directory}: {e.Message}");
        }
        return removed;
    }

    private static bool IsLocked(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool IsAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
