/*
 * Checks the binding record in VexaGen, both as data and through the VMs built from it. One group
 * of tests pins the order, ends and sizes of the type lists; another runs scripts to show what the
 * lists do, such as converting Lua functions to every listed delegate type and hiding blacklisted
 * members. Because the lists are pinned by position and count, a change to the record has to be
 * matched here.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.Scripting;
using Kovel.UI;

namespace Vandoria.Tests.Script;

public sealed class VexaGenTests
{
    private readonly ScriptHostSetup _setup = new();

    [Fact]
    public void The_record_declares_its_lists_on_the_script_vm()
    {
        var host = TotalManager.GetInstance();

        // The host uses the very same configuration object, so the checks on VexaGen.Config below
        // also hold for the running VM.
        Assert.Same(VexaGen.Config, host.Vm.Config);
        foreach (var t in new[] { typeof(TotalManager), typeof(GameUtils), typeof(ClientSocket), typeof(FPS), typeof(GCloudVoiceManager), typeof(SceneBehaviour) })
            Assert.True(VexaGen.Config.IsFast(t), t.Name);
        Assert.True(VexaGen.Config.IsCallback(typeof(SocketDispatchEvent)));
        Assert.True(VexaGen.Config.IsValueType(typeof(DateTime)));
        Assert.True(VexaGen.Config.IsValueType(typeof(System.Numerics.Vector3)));
        // IsValueType is narrower than the .NET notion: int is false although it is a struct and
        // appears in GCOptimizeList.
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
        // The private field is read by reflection so that the callback can be invoked without a
        // network connection. It holds the Lua function already converted to the delegate type.
        var dispatch = typeof(ClientSocket).GetField("_luaDispatchEvent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((SocketDispatchEvent)dispatch.GetValue(ClientSocket.GetInstance())!)(9, 1201, [1, 2, 3]);
        // The order is sequence, id, data. The three bytes reach Lua as a value whose length
        // operator gives 3.
        Assert.Equal("9/1201/3", ((ScriptTable)host.Vm.Globals["received"]!).Get(1L));
    }

    [Fact]
    public void The_blacklist_rows_reach_the_binding_configuration()
    {
        // Chars is the indexer of StringBuilder. Length is checked beside it to show that a row
        // blocks one member and not the whole type.
        var chars = typeof(System.Text.StringBuilder).GetProperty("Chars")!;
        var length = typeof(System.Text.StringBuilder).GetProperty("Length")!;

        Assert.True(VexaGen.Config.IsBlacklisted(chars));
        Assert.False(VexaGen.Config.IsBlacklisted(length));
        Assert.Equal(3L, TotalManager.GetInstance().Vm.DoString("return CS.System.Text.StringBuilder('abc').Length")[0]);
    }

    [Fact]
    public void The_lists_hold_their_entries_in_the_records_order()
    {
        // Heads and tails of each list, and where the framework's types end and the engine's begin.
        Assert.Equal([typeof(PassCertificate), typeof(UIEventListener), typeof(AssetDataPath), typeof(TotalManager)], VexaGen.LuaCallHostList.Take(4));
        // Indexes count from zero, so Screen at 46 means that 46 framework types come before it,
        // the last being EffectRendererAlpha. Inserting a type ahead of Screen moves both checks.
        Assert.Equal(typeof(EffectRendererAlpha), VexaGen.LuaCallHostList[VexaGen.LuaCallHostList.IndexOf(typeof(Screen)) - 1]);
        Assert.Equal(46, VexaGen.LuaCallHostList.IndexOf(typeof(Screen))); // the framework's own types come first
        Assert.Equal(typeof(Action<string>), VexaGen.LuaCallHostList[^1]);
        Assert.Equal([typeof(PostWebRequestEvent), typeof(PostWebRequestWithBytes), typeof(PostWebPhotoInspectEvent), typeof(Action)], VexaGen.HostCallLuaList.Take(4));
        // The 29 entries include an interface, a class and one repeated action, which leaves the
        // 26 delegate types counted in the callback test below.
        Assert.Equal(29, VexaGen.HostCallLuaList.Count);
        Assert.Equal(37, VexaGen.GCOptimizeList.Count);
        Assert.Equal([typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double)], VexaGen.GCOptimizeList.Take(10));
        Assert.Equal(typeof(Kovel.Video.VideoRenderMode), VexaGen.GCOptimizeList[^1]);
        // The list must hold no duplicates, which also keeps the IndexOf checks above unambiguous.
        Assert.Equal(VexaGen.LuaCallHostList.Count, VexaGen.LuaCallHostList.Distinct().Count());

        Assert.Equal([typeof(WaitSeconds), typeof(WaitEndOfFrame), typeof(Kovel.Networking.WebRequest), typeof(Kovel.Networking.WebRequestResult), typeof(AsyncOperation)], CoroutineConfig.LuaCallHost);
        // The fast set is wider than one list: it also takes in the coroutine types and two helper
        // classes.
        foreach (var t in CoroutineConfig.LuaCallHost.Concat([typeof(Coroutine_Runner), typeof(KovelEngineObjectExtention)]).Concat(VexaGen.LuaCallHostList))
            Assert.True(VexaGen.Config.IsFast(t), t.Name);
        // Outside the lists: still reachable, through the reflective path.
        Assert.False(VexaGen.Config.IsFast(typeof(SDKBase)));
        Assert.False(VexaGen.Config.IsFast(typeof(SocketEncryption)));
    }

    [Fact]
    public void Public_classes_outside_the_lists_stay_reachable_and_private_members_never_are()
    {
        var vm = new LuaVm(VexaGen.Config);
        var r = vm.DoString("""
            local sdk = CS.SDKManager.GetInstance().MsdkApi
            return sdk ~= nil, CS.SocketEncryption ~= nil, CS.ClientSocket.GetInstance()._sendMsgList
            """);
        // The private field reads as nil and raises no error, unlike a refused type, which throws.
        Assert.Equal([true, true, null], r);
    }

    /// <summary>A sample argument per parameter type, and how the script describes it back.</summary>
    private static (object? Value, string Text) Sample(Type t, int i)
    {
        // Values depend on the parameter position i, so two int parameters receive 10 and 11 and a
        // swap changes the recorded text.
        if (t == typeof(int)) return (10 + i, (10 + i).ToString());
        if (t == typeof(long)) return (100L + i, (100 + i).ToString());
        // The invariant culture gives a decimal point, as in Lua's output. Halves and quarters are
        // exact in binary, so float and double print the same digits on both sides.
        if (t == typeof(double)) return (i + 0.5, (i + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (t == typeof(float)) return (i + 0.25f, (i + 0.25).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (t == typeof(bool)) return (i % 2 == 0, (i % 2 == 0) ? "true" : "false");
        if (t == typeof(string)) return ("s" + i, "s" + i);
        // Printable bytes, because the script sees the array as a string: position 2 gives "b2".
        // The digit holds for positions up to 9.
        if (t == typeof(byte[])) return (new byte[] { (byte)'b', (byte)('0' + i) }, "b" + i);
        if (t == typeof(Vector2)) return (new Vector2(i, i + 1), $"{i}:{i + 1}");
        // This object shows neither X nor Name to the script, so it falls through to the fixed
        // text 'event'.
        if (t == typeof(PointerEventData)) return (new PointerEventData(null) { Position = new Vector2(i, 0) }, "event");
        if (t == typeof(GameObject)) return (new GameObject("g" + i), "g" + i);
        if (typeof(Component).IsAssignableFrom(t)) return (new GameObject("c" + i).AddComponent(t), "c" + i);
        // A listed callback with a new parameter type stops the test here until a sample is added
        // for it.
        throw new InvalidOperationException("no sample of " + t.Name);
    }

    [Fact]
    public void Every_callback_type_is_called_from_the_host_with_its_argument_order()
    {
        var vm = new LuaVm(VexaGen.Config);
        // The outer function fixes the return value and the inner one writes its arguments as text
        // into the global seen. It uses select('#', ...) because that also counts nil arguments,
        // which the length of a table would not do reliably.
        var record = (ScriptFunction)vm.DoString("""
            return function(ret)
              return function(...)
                local parts = {}
                for i = 1, select('#', ...) do
                  local v = select(i, ...)
                  local t = type(v)
                  if t == 'userdata' then
                    if v.X ~= nil then v = ('%g:%g'):format(v.X, v.Y)
                    elseif v.Name ~= nil then v = v.Name
                    else v = 'event' end
                  end
                  parts[i] = tostring(v)
                end
                seen = table.concat(parts, ',')
                return ret
              end
            end
            """)[0]!;
        int checkedTypes = 0;
        // Entries that are not delegates cannot be invoked and are filtered out; Distinct drops
        // the repeated action.
        foreach (var type in VexaGen.HostCallLuaList.Where(t => typeof(Delegate).IsAssignableFrom(t)).Distinct())
        {
            var invoke = type.GetMethod("Invoke")!;
            var ps = invoke.GetParameters();
            var args = new object?[ps.Length];
            var texts = new string[ps.Length];
            for (int i = 0; i < ps.Length; i++) (args[i], texts[i]) = Sample(ps[i].ParameterType, i);
            // The reply suits the return type: nothing for void, "r" for string and 7 for the
            // rest. The rest are compared as double, so any numeric return type fits.
            object? ret = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType == typeof(string) ? "r" : 7;
            var fn = (ScriptFunction)record.CallFirst(ret)!;

            var result = fn.ToDelegate(type).DynamicInvoke(args);

            // Compared through Assert.True so that a failure names the delegate type. Without
            // parameters both sides are the empty string.
            Assert.True(string.Join(",", texts) == (string?)vm.Globals["seen"], type.Name);
            if (invoke.ReturnType == typeof(string)) Assert.Equal("r", result);
            else if (invoke.ReturnType != typeof(void)) Assert.Equal(7.0, Convert.ToDouble(result));
            checkedTypes++;
        }
        Assert.Equal(26, checkedTypes); // all but the enumerator interface and the tweener class, the system action counted once
        // The order shows where it matters: a - b of (5, 3).
        var minus = (ScriptFunction)vm.DoString("return function(a, b) return a - b end")[0]!;
        // Subtraction depends on order: 5 - 3 = 2, whereas swapped arguments would give -2.
        Assert.Equal(2.0, minus.ToDelegate<Func<double, double, double>>()(5, 3));
    }

    [Fact]
    public void A_blacklisted_member_is_absent_while_the_rest_of_its_type_remains()
    {
        var vm = new LuaVm(VexaGen.Config);
        var r = vm.DoString("""
            local sb = CS.System.Text.StringBuilder('abc')
            sb:Append('d')
            return sb.Chars, sb.chars, sb.Length, sb:ToString()
            """);
        // A blacklisted member reads as nil under either spelling, and the script goes on.
        // Appending 'd' to 'abc' gives the length 4.
        Assert.Equal([null, null, 4L, "abcd"], r);
        foreach (var row in VexaGen.BlackList)
        {
            // Type.GetType with a bare name searches only the core library and this test assembly,
            // so the engine and audio assemblies are tried next.
            var type = Type.GetType(row[0]) ?? typeof(GameObject).Assembly.GetType(row[0]) ?? typeof(Kovel.Audio.AudioSource).Assembly.GetType(row[0]);
            // Rows whose type is in none of these assemblies are skipped, so they are not verified
            // here.
            if (type == null) continue;
            // GetMember returns all public overloads of the name. Only rows made of just a type
            // and a member name are asserted, and those must block each overload.
            foreach (var m in type.GetMember(row[1]))
                if (row.Count == 2) Assert.True(VexaGen.Config.IsBlacklisted(m), row[0] + "." + row[1]);
        }
    }
}
