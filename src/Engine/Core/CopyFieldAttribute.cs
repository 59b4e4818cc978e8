namespace Tarnwick.Engine;

/// <summary>Marks a non-public field that copies of its object carry over (public fields always do).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopyFieldAttribute : Attribute { }
