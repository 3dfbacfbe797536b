namespace Kovel.Scripting.Lpeg;

/// <summary>A pattern or match error that the module's Lua wrapper raises in the caller.</summary>
internal sealed class LpegException : Exception
{
    public LpegException(string message)
        : base(message)
    {
    }
}
