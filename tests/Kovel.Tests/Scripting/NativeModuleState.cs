/*
 * Opens a Lua state with the standard libraries, lets the caller's delegates register modules in
 * order, and runs chunks in it. Run decodes what RunBytes returns, and RunBytes puts the stack
 * back to its earlier height on success and on a Lua error.
 */
using System.Text;
using KeraLua;

namespace Kovel.Tests.Scripting;

/// <summary>A bare native Lua state with the standard libraries and the given modules registered.</summary>
internal sealed class NativeModuleState : IDisposable
{
    public Lua Lua { get; } = new();

    public NativeModuleState(params Action<Lua>[] modules)
    {
        Lua.Encoding = Encoding.UTF8;
        Lua.OpenLibs();
        foreach (var register in modules) register(Lua);
    }

    /// <summary>Runs a chunk and returns its first result as raw bytes (strings) or text (anything else).</summary>
    public byte[] RunBytes(string chunk)
    {
        int top = Lua.GetTop();
        // The handler goes below the chunk, at top + 1, the index PCall is given.
        Lua.PushCFunction(Traceback);
        if (Lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), "=test") != LuaStatus.OK || Lua.PCall(0, 1, top + 1) != LuaStatus.OK)
        {
            string message = Lua.ToString(-1) ?? "(no message)";
            Lua.SetTop(top);
            throw new InvalidOperationException("Lua error: " + message);
        }
        // Strings are read as raw bytes, because decoding would damage those that are not valid
        // UTF-8.
        byte[] result = Lua.Type(-1) == LuaType.String
            ? Lua.ToBuffer(-1) ?? []
            : Encoding.UTF8.GetBytes(Lua.ToString(-1, true) ?? "nil");
        Lua.SetTop(top);
        return result;
    }

    public string Run(string chunk) => Encoding.UTF8.GetString(RunBytes(chunk));

    public void SetGlobal(string name, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(name);
    }

    /// <summary>
    /// A static field keeps the delegate alive while Lua holds a pointer to it.
    /// </summary>
    private static readonly LuaFunction Traceback = handle =>
    {
        var state = Lua.FromIntPtr(handle);
        state.Traceback(state, state.ToString(1) ?? "(error object is not a string)", 1);
        return 1;
    };

    public void Dispose() => Lua.Dispose();
}
