using System.Text;
using KeraLua;
using Kovel.Scripting.Json;
using Kovel.Scripting.Lpeg;
using Kovel.Scripting.Protobuf;

namespace Vandoria.Fuzz;

/// <summary>
/// The native script modules, driven by Lua chunks through a state with the module registered. A module
/// refuses bad input with a script error; an "internal error" (an exception the module did not expect)
/// or a broken property checked by the chunk ("FUZZ-FINDING") is a finding.
/// </summary>
internal static class LuaTargets
{
    private static readonly byte[] Schema = Resource("test_schemas.pb");

    public static IEnumerable<FuzzTarget> All()
    {
        yield return Target("rapidjson", JsonModule.Register, "rapidjson.lua");
        yield return Target("protobuf", ProtobufModule.Register, "protobuf.lua");
        yield return Target("lpeg", LpegModule.Register, "lpeg.lua");
    }

    private static FuzzTarget Target(string name, Action<Lua> register, string driver)
    {
        var chunk = Resource(driver);
        return new FuzzTarget(name, input => Run(register, chunk, driver, input), FuzzTargets.NeverThrows);
    }

    private static void Run(Action<Lua> register, byte[] chunk, string chunkName, byte[] input)
    {
        // A fresh state per input: loads and registrations of one input must not change the next.
        using var lua = new Lua();
        lua.Encoding = Encoding.UTF8;
        lua.OpenLibs();
        register(lua);
        lua.PushBuffer(Schema);
        lua.SetGlobal("schema");
        if (lua.LoadBuffer(chunk, "=" + chunkName) != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("fuzz driver " + chunkName + " does not load: " + lua.ToString(-1));
        lua.PushBuffer(input);
        if (lua.PCall(1, 0, 0) == LuaStatus.OK) return;
        string message = lua.ToString(-1) ?? "(no message)";
        if (message.Contains("internal error", StringComparison.Ordinal) || message.Contains("FUZZ-FINDING", StringComparison.Ordinal))
            throw new FuzzFinding(message);
        // Any other error escaping the driver means the driver itself is wrong, not the module.
        throw new InvalidOperationException("fuzz driver " + chunkName + " failed: " + message);
    }

    private static byte[] Resource(string name)
    {
        using var s = typeof(LuaTargets).Assembly.GetManifestResourceStream("Vandoria.Fuzz." + name)
            ?? throw new InvalidOperationException("missing resource " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
