/*
 * Turns a small tree of records into the bytes of a .NET binary object stream without calling the
 * platform's own serializer. Callers describe a record with NrbfObject, one chained call per
 * member, and lists of records with NrbfObjectList; NrbfWriter.Write then walks that tree. Strings
 * are written inside the record that holds them, while lists, their item arrays and record
 * elements become forward references that are queued and written later, so the stream is laid out
 * breadth first. The write methods share one id counter, one queue and one table of layouts
 * already written, so call order decides the ids and a writer serves a single graph.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Lumora.Stores;

/// <summary>One class instance of an object stream: a class name and its members in order.</summary>
internal sealed class NrbfObject
{
    /// <summary>
    /// A new kind needs a case in the three switches of WriteClass: type byte, extra type
    /// information and value. The first falls back to the primitive byte and the other two write
    /// nothing for an unlisted kind, which would misalign the rest of the stream.
    /// </summary>
    internal enum Kind { Boolean, Int32, Single, String, StringList, ObjectList }

    /// <summary>
    /// Kind tells which one of the value fields is meaningful; the others keep their defaults.
    /// </summary>
    internal readonly struct Member
    {
        public readonly string Name;
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public readonly List<string>? Strings;
        public readonly NrbfObjectList? Objects;

        public Member(string name, Kind kind, int i = 0, float f = 0, string? text = null, List<string>? strings = null, NrbfObjectList? objects = null)
        {
            Name = name; Kind = kind; Int = i; Float = f; Text = text; Strings = strings; Objects = objects;
        }
    }

    public readonly string ClassName;
    /// <summary>
    /// The order here is both the layout order and the value order. Objects with the same ClassName
    /// must have the same members, kinds and order, because only the first one written carries the
    /// layout.
    /// </summary>
    internal readonly List<Member> Members = new();

    public NrbfObject(string className) => ClassName = className;

    /// <summary>
    /// The flag travels in Int as 1 or 0, and WriteClass turns it back into a one-byte bool.
    /// </summary>
    public NrbfObject Boolean(string name, bool value) { Members.Add(new Member(name, Kind.Boolean, value ? 1 : 0)); return this; }
    public NrbfObject Int32(string name, int value) { Members.Add(new Member(name, Kind.Int32, value)); return this; }
    public NrbfObject Single(string name, float value) { Members.Add(new Member(name, Kind.Single, f: value)); return this; }
    public NrbfObject String(string name, string? value) { Members.Add(new Member(name, Kind.String, text: value)); return this; }

    /// <summary>A List&lt;string&gt; member, written as the platform's generic list (items array sized to the capacity).</summary>
    public NrbfObject StringList(string name, List<string>? list) { Members.Add(new Member(name, Kind.StringList, strings: list)); return this; }

    /// <summary>A list of records of one class, written as the platform's generic list of that class.</summary>
    public NrbfObject ObjectList(string name, NrbfObjectList? list) { Members.Add(new Member(name, Kind.ObjectList, objects: list)); return this; }
}

/// <summary>The contents of a List&lt;T&gt; of records: its elements, capacity and change counter.</summary>
internal sealed class NrbfObjectList
{
    public readonly string ElementClassName;
    public readonly List<NrbfObject> Items;
    public readonly int Capacity;
    public readonly int Version;

    public NrbfObjectList(string elementClassName, List<NrbfObject> items, int capacity, int version)
    {
        ElementClassName = elementClassName;
        Items = items;
        // Never below the item count, so the null padding computed in WriteObjectItems cannot go
        // negative.
        Capacity = Math.Max(capacity, items.Count);
        Version = version;
    }

    public static NrbfObjectList From<T>(string elementClassName, List<T> list, Func<T, NrbfObject> element)
    {
        var items = new List<NrbfObject>(list.Count);
        foreach (var e in list) items.Add(element(e));
        // Capacity and counter come from the source list, not from the converted copy, whose own
        // values differ. A list filled by five Adds, for example, has capacity 8 and counter 5.
        return new NrbfObjectList(elementClassName, items, list.Capacity, ListFields<T>.Version(list));
    }
}

/// <summary>The change counter of a List&lt;T&gt;, which the platform's object stream carries as "_version".</summary>
internal static class ListFields<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int VersionField(List<T> list);

    public static int Version(List<T> list)
    {
        // The accessor binds to the private field by name at run time; on a runtime whose list has
        // no such field the counter is written as 0 instead of failing the save.
        try { return VersionField(list); }
        catch (MissingFieldException) { return 0; }
    }
}

/// <summary>
/// Writes the object-stream form (MS-NRBF) for exactly the shapes the save records use: class records
/// with primitive, string and list members, lists of strings and lists of records, and a bare Int32 root.
/// Records and ids come out in the order the platform's binary formatter uses.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    /// <summary>The library record's name for our records.</summary>
    public static readonly string AppLibraryName = typeof(NrbfWriter).Assembly.FullName ?? "Lumora, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string StringListType = "System.Collections.Generic.List`1[[System.String, " + CoreLibrary + "]]";

    /// <summary>
    /// These must stay typed as byte: BinaryWriter picks its overload by type, and an int constant
    /// would put four bytes where the format has one.
    /// </summary>
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14,
        ArraySingleString = 17;

    private const byte BtPrimitive = 0, BtString = 1, BtSystemClass = 3, BtClass = 4, BtStringArray = 6;
    private const byte PtBoolean = 1, PtInt32 = 8, PtSingle = 11;

    private readonly BinaryWriter _w;
    private readonly string _library;
    private int _nextId;
    /// <summary>
    /// Zero means the library record has not been written yet; real ids start at 2.
    /// </summary>
    private int _libraryId;
    /// <summary>
    /// Class or list type name to the id of the first object written with it, which later instances
    /// cite instead of repeating the layout.
    /// </summary>
    private readonly Dictionary<string, int> _metadataIds = new();
    /// <summary>
    /// Objects whose id is already in the stream as a reference but whose record is still to come,
    /// first in, first out.
    /// </summary>
    private readonly Queue<(int id, object value)> _pending = new();

    private NrbfWriter(Stream s, string library)
    {
        _w = new BinaryWriter(s, new UTF8Encoding(false), leaveOpen: true);
        _library = library;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The whole stream for one record graph rooted at <paramref name="root"/>.</summary>
    public static byte[] Write(NrbfObject root, string? libraryName = null)
    {
        using var ms = new MemoryStream();
        using var w = new NrbfWriter(ms, libraryName ?? AppLibraryName);
        w.WriteGraph(root);
        // Flushed by hand because the array is taken before the using declarations dispose the
        // writer.
        w._w.Flush();
        return ms.ToArray();
    }

    /// <summary>A bare System.Int32 as the whole graph (no library record of ours).</summary>
    public static byte[] WriteInt32Root(int value)
    {
        // Bypasses WriteGraph, so no ids are handed out and the library name given to the
        // constructor stays unused.
        using var ms = new MemoryStream();
        using var w = new NrbfWriter(ms, AppLibraryName);
        w.Header(1);
        w._w.Write(SystemClassWithMembersAndTypes);
        w._w.Write(1);
        w._w.Write("System.Int32");
        w._w.Write(1);
        w._w.Write("m_value");
        w._w.Write(BtPrimitive);
        w._w.Write(PtInt32);
        w._w.Write(value);
        w._w.Write(MessageEnd);
        w._w.Flush();
        return ms.ToArray();
    }

    private void Header(int rootId)
    {
        // The root id must equal the id of the first class record; both callers use 1.
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
    }

    private void WriteGraph(NrbfObject root)
    {
        Header(1);
        // Id 1 is the root's. For a GamesList with one game the library takes 2, the list 3, its
        // item array 4, the GameInfo 5 and its game string 6.
        _nextId = 2;
        WriteClass(1, root);
        // Writing a record may queue more, so this runs until no reference is left without its
        // record.
        while (_pending.Count > 0)
        {
            var (id, value) = _pending.Dequeue();
            switch (value)
            {
                case NrbfObject o: WriteClass(id, o); break;
                case List<string> list: WriteStringList(id, list); break;
                case StringItems items: WriteStringItems(id, items.List); break;
                case NrbfObjectList list: WriteObjectList(id, list); break;
                case ObjectItems items: WriteObjectItems(id, items.List); break;
            }
        }
        _w.Write(MessageEnd);
    }

    /// <summary>
    /// Wrappers that let the switch in WriteGraph tell a list's item array from the list object
    /// itself, as both are backed by the same list.
    /// </summary>
    private sealed record StringItems(List<string> List);
    private sealed record ObjectItems(NrbfObjectList List);

    private int EnsureLibrary()
    {
        // Writes a complete record on the first call, so that call must not fall in the middle of
        // another record. The root's WriteClass makes it, and later callers only get the id back.
        if (_libraryId != 0) return _libraryId;
        _libraryId = _nextId++;
        _w.Write(BinaryLibrary);
        _w.Write(_libraryId);
        _w.Write(_library);
        return _libraryId;
    }

    private string ObjectListType(string elementClass) => "System.Collections.Generic.List`1[[" + elementClass + ", " + _library + "]]";

    private void WriteClass(int id, NrbfObject o)
    {
        if (_metadataIds.TryGetValue(o.ClassName, out var metadataId))
        {
            _w.Write(ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
        }
        else
        {
            // Has to come before the class record's first byte, since it may write the library
            // record.
            int lib = EnsureLibrary();
            _metadataIds[o.ClassName] = id;
            _w.Write(ClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(o.ClassName);
            _w.Write(o.Members.Count);
            foreach (var m in o.Members) _w.Write(m.Name);
            foreach (var m in o.Members)
                _w.Write(m.Kind switch
                {
                    NrbfObject.Kind.String => BtString,
                    NrbfObject.Kind.StringList or NrbfObject.Kind.ObjectList => BtSystemClass,
                    _ => BtPrimitive,
                });
            // Extra type information follows the type bytes as a separate run. Strings have none,
            // so they have no case here.
            foreach (var m in o.Members)
            {
                switch (m.Kind)
                {
                    case NrbfObject.Kind.Boolean: _w.Write(PtBoolean); break;
                    case NrbfObject.Kind.Int32: _w.Write(PtInt32); break;
                    case NrbfObject.Kind.Single: _w.Write(PtSingle); break;
                    case NrbfObject.Kind.StringList: _w.Write(StringListType); break;
                    case NrbfObject.Kind.ObjectList: _w.Write(ObjectListType(m.Objects?.ElementClassName ?? "")); break;
                }
            }
            _w.Write(lib);
        }
        foreach (var m in o.Members)
        {
            switch (m.Kind)
            {
                case NrbfObject.Kind.Boolean: _w.Write(m.Int != 0); break;
                case NrbfObject.Kind.Int32: _w.Write(m.Int); break;
                case NrbfObject.Kind.Single: _w.Write(m.Float); break;
                case NrbfObject.Kind.String: InlineString(m.Text); break;
                case NrbfObject.Kind.StringList: Reference(m.Strings); break;
                case NrbfObject.Kind.ObjectList: Reference(m.Objects); break;
            }
        }
    }

    private void InlineString(string? s)
    {
        if (s is null) { _w.Write(ObjectNull); return; }
        _w.Write(BinaryObjectString);
        _w.Write(_nextId++);
        _w.Write(s);
    }

    private void Reference(object? value)
    {
        if (value is null) { _w.Write(ObjectNull); return; }
        // The id is reserved now and the record follows later. Nothing is looked up by identity,
        // so a value referenced twice is written twice under two ids.
        int id = _nextId++;
        _w.Write(MemberReference);
        _w.Write(id);
        _pending.Enqueue((id, value));
    }

    private void ListHeader(int id, string typeName, byte itemsType, string? itemsClass)
    {
        // With a known layout only the ids are written; the caller still writes the three values
        // after returning.
        if (_metadataIds.TryGetValue(typeName, out var metadataId))
        {
            _w.Write(ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
            return;
        }
        _metadataIds[typeName] = id;
        _w.Write(SystemClassWithMembersAndTypes);
        _w.Write(id);
        _w.Write(typeName);
        _w.Write(3);
        _w.Write("_items");
        _w.Write("_size");
        _w.Write("_version");
        _w.Write(itemsType);
        _w.Write(BtPrimitive);
        _w.Write(BtPrimitive);
        if (itemsClass is not null)
        {
            // Only an array of our records names its class and library; the string array's type
            // byte is enough alone.
            _w.Write(itemsClass + "[]");
            _w.Write(EnsureLibrary());
        }
        _w.Write(PtInt32);
        _w.Write(PtInt32);
    }

    private void WriteStringList(int id, List<string> list)
    {
        ListHeader(id, StringListType, BtStringArray, null);
        // The three values must follow the order declared in ListHeader: items, size, version.
        Reference(new StringItems(list));
        _w.Write(list.Count);
        _w.Write(ListFields<string>.Version(list));
    }

    private void WriteStringItems(int id, List<string> list)
    {
        int capacity = Math.Max(list.Capacity, list.Count);
        _w.Write(ArraySingleString);
        _w.Write(id);
        _w.Write(capacity);
        int nulls = 0;
        foreach (var s in list)
        {
            // Nulls are counted, not written, until a string or the end of the list closes the
            // run.
            if (s is null) { nulls++; continue; }
            Nulls(ref nulls);
            InlineString(s);
        }
        // Unused slots up to the capacity count as trailing nulls: 5 strings in a capacity of 8
        // add 3.
        nulls += capacity - list.Count;
        Nulls(ref nulls);
    }

    private void WriteObjectList(int id, NrbfObjectList list)
    {
        ListHeader(id, ObjectListType(list.ElementClassName), BtClass, list.ElementClassName);
        Reference(new ObjectItems(list));
        _w.Write(list.Items.Count);
        _w.Write(list.Version);
    }

    private void WriteObjectItems(int id, NrbfObjectList list)
    {
        _w.Write(BinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single-dimensional
        _w.Write(1);
        _w.Write(list.Capacity);
        _w.Write(BtClass);
        _w.Write(list.ElementClassName);
        _w.Write(EnsureLibrary());
        int nulls = 0;
        foreach (var o in list.Items)
        {
            if (o is null) { nulls++; continue; }
            Nulls(ref nulls);
            // Records go in as references and follow after the array, unlike strings, which are
            // written in place.
            Reference(o);
        }
        nulls += list.Capacity - list.Items.Count;
        Nulls(ref nulls);
    }

    private void Nulls(ref int count)
    {
        // Picks the shortest record for the run: 1 gives a single null, 3 gives a marker and one
        // byte, 300 a marker and a four-byte count. The count is then reset so the run is not
        // written again.
        if (count == 0) return;
        if (count == 1) _w.Write(ObjectNull);
        else if (count < 256) { _w.Write(ObjectNullMultiple256); _w.Write((byte)count); }
        else { _w.Write(ObjectNullMultiple); _w.Write(count); }
        count = 0;
    }
}
