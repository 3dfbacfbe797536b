namespace Kovel;

/// <summary>
/// Marks a non-public field that prefabs and scenes store and copies carry, or a class or struct whose fields
/// are stored as a nested record. Public fields are stored without it; [NonSerialized] excludes one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
