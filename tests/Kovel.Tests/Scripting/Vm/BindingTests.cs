/*
 * Checks how .NET types, values, delegates and events appear to Lua scripts and how script
 * functions travel back as delegates. Tests get their VM from NewVm, which applies the blacklist
 * and, when asked, declares some types for compiled access; those fed by Paths run the same script
 * in both modes and expect equal results. Sample is the main .NET type the scripts work on. The
 * constructor resets the engine and collects log messages in _log, and Dispose releases every VM
 * that NewVm made.
 */
using System.Numerics;
using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Vm;

public sealed class BindingTests : IDisposable
{
    private const string Ns = "local S = CS.Kovel.Tests.Scripting.Vm.Sample\n";
    private readonly List<LuaVm> _vms = new();
    private readonly List<(string Text, string Stack, LogType Type)> _log = new();

    public BindingTests()
    {
        Engine.Reset();
        Log.MessageReceived += (t, s, k) => _log.Add((t, s, k));
    }

    public void Dispose()
    {
        foreach (var vm in _vms) vm.Dispose();
    }

    /// <summary>
    /// The config is complete before the VM is built from it. Hidden is blacklisted by name, while
    /// Describe is given with a parameter type, so only its string overload goes. The VM is added
    /// to _vms, so callers must not dispose it themselves.
    /// </summary>
    private LuaVm NewVm(bool fast)
    {
        var config = LuaBindingConfig.CreateDefault();
        if (fast) config.DeclareFast(typeof(Sample), typeof(FastSample), typeof(Transform), typeof(GameObject));
        config.Blacklist("Kovel.Tests.Scripting.Vm.Sample", "Hidden");
        config.Blacklist("Kovel.Tests.Scripting.Vm.Sample", "Describe", "System.String");
        var vm = new LuaVm(config);
        _vms.Add(vm);
        return vm;
    }

    /// <summary>
    /// False runs a test with no declared types, true with the types that NewVm declares fast.
    /// </summary>
    public static TheoryData<bool> Paths => new() { false, true };

    /// <summary>
    /// An unknown type or namespace reads as nil and raises no error, so scripts can probe for one.
    /// Looking up the same type twice must give values that compare equal.
    /// </summary>
    [Fact]
    public void Namespaces_and_global_types_resolve_lazily()
    {
        var vm = NewVm(false);
        var r = vm.DoString("return CS.VmGlobalProbe.Hello(), tostring(CS.Kovel.GameObject), CS.Kovel.NoSuchType, CS.NoSuchNamespace");
        Assert.Equal(new object?[] { "hello from the global namespace", "CS.Kovel.GameObject", null, null }, r);
        Assert.Equal(new object?[] { true }, vm.DoString("return CS.Kovel.GameObject == CS.Kovel.GameObject"));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Statics_constructors_fields_properties_and_enums(bool fast)
    {
        var vm = NewVm(fast);
        // Created is static and outlives a single test, so it is set to 0 first; the two
        // constructor calls in the script then make it 2.
        Sample.Created = 0;
        var r = vm.DoString(Ns + """
            local a = S('ann')
            local b = S()
            a.Count = a.Count + 3
            b.Name = 'bob'
            a.Mood = CS.Kovel.Tests.Scripting.Vm.Mood.Angry
            return S.Add(1.5, 2), S.Limit, S.Created, a.Name, b.Name, a.Count, a:Greet('bob'), a.Mood, a.Numbers[1], #a.Numbers
            """);
        // Integers come back as long and floating-point values as double, and the enum value
        // arrives as its number, 7. Count is 3 after one addition of 3.
        Assert.Equal(new object?[] { 3.5, 42L, 2L, "ann", "bob", 3L, "ann greets bob", 7L, 20L, 3L }, r);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S.Limit = 3"));
        Assert.Contains("Sample.Limit is not a writable static field or property", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S().Numbers = nil"));
        Assert.Contains("Numbers", e.LuaMessage);
    }

    /// <summary>
    /// One argument against two separates the first rows, and int against Sample decides between
    /// the overloads with one parameter.
    /// </summary>
    [Theory]
    [InlineData("S.Describe(5)", "int 5")]
    [InlineData("S.Describe(2, 3)", "two 5")]
    [InlineData("S.Describe(S('x'))", "sample x")]
    public void Overloads_are_chosen_by_count_and_type(string call, string expected)
    {
        var vm = NewVm(false);
        Assert.Equal(expected, vm.DoString(Ns + "return " + call)[0]);
    }

    [Fact]
    public void Wrong_arguments_give_a_clear_script_error_at_the_calling_line()
    {
        var vm = NewVm(false);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "local x = 1\nS.Describe(true)", "Caller"));
        Assert.Equal("Caller:3: no overload of Sample.Describe takes (boolean)", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S.Add('a', 1)", "Caller"));
        Assert.StartsWith("Caller:2: bad argument #1: number expected, got string", e.LuaMessage);
        // The dot call passes no object, so the string 'b' arrives where the Sample should be.
        e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S('a').Greet('b')", "Caller"));
        Assert.Contains("bad self", e.LuaMessage);
    }

    [Fact]
    public void Clr_exceptions_become_script_errors_that_pcall_can_catch()
    {
        var vm = NewVm(false);
        var r = vm.DoString(Ns + "local ok, msg = pcall(S.Fail, 'broken'); return ok, msg");
        Assert.Equal(false, r[0]);
        Assert.Contains("System.InvalidOperationException: broken", (string)r[1]!);

        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S.Fail('again')", "Thrower"));
        // The host still gets the original exception object as InnerException, while a script only
        // sees its type and message as text.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.StartsWith("Thrower:2:", e.LuaMessage);
        // The exception passed through a Lua call, so this makes sure that it left no values on
        // the stack.
        Assert.Equal(0, vm.StackTop);
    }

    /// <summary>
    /// The return value comes first and the out value second. The out value is passed on even when
    /// the method returns false: for 7 the script gets false and 3.
    /// </summary>
    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        var vm = NewVm(false);
        Assert.Equal(new object?[] { true, 4L, false, 3L }, vm.DoString(Ns + "local a, b = S.TryHalf(8); local c, d = S.TryHalf(7); return a, b, c, d"));
    }

