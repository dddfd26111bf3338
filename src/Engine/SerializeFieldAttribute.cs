namespace Duoform.Engine;

/// <summary>
/// Marks a non-public field as designer data: template copies copy it like a public field.
/// Public fields are copied unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
