namespace Kovel.Scripting;

/// <summary>A script used the binding wrongly (bad argument, no such overload, read-only member); its message goes to the script as is.</summary>
public sealed class ScriptBindingException : Exception
{
    public ScriptBindingException(string message) : base(message)
    {
    }
}
