using System.Security.Cryptography;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Stores;

/// <summary>
/// Saves of several stores that must land together (embers paid and the game's progress recorded): while a
/// batch is open each store's save is held, and the batch writes them at once when it ends. Two or more
/// files go through a journal holding all their new contents, so a crash at any moment leaves either every
/// file new or, once the journal is replayed at the next start, every file new as well; a journal that was
/// never finished leaves every file old.
/// </summary>
/// <example><code>
/// using (SaveBatch.Begin()) { store.SetEmberValue(3, true); games.UpdateGame(4, 900); }
/// </code></example>
public sealed class SaveBatch : IDisposable
{
    private sealed class Pending
    {
        public readonly List<(string Path, byte[] Data, Action<bool>? Done)> Writes = new();
        public int Handles;
    }

    private static Pending? _open;

    private readonly Pending _pending;
    private bool _ended;
    private bool _stored;

    private SaveBatch(Pending pending) => _pending = pending;

    /// <summary>Opens a batch. A batch begun while another is open joins it: the outermost one writes.</summary>
    public static SaveBatch Begin()
    {
        _open ??= new Pending();
        _open.Handles++;
        return new SaveBatch(_open);
    }

    /// <summary>Holds a store's new file content in the open batch; a later save of the same file replaces
    /// the earlier one. False when no batch is open.</summary>
    internal static bool TryHold(string path, byte[] data, Action<bool>? done)
    {
        var b = _open;
        if (b is null) return false;
        for (int i = 0; i < b.Writes.Count; i++)
        {
            if (b.Writes[i].Path != path) continue;
            var earlier = b.Writes[i].Done;
            b.Writes[i] = (path, data, ok => { earlier?.Invoke(ok); done?.Invoke(ok); });
            return true;
        }
        b.Writes.Add((path, data, done));
        return true;
    }

    /// <summary>Ends this part of the batch; the outermost one writes what the batch holds and answers
    /// whether all of it is stored (an inner one answers true). A failure is reported to the player and the
    /// stores keep their values for the next save.</summary>
    public bool Commit()
    {
        if (_ended) return _stored;
        _ended = true;
        if (--_pending.Handles > 0) return _stored = true;
        if (ReferenceEquals(_open, _pending)) _open = null;
        bool ok = SaveJournal.WriteTogether(_pending.Writes);
        foreach (var w in _pending.Writes) w.Done?.Invoke(ok);
        return _stored = ok;
    }

    public void Dispose() => Commit();
}

/// <summary>
/// The journal of a save of several files: ".save-journal" in the data folder holds every file's name and
/// new content and a checksum. It is written (atomically) before the files and removed after them; when it
/// is found, a save was cut short, and the files are written again from it before anything reads them.
/// </summary>
internal static class SaveJournal
{
    public const string FileName = ".save-journal";
    private const string Magic = "LUMORA-SAVE-JOURNAL 1";
    private const long MaxJournalBytes = 64 * LocalFile.MiB;

    private static string JournalPath => SaveFile.PathOf(FileName);

    /// <summary>Writes the files; two or more go through the journal. Answers whether all are stored.</summary>
    public static bool WriteTogether(List<(string Path, byte[] Data, Action<bool>? Done)> writes)
    {
        if (writes.Count == 0) return true;
        if (!Settle()) return false;
        if (writes.Count == 1) return SaveFile.TryWriteNow(writes[0].Path, writes[0].Data);

        var journal = JournalPath;
        try { AtomicFile.WriteAllBytes(journal, Encode(writes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing was written: every file keeps its old content
            StorageFaults.Report(journal, e);
            return false;
        }
        // from here the journal holds the new state: a failure below is finished by the next Settle
        return Replay(journal, writes);
    }

    /// <summary>Finishes a save that a crash or a fault cut short. Answers false when a journal is still
    /// pending (nothing else may be written meanwhile, or the older journal would overwrite it later).</summary>
    public static bool Settle()
    {
        var journal = JournalPath;
        if (!File.Exists(journal) && new FileInfo(journal).LinkTarget is null) return true;
        List<(string Path, byte[] Data, Action<bool>? Done)> writes;
        try { writes = Decode(LocalFile.ReadAllBytes(journal, MaxJournalBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // an unfinished journal is never in place (it is moved there whole): this one is not ours
            Log.Error($"Save journal {journal} unusable, removed: {e.Message}");
            try { AtomicFile.Delete(journal); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { return false; }
            return true;
        }
        Log.Info($"Finishing a save that was cut short ({writes.Count} files)");
        return Replay(journal, writes);
    }

    private static bool Replay(string journal, List<(string Path, byte[] Data, Action<bool>? Done)> writes)
    {
        foreach (var w in writes)
            if (!SaveFile.TryWriteNow(w.Path, w.Data)) return false;
        try { AtomicFile.Delete(journal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StorageFaults.Report(journal, e);
            return false;
        }
        return true;
    }

    private static byte[] Encode(List<(string Path, byte[] Data, Action<bool>? Done)> writes)
    {
        using var ms = new MemoryStream();
        var head = new StringBuilder().Append(Magic).Append('\n').Append(writes.Count).Append('\n');
        foreach (var w in writes) head.Append(Path.GetFileName(w.Path)).Append('\n').Append(w.Data.Length).Append('\n');
        var headBytes = Encoding.UTF8.GetBytes(head.ToString());
        ms.Write(headBytes);
        foreach (var w in writes) ms.Write(w.Data);
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    private static List<(string Path, byte[] Data, Action<bool>? Done)> Decode(byte[] bytes)
    {
        if (bytes.Length < 32) throw new FormatException("too short");
        int bodyLength = bytes.Length - 32;
        if (!SHA256.HashData(bytes.AsSpan(0, bodyLength)).AsSpan().SequenceEqual(bytes.AsSpan(bodyLength))) throw new FormatException("checksum does not match");
        int pos = 0;
        string Line()
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos, bodyLength - pos);
            if (nl < 0) throw new FormatException("truncated header");
            var s = Encoding.UTF8.GetString(bytes, pos, nl - pos);
            pos = nl + 1;
            return s;
        }
        if (Line() != Magic) throw new FormatException("not a save journal");
        if (!int.TryParse(Line(), out int count) || count is < 1 or > 64) throw new FormatException("bad file count");
        var names = new (string Name, int Length)[count];
        for (int i = 0; i < count; i++)
        {
            var name = Line();
            if (!int.TryParse(Line(), out int len) || len < 0) throw new FormatException("bad length");
            // only plain file names of the data folder: a journal cannot point a write elsewhere
            if (name.Length == 0 || name.StartsWith('.') || name.IndexOfAny(['/', '\\', '\0']) >= 0) throw new FormatException($"bad file name '{name}'");
            names[i] = (name, len);
        }
        var list = new List<(string Path, byte[] Data, Action<bool>? Done)>(count);
        foreach (var (name, len) in names)
        {
            if (pos + len > bodyLength) throw new FormatException("truncated content");
            list.Add((SaveFile.PathOf(name), bytes.AsSpan(pos, len).ToArray(), null));
            pos += len;
        }
        if (pos != bodyLength) throw new FormatException("trailing bytes");
        return list;
    }
}
