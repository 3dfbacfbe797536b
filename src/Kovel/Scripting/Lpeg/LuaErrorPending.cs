namespace Kovel.Scripting.Lpeg;

/// <summary>A script function called during a match raised; its error value waits in a stack slot to be re-raised.</summary>
internal sealed class LuaErrorPending : Exception
{
    public LuaErrorPending()
        : base("script error during match")
    {
    }
}
