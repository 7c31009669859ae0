namespace Lumora.Engine;

/// <summary>A plain data record owned by its component: copying a template copies the record too.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class DataRecordAttribute : Attribute { }
