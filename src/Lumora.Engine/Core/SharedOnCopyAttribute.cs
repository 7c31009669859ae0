namespace Lumora.Engine;

/// <summary>The field's reference is shared by a template and its copies (caches, services, assets).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute { }
