using Kovel.Scripting;

namespace Vandoria.Tests.Script;

public sealed class VexaGenTests
{
    private readonly ScriptHostSetup _setup = new();

    [Fact]
    public void The_record_declares_its_lists_on_the_script_vm()
    {
        var host = TotalManager.GetInstance();

        Assert.Same(VexaGen.Config, host.Vm.Config);
        foreach (var t in new[] { typeof(TotalManager), typeof(GameUtils), typeof(ClientSocket), typeof(FPS), typeof(GCloudVoiceManager), typeof(SceneBehaviour) })
            Assert.True(VexaGen.Config.IsFast(t), t.Name);
        Assert.True(VexaGen.Config.IsCallback(typeof(SocketDispatchEvent)));
        Assert.True(VexaGen.Config.IsValueType(typeof(DateTime)));
        Assert.True(VexaGen.Config.IsValueType(typeof(System.Numerics.Vector3)));
        Assert.False(VexaGen.Config.IsValueType(typeof(int)));
    }

    [Fact]
    public void Scripts_reach_the_host_its_environment_and_a_callback_type_with_its_argument_order()
    {
        ScriptHostSetup.WritePackage(new Dictionary<string, string>
        {
            ["Launch"] = """
                local host = CS.TotalManager.GetInstance()
                sameSelf = host.ScriptEnv.self == host
                initializedBefore = host.Initialization
                received = {}
                CS.ClientSocket.GetInstance():LuaDispatchEvent(
                  function(seq, id, data) received[#received + 1] = seq .. '/' .. id .. '/' .. #data end,
                  function(evt) end)
                """,
        });
        var host = ScriptHostSetup.Start();

        Assert.Equal(true, host.Vm.Globals["sameSelf"]);
        Assert.Equal(false, host.Vm.Globals["initializedBefore"]);
        var dispatch = typeof(ClientSocket).GetField("_luaDispatchEvent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((SocketDispatchEvent)dispatch.GetValue(ClientSocket.GetInstance())!)(9, 1201, [1, 2, 3]);
        Assert.Equal("9/1201/3", ((ScriptTable)host.Vm.Globals["received"]!).Get(1L));
    }

    [Fact]
    public void The_blacklist_rows_reach_the_binding_configuration()
    {
        var chars = typeof(System.Text.StringBuilder).GetProperty("Chars")!;
        var length = typeof(System.Text.StringBuilder).GetProperty("Length")!;

        Assert.True(VexaGen.Config.IsBlacklisted(chars));
        Assert.False(VexaGen.Config.IsBlacklisted(length));
        Assert.Equal(3L, TotalManager.GetInstance().Vm.DoString("return CS.System.Text.StringBuilder('abc').Length")[0]);
    }
}
