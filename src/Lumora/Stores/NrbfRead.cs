using System.Formats.Nrbf;

namespace Lumora.Stores;

/// <summary>
/// Reads object streams through the platform's safe decoder. Records are matched by class name only, so
/// streams written by any build (any library name and version) and by the platform's binary formatter load.
/// </summary>
internal static class NrbfRead
{
    /// <summary>More list entries than any save can hold: such a stream is crafted or damaged.</summary>
    public const int MaxListLength = 1 << 20;

    private static readonly PayloadOptions Options = new() { UndoTruncatedTypeNames = true };

    /// <summary>Decodes the whole stream; any failure of the decoder becomes a format error.</summary>
    public static SerializationRecord Decode(byte[] data)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(data)) throw new SaveFormatException("not an object stream");
        using var ms = new MemoryStream(data, writable: false);
        try
        {
            return NrbfDecoder.Decode(ms, Options, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not SaveFormatException)
        {
            throw new SaveFormatException($"object stream damaged ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The root as a class record of the given class name (namespace and library ignored).</summary>
    public static ClassRecord RootClass(byte[] data, string className) => AsClass(Decode(data), className);

    public static ClassRecord AsClass(SerializationRecord? record, string className)
    {
        if (record is not ClassRecord c) throw new SaveFormatException($"expected a {className} record, found {Describe(record)}");
        if (!NameIs(c, className)) throw new SaveFormatException($"expected a {className} record, found {c.TypeName.FullName}");
        return c;
    }

    private static bool NameIs(ClassRecord c, string className)
    {
        var full = c.TypeName.FullName;
        if (full == className) return true;
        // a namespaced class of the same name, as another build may write it
        return full.Length > className.Length && full.EndsWith(className, StringComparison.Ordinal)
            && full[full.Length - className.Length - 1] is '.' or '+';
    }

    private static string Describe(SerializationRecord? r) => r is null ? "nothing" : r.RecordType + " " + r.TypeName.FullName;

    private static void Require(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) throw new SaveFormatException($"{r.TypeName.Name} has no member {member}");
    }

    public static int Int32(ClassRecord r, string member)
    {
        Require(r, member);
        return r.GetRawValue(member) is int i ? i : throw new SaveFormatException($"{member} is not an Int32");
    }

    public static float Single(ClassRecord r, string member)
    {
        Require(r, member);
        return r.GetRawValue(member) is float f ? f : throw new SaveFormatException($"{member} is not a Single");
    }

    public static bool Boolean(ClassRecord r, string member)
    {
        Require(r, member);
        return r.GetRawValue(member) is bool b ? b : throw new SaveFormatException($"{member} is not a Boolean");
    }

    public static string String(ClassRecord r, string member)
    {
        Require(r, member);
        return r.GetRawValue(member) switch
        {
            string s => s,
            null => throw new SaveFormatException($"{member} is null"),
            _ => throw new SaveFormatException($"{member} is not a String"),
        };
    }

    /// <summary>The live entries of a List&lt;string&gt; member (the first _size of its _items).</summary>
    public static List<string> StringList(ClassRecord r, string member)
    {
        var (items, size) = ListParts(r, member);
        if (items is not SZArrayRecord<string> strings) throw new SaveFormatException($"{member} is not a list of strings");
        var array = strings.GetArray();
        var list = new List<string>(size);
        for (int i = 0; i < size; i++) list.Add(array[i] ?? throw new SaveFormatException($"{member}[{i}] is null"));
        return list;
    }

    /// <summary>The live entries of a list-of-records member, each checked to be of the element class.</summary>
    public static List<T> ObjectList<T>(ClassRecord r, string member, string elementClass, Func<ClassRecord, T> element)
    {
        var (items, size) = ListParts(r, member);
        if (items is not SZArrayRecord<SerializationRecord> records) throw new SaveFormatException($"{member} is not a list of {elementClass}");
        var array = records.GetArray();
        var list = new List<T>(size);
        for (int i = 0; i < size; i++)
        {
            if (array[i] is null) throw new SaveFormatException($"{member}[{i}] is null");
            list.Add(element(AsClass(array[i], elementClass)));
        }
        return list;
    }

    private static (SerializationRecord items, int size) ListParts(ClassRecord r, string member)
    {
        Require(r, member);
        if (r.GetSerializationRecord(member) is not ClassRecord list) throw new SaveFormatException($"{member} is not a list");
        Require(list, "_items");
        Require(list, "_size");
        if (list.GetSerializationRecord("_items") is not ArrayRecord items || items.Rank != 1)
            throw new SaveFormatException($"{member}._items is not an array");
        int length = items.Lengths[0];
        if (length > MaxListLength) throw new SaveFormatException($"{member} claims {length} entries");
        int size = Int32(list, "_size");
        if (size < 0 || size > length) throw new SaveFormatException($"{member}._size {size} outside its {length} items");
        return (items, size);
    }
}
