namespace Kovel.Scripting;

/// <summary>
/// A script error seen from C#: the Lua message, the script's stack traceback and, when the error began
/// as a C# exception thrown under a script call, that exception as <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string traceback, Exception? inner = null)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error value as the script raised it ("chunk:3: boom").</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when none was captured.</summary>
    public string Traceback { get; }

    internal static LuaScriptException FromHandlerText(string text, Exception? inner)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text, "", inner)
            : new LuaScriptException(text[..at], text[(at + 1)..], inner);
    }
}
