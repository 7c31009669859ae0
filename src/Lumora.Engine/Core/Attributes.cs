namespace Lumora.Engine;

/// <summary>A plain data record owned by its component: copying a template copies the record too.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class DataRecordAttribute : Attribute { }

/// <summary>The field's reference is shared by a template and its copies (caches, services, assets).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute { }
