using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumora.Engine;
using Lumora.Stores;

namespace Lumora.Tests.Stores;

// Shapes of the save records as another build would declare them, for the platform's binary formatter.
#pragma warning disable CS0649
[Serializable] public sealed class BfFireworkButtons { public string? _ID; public int _embersAvailable; public int _embersEarned; public List<string>? _buttonRef; }
[Serializable] public sealed class BfGameInfo { public string? game; public int level; public int score; }
[Serializable] public sealed class BfGamesList { public List<BfGameInfo>? games; }
[Serializable] public sealed class BfEmber { public int _ember; }
[Serializable] public sealed class BfAdverts { public bool _enabled; }
[Serializable] public sealed class BfLevel { public int level; public float score; }
[Serializable] public sealed class BfLevels { public List<BfLevel>? levels; }
[Serializable] public sealed class BfOther { public int x; }
#pragma warning restore CS0649

/// <summary>Independent writers and readers of the two save forms, for checking what the stores do.</summary>
public static class StoreFixtures
{
    /// <summary>Object streams exactly as the platform's binary formatter writes them, with our classes
    /// renamed to the given class names and library.</summary>
    public static byte[] BinaryFormatterBytes(object graph, string library, params (Type type, string name)[] names)
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
#pragma warning disable SYSLIB0011
        var bf = new BinaryFormatter { Binder = new RenameBinder(library, names) };
        using var ms = new MemoryStream();
        bf.Serialize(ms, graph);
#pragma warning restore SYSLIB0011
        return ms.ToArray();
    }

    private sealed class RenameBinder : SerializationBinder
    {
        private readonly string _library;
        private readonly Dictionary<Type, string> _names;

        public RenameBinder(string library, (Type type, string name)[] names)
        {
            _library = library;
            _names = names.ToDictionary(n => n.type, n => n.name);
        }

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = null;
            if (_names.TryGetValue(serializedType, out var n))
            {
                assemblyName = _library;
                typeName = n;
            }
            else if (serializedType.IsGenericType && serializedType.GetGenericTypeDefinition() == typeof(List<>)
                     && _names.TryGetValue(serializedType.GetGenericArguments()[0], out var e))
            {
                assemblyName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
                typeName = "System.Collections.Generic.List`1[[" + e + ", " + _library + "]]";
            }
        }

        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
    }

    /// <summary>A canonical text of a decoded object stream: class names, member names and values, list
    /// contents. Array type names are left out: the binary formatter names the items array after the
    /// declaring class whatever the binder says.</summary>
    public static string Dump(byte[] stream)
    {
        var sb = new StringBuilder();
        Walk(NrbfDecoder.Decode(new MemoryStream(stream)), sb, 0);
        return sb.ToString();
    }

    private static void Walk(SerializationRecord? r, StringBuilder sb, int depth)
    {
        if (depth > 8) throw new InvalidOperationException("too deep");
        switch (r)
        {
            case null: sb.Append("null"); break;
            case PrimitiveTypeRecord p: sb.Append(p.Value is float f ? f.ToString("R") : p.Value?.ToString()); break;
            case ClassRecord c:
                sb.Append(c.TypeName.FullName).Append(" @").Append(c.TypeName.AssemblyName?.FullName).Append('{');
                foreach (var m in c.MemberNames)
                {
                    sb.Append(m).Append('=');
                    var v = c.GetRawValue(m);
                    if (v is SerializationRecord sr) Walk(sr, sb, depth + 1);
                    else sb.Append(v is float f2 ? f2.ToString("R") : v?.ToString() ?? "null");
                    sb.Append(';');
                }
                sb.Append('}');
                break;
            case SZArrayRecord<string> a: sb.Append('[').AppendJoin(",", a.GetArray().Select(x => x ?? "null")).Append(']'); break;
            case SZArrayRecord<SerializationRecord> a:
                sb.Append('[');
                foreach (var e in a.GetArray()) { Walk(e, sb, depth + 1); sb.Append(','); }
                sb.Append(']');
                break;
            default: sb.Append(r.RecordType); break;
        }
    }

    public static readonly (Type, string)[] ButtonNames = { (typeof(BfFireworkButtons), "FireworkButtons") };
    public static readonly (Type, string)[] GamesNames = { (typeof(BfGamesList), "GamesList"), (typeof(BfGameInfo), "GameInfo") };

    public static byte[] KeyBytes => Encoding.UTF8.GetBytes(AppSettings.Current.saveFileKey);

    /// <summary>The JSON text inside an encrypted save file, decrypted here with the configured key.</summary>
    public static string DecryptFile(string path)
    {
        var text = File.ReadAllText(path);
        Assert.DoesNotContain('\n', text);
        using var aes = Aes.Create();
        aes.Key = KeyBytes;
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
    }

    /// <summary>Encrypts a text the way the encrypted form does, independently of the app's cipher.</summary>
    public static string EncryptText(string json)
    {
        using var aes = Aes.Create();
        aes.Key = KeyBytes;
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(json), PaddingMode.PKCS7));
    }

    /// <summary>The top-level keys of a JSON object in file order.</summary>
    public static string[] Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>Makes a live store of type T in its own object of the active scene.</summary>
    public static T MakeStore<T>(string name = "Stores") where T : Behaviour, new() => new GameObject(name).AddComponent<T>();
}