    /// <summary>
    /// Reading s.Position gives a copy, so p.X = 10 leaves the Sample alone until the script
    /// assigns. With p = (10, 2, 3), q is (11, 3, 4) and the stored position is (22, 6, 8). The
    /// local named unchanged is read after that assignment and so gives 22. Lower-case p.y works as
    /// well as p.X.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Vectors_cross_as_values_with_fields_methods_and_operators(bool fast)
    {
        var vm = NewVm(fast);
        var s = new Sample { Position = new Vector3(1, 2, 3) };
        vm.Globals["s"] = s;
        var r = vm.DoString("""
            local V = CS.System.Numerics.Vector3
            local p = s.Position
            p.X = 10
            local q = p + V(1, 1, 1)
            s.Position = q * 2
            local unchanged = s.Position
            return p.X, p.y, q.Z, unchanged.X, V.Dot(V(1, 0, 0), V(5, 0, 0)), (-q).X, q == V(11, 3, 4), V(1, 2, 3):Length() > 3.7
            """);
        Assert.Equal(new object?[] { 10.0, 2.0, 4.0, 22.0, 5.0, -11.0, true, true }, r);
        Assert.Equal(new Vector3(22, 6, 8), s.Position);
        // 0.5 has an exact float form, so comparing for equality is sound here.
        Assert.Equal(new object?[] { 0.5f }, vm.DoString("return CS.Kovel.Color(0.5, 0, 0, 1)").Select(c => (object?)((Color)c!).R).ToArray());
    }

    /// <summary>
    /// Reading the same transform twice must give the very same Lua value, which rawequal proves
    /// without help from a metamethod. After DestroyImmediate the script can still read the
    /// position and name, and IsDestroyed tells it the state.
    /// </summary>
    [Fact]
    public void Engine_objects_keep_identity_and_destroyed_ones_read_as_destroyed()
    {
        var vm = NewVm(true);
        var r = vm.DoString("""
            local go = CS.Kovel.GameObject('hero')
            local t = go.Transform
            t.LocalPosition = CS.System.Numerics.Vector3(1, 2, 3)
            local same = go.Transform == t and rawequal(go.Transform, t)
            CS.Kovel.EngineObject.DestroyImmediate(go)
            return same, t.LocalPosition.Y, go.IsDestroyed, go.Name
            """);
        Assert.Equal(new object?[] { true, 2.0, true, "hero" }, r);
    }

