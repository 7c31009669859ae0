using System.Formats.Nrbf;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Stores;

/// <summary>How a store's load went.</summary>
internal enum LoadOutcome
{
    /// <summary>No file: the store keeps its state.</summary>
    Missing,
    /// <summary>An old object-stream file was read; the store takes it over and saves at once.</summary>
    OldForm,
    /// <summary>The encrypted text was read (the record may be null: the text held nothing).</summary>
    Encrypted,
    /// <summary>The file could not be read; the error is logged and the store keeps its state.</summary>
    Failed,
}

/// <summary>Reading and writing the save files of the stores. Every write goes through a temporary file
/// that is flushed and moved over the old one, so a crash leaves the old or the new file, never half of one.</summary>
internal static class SaveFile
{
    /// <summary>Far beyond any real save (they are a few kilobytes); larger files are not read into memory.</summary>
    public const long MaxFileBytes = 16L << 20;

    public const string BackupSuffix = ".bck";

    /// <summary>A save file's path: the data directory, "/" and the file name.</summary>
    public static string PathOf(string fileName) => AppPaths.DataDirectory + "/" + fileName;

    public static byte[] ObjectStream(NrbfObject record) => NrbfWriter.Write(record);

    public static byte[] Encrypted(string json) => Encoding.ASCII.GetBytes(Cryptography.Encrypt(json));

    /// <summary>
    /// Saves a file's whole new content: held by an open <see cref="SaveBatch"/>, or written at once. A
    /// failure (full disk, read-only folder) is logged and told to the player, never thrown; answers whether
    /// the content is stored (or held). <paramref name="done"/> hears the final outcome.
    /// </summary>
    public static bool Write(string path, byte[] data, Action<bool>? done = null)
    {
        if (SaveBatch.TryHold(path, data, done)) return true;
        // a save cut short earlier is finished first, or its older content would win at the next start
        bool ok = SaveJournal.Settle() && TryWriteNow(path, data);
        done?.Invoke(ok);
        return ok;
    }

    /// <summary>Writes the file at once through a temporary file; reports a failure instead of throwing.</summary>
    internal static bool TryWriteNow(string path, byte[] data)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StorageFaults.Report(path, e);
            return false;
        }
    }

    /// <summary>Whether a store file is there to load (a link or other non-file counts, so loading refuses it
    /// with a logged reason instead of the store overwriting it unseen).</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Loads an object-stream store's file: the root must be a record of <paramref name="className"/>.</summary>
    public static LoadOutcome LoadObjectStream<T>(string path, string className, Func<ClassRecord, T> read, out T? record) where T : class
    {
        record = null;
        SaveJournal.Settle();
        if (!Exists(path)) return LoadOutcome.Missing;
        try
        {
            record = read(NrbfRead.RootClass(ReadBytes(path), className));
            return LoadOutcome.OldForm;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUnreadable(path, e);
            return LoadOutcome.Failed;
        }
    }

    /// <summary>Loads an object-stream file whose whole graph is one Int32.</summary>
    public static LoadOutcome LoadInt32(string path, out int value)
    {
        value = 0;
        SaveJournal.Settle();
        if (!Exists(path)) return LoadOutcome.Missing;
        try
        {
            var root = NrbfRead.Decode(ReadBytes(path));
            if (root is not PrimitiveTypeRecord<int> i) throw new SaveFormatException($"expected an Int32, found {root.RecordType} {root.TypeName.FullName}");
            value = i.Value;
            return LoadOutcome.OldForm;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUnreadable(path, e);
            return LoadOutcome.Failed;
        }
    }

    /// <summary>
    /// Loads an encrypted store's file: first as an old object-stream record; failing that, the file's
    /// bytes are copied unchanged to the ".bck" file and the file is read in the encrypted text form.
    /// </summary>
    public static LoadOutcome LoadEncrypted<T>(string path, string className, Func<ClassRecord, T> readOld,
        Func<string, T?> readJson, out T? record) where T : class
    {
        record = null;
        SaveJournal.Settle();
        if (!Exists(path)) return LoadOutcome.Missing;
        byte[] bytes;
        try { bytes = ReadBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUnreadable(path, e);
            return LoadOutcome.Failed;
        }

        string? oldFormError = null;
        if (NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            try
            {
                record = readOld(NrbfRead.RootClass(bytes, className));
                return LoadOutcome.OldForm;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // not a record of ours in the old form: go on with the encrypted form
                record = null;
                oldFormError = e.Message;
            }
        }

        try { AtomicFile.WriteAllBytes(path + BackupSuffix, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the copy is a keepsake; reading the file itself can still go on
            Log.Error($"Could not write {path}{BackupSuffix}: {e.Message}");
        }

        try
        {
            var text = Cryptography.Decrypt(Encoding.ASCII.GetString(bytes));
            record = readJson(text);
            return LoadOutcome.Encrypted;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            record = null;
            LogUnreadable(path, e, oldFormError);
            return LoadOutcome.Failed;
        }
    }

    /// <summary>The file's bytes: a regular file, not a link, at most <see cref="MaxFileBytes"/>. A file too
    /// large to read is first copied to ".bck" (streamed), so the next save does not lose it.</summary>
    private static byte[] ReadBytes(string path)
    {
        if (LocalFile.RegularFileLength(path) is > MaxFileBytes) LocalFile.TryCopyAside(path, path + BackupSuffix);
        return LocalFile.ReadAllBytes(path, MaxFileBytes);
    }

    private static void LogUnreadable(string path, Exception e, string? asObjectStream = null) =>
        Log.Error($"Save file {path} could not be read ({e.GetType().Name}): {e.Message}"
                  + (asObjectStream is null ? "" : $"; as an object stream: {asObjectStream}"));
}
