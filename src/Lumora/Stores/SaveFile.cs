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

    public static void WriteObjectStream(string path, NrbfObject record) => AtomicFile.WriteAllBytes(path, NrbfWriter.Write(record));

    public static void WriteEncrypted(string path, string json) => AtomicFile.WriteAllText(path, Cryptography.Encrypt(json));

    /// <summary>Loads an object-stream store's file: the root must be a record of <paramref name="className"/>.</summary>
    public static LoadOutcome LoadObjectStream<T>(string path, string className, Func<ClassRecord, T> read, out T? record) where T : class
    {
        record = null;
        if (!File.Exists(path)) return LoadOutcome.Missing;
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
        if (!File.Exists(path)) return LoadOutcome.Missing;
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
        if (!File.Exists(path)) return LoadOutcome.Missing;
        byte[] bytes;
        try { bytes = ReadBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException)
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

    private static byte[] ReadBytes(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MaxFileBytes) throw new SaveFormatException($"{fs.Length} bytes is too large for a save file");
        var data = new byte[fs.Length];
        fs.ReadExactly(data);
        return data;
    }

    private static void LogUnreadable(string path, Exception e, string? asObjectStream = null) =>
        Log.Error($"Save file {path} could not be read ({e.GetType().Name}): {e.Message}"
                  + (asObjectStream is null ? "" : $"; as an object stream: {asObjectStream}"));
}