    /// <summary>
    /// The arithmetic exposes swapped arguments: 4 and 2 give 42 in order but 24 reversed, and 5 -
    /// 2 would turn into -3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Script_functions_become_delegates_called_with_the_delegate_argument_order(bool fast)
    {
        var vm = NewVm(fast);
        var r = vm.DoString(Ns + """
            local got = {}
            local a = S.Apply(function(x, y) return x * 10 + y end, 4, 2)
            local c = S.CallBack(function(who, score, best) got = { who, score, best } end)
            return a, c, got[1], got[2], got[3]
            """);
        Assert.Equal(new object?[] { 42L, "called", "ann", 5L, true }, r);

        var env = vm.NewEnvironment();
        vm.DoString("function OnScore(who, score, best) last = who .. ':' .. score .. ':' .. tostring(best) end", "cb", env);
        var d = env.GetFunction("OnScore")!.ToDelegate<ScoreChanged>();
        d("zoe", 9, false);
        Assert.Equal("zoe:9:false", env.Get("last"));
        var f = vm.DoString("return function(a, b) return a - b end")[0] as ScriptFunction;
        Assert.Equal(3, f!.ToDelegate<Func<int, int, int>>()(5, 2));
    }

    /// <summary>
    /// A callback from .NET runs between two resumes of the same coroutine. The first resume yields
    /// 5 * 3 = 15, the second feeds in 10 and returns 10 + 1 = 11, so the callback must leave the
    /// coroutine able to yield and continue.
    /// </summary>
    [Fact]
    public void Delegates_called_from_inside_a_coroutine_work_and_the_coroutine_resumes()
    {
        var vm = NewVm(false);
        var r = vm.DoString(Ns + """
            local co = coroutine.create(function(a)
              local x = S.Apply(function(p, q) return p * q end, a, 3)
              local y = coroutine.yield(x)
              return S.Apply(function(p, q) return p + q end, y, 1)
            end)
            local _, first = coroutine.resume(co, 5)
            local _, second = coroutine.resume(co, 10)
            return first, second, coroutine.status(co)
            """);
        Assert.Equal(new object?[] { 15L, 11L, "dead" }, r);
        Assert.Equal(0, vm.StackTop);
    }

    /// <summary>
    /// An iterator method returns an object whose own class is not public, so MoveNext and Current
    /// have to be found through IEnumerator. The loop adds 1 + 2 + 3 = 6.
    /// </summary>
    [Fact]
    public void Members_of_a_hidden_type_are_reached_through_its_public_interfaces()
    {
        var vm = NewVm(false);
        vm.Globals["items"] = Numbers();
        var r = vm.DoString("local e = items; local s = 0; while e:MoveNext() do s = s + e.Current end; return s");
        Assert.Equal(new object?[] { 6L }, r);

        static System.Collections.IEnumerator Numbers()
        {
            yield return 1;
            yield return 2;
            yield return 3;
        }
    }

    [Fact]
    public void Script_delegates_called_from_another_thread_run_at_the_next_frame_on_the_main_thread()
    {
        var vm = NewVm(false);
        var env = vm.NewEnvironment();
        vm.DoString("hits = 0; function OnDone(n) hits = hits + n end; function Ping() hits = hits + 100 end", "cb", env);
        var done = env.GetFunction("OnDone")!.ToDelegate<Action<int>>();
        var ping = env.GetFunction("Ping")!.ToDelegate<Action>();
        var query = ((ScriptFunction)vm.DoString("return function() return 5 end")[0]!).ToDelegate<Func<int>>();

        // Starts at -1 so that the 0 expected later proves that query returned on the worker, with
        // the default int in place of the script's 5.
        int offThread = -1;
        var worker = new Thread(() =>
        {
            done(2);
            ping();
            offThread = query();
        });
        worker.Start();
        // The main thread is blocked here, so a delegate that waited for it to run the script
        // would never return.
        worker.Join();

        // Neither callback has run yet. The next Engine.Step runs them on this thread, and hits
        // becomes 2 + 100 = 102.
        Assert.Equal(0L, env.Get("hits"));
        Assert.Equal(0, offThread);
        Engine.Step(0.1f);
        Assert.Equal(102L, env.Get("hits"));
        Assert.Contains(_log, e => e.Text.Contains("called off the main thread"));
        Assert.Throws<InvalidOperationException>(() =>
        {
            Exception? caught = null;
            var t = new Thread(() =>
            {
                // An exception that leaves a thread's method ends the process, so it is caught
                // here and thrown again on the test's thread, where Assert.Throws can see it.
                try { env.GetFunction("Ping"); }
                catch (Exception e) { caught = e; }
            });
            t.Start();
            t.Join();
            if (caught != null) throw caught;
        });
    }

