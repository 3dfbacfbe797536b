namespace Kovel.Scripting;

/// <summary>
/// Declares a class for fast script access where it is defined, beside the lists of the binding
/// configuration; <see cref="LuaBindingConfig.DeclareMarked"/> picks such classes up.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class LuaCallHostAttribute : Attribute
{
}
