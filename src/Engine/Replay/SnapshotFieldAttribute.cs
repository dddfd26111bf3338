namespace Duoform.Engine;

/// <summary>
/// Shows a non-public field, or any property, of a component in scene snapshots (public fields
/// are shown anyway): state that tests and bug reports need to see but that is not the object's API.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SnapshotFieldAttribute : Attribute { }