    /// <summary>
    /// Remove gets the same function value that was added, which is why the script keeps it in the
    /// global handler. Raise(3) and RaiseScore add 3 and 'x1' to seen; Raise(4) comes after the
    /// removal and adds nothing. The second handler takes only two of the three event arguments.
    /// </summary>
    [Fact]
    public void Events_take_script_handlers_and_remove_them_again()
    {
        var vm = NewVm(false);
        var s = new Sample();
        vm.Globals["s"] = s;
        vm.DoString("""
            seen = {}
            handler = function(v) seen[#seen + 1] = v end
            s.Changed:Add(handler)
            s.Scored:Add(function(who, score) seen[#seen + 1] = who .. score end)
            """);
        s.Raise(3);
        s.RaiseScore("x", 1, false);
        vm.DoString("s.Changed:Remove(handler)");
        s.Raise(4);
        Assert.Equal(new object?[] { 2L, 3L, "x1" }, vm.DoString("return #seen, seen[1], seen[2]"));
    }

    /// <summary>
    /// An error inside a callback does not pass through the .NET caller. Apply receives the default
    /// result, 0, the calling script carries on, and the message goes to the log with the Lua
    /// traceback as its stack.
    /// </summary>
    [Fact]
    public void Errors_in_script_callbacks_are_logged_with_the_traceback_and_the_vm_stays_usable()
    {
        var vm = NewVm(false);
        var r = vm.DoString(Ns + "return S.Apply(function(a, b) error('callback exploded') end, 1, 2)", "CallbackHost");
        Assert.Equal(new object?[] { 0L }, r);
        var entry = Assert.Single(_log, e => e.Text.Contains("callback exploded"));
        Assert.Equal(LogType.Error, entry.Type);
        Assert.StartsWith("ScriptCallback.Invoke: Func`3 failed: CallbackHost:2: callback exploded", entry.Text);
        Assert.Contains("stack traceback:", entry.Stack);

        // The same rule for a delegate without a result, called straight from the host: the call
        // returns normally and only the log shows the failure.
        var action = ((ScriptFunction)vm.DoString("return function() error('plain') end")[0]!).ToDelegate<Action>();
        action();
        Assert.Contains(_log, e => e.Text.Contains("plain") && e.Stack.Contains("stack traceback:"));
        Assert.Equal(new object?[] { 3.0 }, vm.DoString(Ns + "return S.Add(1, 2)"));
        Assert.Equal(0, vm.StackTop);
    }

    /// <summary>
    /// A hidden property reads as nil, while calling it as a method gives Lua's own error for a nil
    /// value. Describe keeps its other overloads, so a string argument fails as if the string
    /// overload did not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Blacklisted_members_are_absent_while_the_others_remain(bool fast)
    {
        var vm = NewVm(fast);
        var r = vm.DoString(Ns + "local s = S('b'); return s.Hidden, s:Visible(), S.Describe(1), S.Describe(1, 2)");
        Assert.Equal(new object?[] { null, 1L, "int 1", "two 3" }, r);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S.Describe('text')"));
        Assert.Contains("no overload of Sample.Describe takes (string)", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "S('b'):Hidden()"));
        Assert.Contains("attempt to call a nil value (method 'Hidden')", e.LuaMessage);
    }

    [Fact]
    public void Declared_types_get_compiled_paths_and_undeclared_stay_reflective()
    {
        var vm = NewVm(true);
        vm.DoString("""
            local F, R = CS.Kovel.Tests.Scripting.Vm.FastSample, CS.Kovel.Tests.Scripting.Vm.SlowSample
            local f, r = F(), R()
            f.Position = f.Position + CS.System.Numerics.Vector3(1, 0, 0)
            r.Position = r.Position + CS.System.Numerics.Vector3(1, 0, 0)
            return F.Add(1, 2) + R.Add(1, 2)
            """);
        // Results alone cannot tell the two modes apart, so the test looks into the bindings.
        // FastSample is on the DeclareFast list in NewVm and must have compiled accessors;
        // SlowSample is not, so its fast slots stay null although the script used it in the same
        // way.
        var bridge = vm.Bridge;
        var fast = bridge.Binding(typeof(FastSample));
        var slow = bridge.Binding(typeof(SlowSample));
        Assert.NotNull(((ValueMember)fast.Instances["Position"]!).FastGet);
        Assert.NotNull(((ValueMember)fast.Instances["Position"]!).FastSet);
        Assert.NotNull(((MethodGroup)fast.Statics["Add"]!).Overloads[0].Fast);
        Assert.Null(((ValueMember)slow.Instances["Position"]!).FastGet);
        Assert.Null(((MethodGroup)slow.Statics["Add"]!).Overloads[0].Fast);
    }
}
