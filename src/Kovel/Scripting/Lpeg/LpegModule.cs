/*
 * Builds PEG patterns from Lua arguments and matches them, as native functions that a Lua wrapper
 * chunk receives in a table. A pattern is a C# node tree kept in the state's pattern table; Lua
 * holds a small userdata with its handle, and Lua values the tree needs lie in a constant table
 * attached to that userdata under unique slot numbers. Constructors go through Build, turn
 * arguments into trees with ToPattern, combine constants and end in NewPattern. Match runs a
 * pattern's program on a rented matcher. Register must run first, since the closures find the
 * metatable and pattern table in upvalues it sets.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using static Kovel.Scripting.Lpeg.LuaNative;

namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The "lpeg" native module: a pattern compiler and matcher for the parsing-expression pattern language.
/// <c>Register</c> installs it in <c>package.preload</c>, so <c>require "lpeg"</c> opens it.
/// </summary>
public static unsafe class LpegModule
{
    private const string MetatableName = "lpeg-pattern";
    /// <summary>
    /// Registry key of the userdata that carries the pattern table's number. The registry entry
    /// also keeps that userdata reachable, so its finalizer does not run while the state is in use.
    /// </summary>
    private const string SlotsKey = "lpeg-pattern-slots";

    /// <summary>
    /// These delegates stay in static fields because Lua holds just a native function pointer,
    /// which the garbage collector does not see; a collected delegate would leave Lua calling freed
    /// code.
    /// </summary>
    private static readonly LuaFunction PFunction = L => Build(L, static L => FromPattern(L, 1, "P"));
    private static readonly LuaFunction SFunction = L => Build(L, static L => MakeSet(L));
    private static readonly LuaFunction RFunction = L => Build(L, static L => MakeRange(L));
    private static readonly LuaFunction VFunction = L => Build(L, static L => MakeRuleReference(L));
    private static readonly LuaFunction BFunction = L => Build(L, static L => WithPattern(L, 1, "B", static p => PatternBuilder.Behind(p)));
    private static readonly LuaFunction CFunction = L => Build(L, static L => Capture(L, "C", CaptureKind.Simple));
    private static readonly LuaFunction CcFunction = L => Build(L, static L => MakeConstants(L));
    private static readonly LuaFunction CpFunction = L => Build(L, static L => NewPattern(L, PatternBuilder.Capture(CaptureKind.Position, PatternNode.TrueNode), 0));
    private static readonly LuaFunction CtFunction = L => Build(L, static L => Capture(L, "Ct", CaptureKind.Table));
    private static readonly LuaFunction CsFunction = L => Build(L, static L => Capture(L, "Cs", CaptureKind.Subst));
    private static readonly LuaFunction CgFunction = L => Build(L, static L => MakeGroup(L));
    private static readonly LuaFunction CbFunction = L => Build(L, static L => MakeBackReference(L));
    private static readonly LuaFunction CfFunction = L => Build(L, static L => WithFunction(L, "Cf", false));
    private static readonly LuaFunction CmtFunction = L => Build(L, static L => WithFunction(L, "Cmt", true));
    private static readonly LuaFunction CargFunction = L => Build(L, static L => MakeArgument(L));
    private static readonly LuaFunction SeqFunction = L => Build(L, static L => Binary(L, "mul", static (a, b) => PatternBuilder.Seq(a, b)));
    private static readonly LuaFunction ChoiceFunction = L => Build(L, static L => Binary(L, "add", static (a, b) => PatternBuilder.Choice(a, b)));
    private static readonly LuaFunction DiffFunction = L => Build(L, static L => Binary(L, "sub", static (a, b) => PatternBuilder.Difference(a, b)));
    private static readonly LuaFunction PowFunction = L => Build(L, static L => MakeRepetition(L));
    private static readonly LuaFunction DivFunction = L => Build(L, static L => MakeReplacement(L));
    private static readonly LuaFunction AheadFunction = L => Build(L, static L => WithPattern(L, 1, "len", static p => PatternBuilder.And(p)));
    private static readonly LuaFunction NegateFunction = L => Build(L, static L => WithPattern(L, 1, "unm", static p => PatternBuilder.Not(p)));
    private static readonly LuaFunction SetMaxStackFunction = L => Build(L, static L => SetMaxStack(L));
    /// <summary>
    /// The last four do not go through Build: type answers nil without a message, match has its own
    /// result form, and the finalizers return nothing.
    /// </summary>
    private static readonly LuaFunction TypeFunction = TypeOf;
    private static readonly LuaFunction MatchFunction = Match;
    private static readonly LuaFunction CollectFunction = Collect;
    private static readonly LuaFunction CloseSlotsFunction = CloseSlots;

    /// <summary>
    /// The names under which the wrapper chunk finds the constructors; operators appear as plain
    /// functions such as seq and pow. Match is absent because its closure takes a third upvalue and
    /// is added separately in Register.
    /// </summary>
    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("P", PFunction), ("S", SFunction), ("R", RFunction), ("V", VFunction), ("B", BFunction),
        ("C", CFunction), ("Cc", CcFunction), ("Cp", CpFunction), ("Ct", CtFunction), ("Cs", CsFunction),
        ("Cg", CgFunction), ("Cb", CbFunction), ("Cf", CfFunction), ("Cmt", CmtFunction), ("Carg", CargFunction),
        ("seq", SeqFunction), ("choice", ChoiceFunction), ("diff", DiffFunction), ("pow", PowFunction),
        ("div", DivFunction), ("ahead", AheadFunction), ("negate", NegateFunction),
        ("setmaxstack", SetMaxStackFunction), ("type", TypeFunction),
    ];

    private const long BlockMarker = 0x5454_4150_4745_504C; // "LPEGPATT"
    /// <summary>
    /// Two longs: the marker at offset 0 and the handle into the pattern table at offset 8.
    /// FromBlock compares the userdata's length with this before it reads either.
    /// </summary>
    private const int BlockSize = 16;

    /// <summary>
    /// Shared by all states in the process and only ever counted up, so constant tables of
    /// different patterns can be merged without two values claiming one slot.
    /// </summary>
    private static long nextSlot;

    /// <summary>Installs <c>package.preload["lpeg"]</c> and <c>package.preload["re"]</c> in the given state.</summary>
    public static void Register(Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Restored in the finally block, so the caller's stack is level again on success and on
        // each of the failures below.
        int top = state.GetTop();
        try
        {
            // Indexing a missing table would raise outside any protected call and abort the process.
            if (state.GetGlobal("package") != LuaType.Table || state.GetField(-1, "preload") != LuaType.Table)
            {
                throw new InvalidOperationException("LpegModule.Register: package.preload is missing (open the package library first)");
            }
            int preload = state.GetTop();
            // The chunk is loaded before anything else is built because a call needs the function
            // below its arguments; the function table and the metatable end up directly above it
            // for PCall.
            if (state.LoadBuffer(Encoding.UTF8.GetBytes(LpegWrapper.Source), "=lpeg") != LuaStatus.OK)
            {
                throw new InvalidOperationException("LpegModule.Register: wrapper did not load: " + state.ToString(-1));
            }
            // Every function holds the metatable as upvalue 1 (telling a pattern apart costs no registry
            // look-up) and the number of this state's pattern table as upvalue 2.
            bool fresh = state.NewMetaTable(MetatableName);
            int metatable = state.GetTop();
            long slots;
            // On a fresh metatable the look-up is skipped and nothing is pushed. Otherwise
            // GetField leaves one value, popped in the first branch or cut off by SetTop in the
            // second.
            if (!fresh && state.GetField((int)LuaRegistry.Index, SlotsKey) == LuaType.UserData)
            {
                // Registered again on the same state: the patterns made so far keep their table.
                slots = *(long*)state.ToUserData(-1);
                state.Pop(1);
            }
            else
            {
                state.SetTop(metatable);
                // The number, not a C# reference, is what goes into Lua: the userdata below and
                // the upvalues of each closure carry it, and PatternSlots.For turns it back into
                // the table.
                slots = PatternSlots.Open();
                // The table goes when the state closes: this userdata is finalized after every pattern made later.
                *(long*)state.NewUserData(sizeof(long)) = slots;
                state.CreateTable(0, 1);
                // The __gc field has to be in place before SetMetaTable, because Lua marks an
                // object for finalization only if the field exists when the metatable is set.
                PushUpvalues(state, metatable, slots);
                state.PushCClosure(CloseSlotsFunction, 2);
                state.SetField(-2, "__gc");
                state.SetMetaTable(-2);
                state.SetField((int)LuaRegistry.Index, SlotsKey);
            }
            // For the same reason the pattern metatable gets its __gc here, before any constructor
            // can be called and attach it to a block.
            PushUpvalues(state, metatable, slots);
            state.PushCClosure(CollectFunction, 2);
            state.SetField(metatable, "__gc");
            state.CreateTable(0, Functions.Length + 1);
            foreach ((string name, LuaFunction function) in Functions)
            {
                PushUpvalues(state, metatable, slots);
                state.PushCClosure(function, 2);
                state.SetField(-2, name);
            }
            // The match closure gets the usual two upvalues and then the compiled index helper as
            // the third, which Match passes on as RegistryIndex - 3.
            PushUpvalues(state, metatable, slots);
            // Table look-ups of `patt / table` run through this when the table has a metatable.
            if (state.LoadString("local t, k = ... return t[k]", "=lpeg.index") != LuaStatus.OK)
            {
                throw new InvalidOperationException("LpegModule.Register: index helper did not load");
            }
            state.PushCClosure(MatchFunction, 3);
            state.SetField(-2, "match");
            // Moves the metatable from below the function table to above it, so the stack reads
            // chunk, functions, metatable and the chunk is called with those two arguments.
            state.PushCopy(metatable);
            state.Remove(metatable);
            if (state.PCall(2, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException("LpegModule.Register: wrapper failed: " + state.ToString(-1));
            }
            // What the wrapper chunk returned becomes the loader that require calls; it is not the
            // module itself.
            state.SetField(preload, "lpeg");
            // "re" is written on lpeg and comes with it, as scripts expect.
            if (state.LoadBuffer(Encoding.UTF8.GetBytes(ReSource.Source), "=re") != LuaStatus.OK)
            {
                throw new InvalidOperationException("LpegModule.Register: re did not load: " + state.ToString(-1));
            }
            // Unlike the wrapper, this chunk is not run here: the compiled chunk is itself the
            // loader and runs at the first require.
            state.SetField(preload, "re");
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// The push order fixes the upvalue numbers that MetatableUpvalue and SlotsUpvalue rely on. The
    /// index must be absolute, and the caller must follow with PushCClosure, which takes both
    /// values off the stack.
    /// </summary>
    private static void PushUpvalues(Lua state, int metatable, long slots)
    {
        state.PushCopy(metatable);
        state.PushLightUserData((IntPtr)slots);
    }

    /// <summary>
    /// Runs as finalizer of the userdata in the registry, which Lua reaches after the patterns
    /// because finalizers run in reverse order of marking.
    /// </summary>
    private static int CloseSlots(IntPtr L)
    {
        PatternSlots.Close((long)lua_touserdata(L, SlotsUpvalue));
        return 0;
    }

    /// <summary>
    /// May be null. Readers then treat a value as no pattern, while NewPattern and Match report
    /// that the state is closing.
    /// </summary>
    private static PatternSlots? Slots(IntPtr L) => PatternSlots.For((long)lua_touserdata(L, SlotsUpvalue));

    /// <summary>Runs a constructor; failures come back to the wrapper as nil, message.</summary>
    private static int Build(IntPtr L, Func<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (LpegException e)
        {
            return Fail(L, e.Message);
        }
        catch (InsufficientExecutionStackException)
        {
            return Fail(L, "pattern too complex (nested too deeply)");
        }
        catch (Exception e)
        {
            return Fail(L, "lpeg: internal error: " + e.Message);
        }
    }

    /// <summary>
    /// Asks for stack room because a body can fail with any number of temporaries still pushed.
    /// They need no clean-up, as Lua takes only the top two values.
    /// </summary>
    private static int Fail(IntPtr L, string message)
    {
        lua_checkstack(L, 2);
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    /// <summary>
    /// Increments before returning, so the first slot is 1 and 0 stays free to mean "no value", as
    /// MakeConstants uses it for nil. Interlocked, since states on different threads share the
    /// counter.
    /// </summary>
    private static long NewSlot() => Interlocked.Increment(ref nextSlot);

    /// <summary>The module's metatable, upvalue 1 of every module function.</summary>
    private const int MetatableUpvalue = RegistryIndex - 1;

    /// <summary>The number of the state's pattern table, upvalue 2 of every module function.</summary>
    private const int SlotsUpvalue = RegistryIndex - 2;

    /// <summary>
    /// Gives the tree of a pattern userdata, or null for any other value, and leaves the stack as
    /// it found it. lua_getmetatable pushes nothing when it returns 0, so only the later path has a
    /// value to pop.
    /// </summary>
    internal static PatternNode? ReadPattern(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        bool ours = lua_rawequal(L, -1, MetatableUpvalue) != 0;
        lua_settop(L, -2);
        return ours ? FromBlock(L, idx, lua_touserdata(L, idx)) : null;
    }

    // The metatable alone does not prove the block is ours (the debug library can set it on any userdata),
    // so the block also carries its size and a marker before the handle is trusted.
    private static PatternNode? FromBlock(IntPtr L, int idx, IntPtr ud)
    {
        // The length is tested first: reading the marker or the handle of a shorter block would go
        // past its end.
        if (lua_rawlen(L, idx) != BlockSize || ((long*)ud)[0] != BlockMarker)
        {
            return null;
        }
        return Slots(L)?.Get(((long*)ud)[1]);
    }

    /// <summary>
    /// The constants argument must be an absolute index or 0, because the new userdata is pushed
    /// before the table is read. The userdata ends on top as the one result, whatever temporaries
    /// lie below.
    /// </summary>
    private static int NewPattern(IntPtr L, PatternNode tree, int constants)
    {
        // No stack check: every caller pushes a few values at most, within the slots Lua guarantees a C function.
        PatternSlots slots = Slots(L) ?? throw new LpegException("lpeg: the state is closing");
        IntPtr ud = lua_newuserdatauv(L, BlockSize, 1);
        ((long*)ud)[0] = BlockMarker;
        ((long*)ud)[1] = slots.Add(tree);
        lua_pushvalue(L, MetatableUpvalue);
        lua_setmetatable(L, -2);
        if (constants != 0)
        {
            // The user value ties the constants' lifetime to the pattern: the tree knows them by
            // slot number only, and this reference keeps Lua from collecting them.
            lua_pushvalue(L, constants);
            lua_setiuservalue(L, -2, 1);
        }
        return 1;
    }

    /// <summary>
    /// Releases the C# tree once Lua drops the pattern. The handle is then zeroed, so the block no
    /// longer names the removed entry.
    /// </summary>
    private static int Collect(IntPtr L)
    {
        try
        {
            if (ReadPattern(L, 1) != null)
            {
                long* block = (long*)lua_touserdata(L, 1);
                Slots(L)?.Remove(block[1]);
                block[1] = 0;
            }
        }
        catch (Exception)
        {
            // A finalizer has nowhere to report to, and an exception here would end the process.
        }
        return 0;
    }

    /// <summary>
    /// The pattern a Lua value stands for. A constant table the pattern needs is left on the stack;
    /// its index is returned in constants (0 when there is none).
    /// </summary>
    internal static PatternNode ToPattern(IntPtr L, int idx, string function, int arg, out int constants)
    {
        // Made absolute because the cases below push values, which would shift a negative index.
        idx = AbsIndex(L, idx);
        constants = 0;
        switch (lua_type(L, idx))
        {
            case TString:
                {
                    nuint len;
                    byte* p = lua_tolstring(L, idx, &len);
                    return PatternBuilder.Literal(new ReadOnlySpan<byte>(p, (int)len).ToArray());
                }
            // Reached by real numbers only; the string "3" is a literal. P(3) needs three bytes,
            // while P(-1) becomes Not(Any(1)) and so succeeds only at the end of the subject. The
            // lower bound is -int.MaxValue because negating int.MinValue would not fit an int.
            case TNumber:
                {
                    long n = ToCount(L, idx, function, arg);
                    if (n > int.MaxValue || n < -int.MaxValue)
                    {
                        throw new LpegException($"bad argument #{arg} to '{function}' (number out of range)");
                    }
                    return n >= 0 ? PatternBuilder.Any((int)n) : PatternBuilder.Not(PatternBuilder.Any((int)-n));
                }
            case TBoolean:
                return lua_toboolean(L, idx) != 0 ? PatternNode.TrueNode : PatternNode.FalseNode;
            case TTable:
                return GrammarBuilder.FromTable(L, idx, out constants);
            // A bare function becomes a run-time node over the empty match, the same tree that
            // WithFunction builds for Cmt with a true pattern.
            case TFunction:
                {
                    long slot = NewSlot();
                    lua_createtable(L, 0, 1);
                    lua_pushvalue(L, idx);
                    lua_rawseti(L, -2, slot);
                    constants = lua_gettop(L);
                    return new PatternNode(NodeKind.RunTime, PatternNode.TrueNode) { Key = slot };
                }
            case TUserData:
                {
                    PatternNode? p = ReadPattern(L, idx);
                    if (p != null)
                    {
                        // lua_getiuservalue pushes a value even when there is none to give, so the
                        // other branch has to pop the nil.
                        if (lua_getiuservalue(L, idx, 1) == TTable)
                        {
                            constants = lua_gettop(L);
                        }
                        else
                        {
                            lua_settop(L, -2);
                        }
                        return p;
                    }
                    break;
                }
        }
        throw new LpegException($"bad argument #{arg} to '{function}' (pattern expected, got {ArgTypeName(L, idx)})");
    }

    private static string ArgTypeName(IntPtr L, int idx) => lua_type(L, idx) == TNone ? "no value" : TypeName(L, idx);

    /// <summary>
    /// Accepts what Lua can turn into an integer: 3, 3.0 and "3" all give 3. For 3.5 the message
    /// speaks of the missing integer representation, for "abc" of the wrong type.
    /// </summary>
    private static long ToCount(IntPtr L, int idx, string function, int arg)
    {
        int isNum;
        long n = lua_tointegerx(L, idx, &isNum);
        if (isNum == 0)
        {
            string why = lua_type(L, idx) == TNumber ? "number has no integer representation" : "number expected, got " + ArgTypeName(L, idx);
            throw new LpegException($"bad argument #{arg} to '{function}' ({why})");
        }
        return n;
    }

    /// <summary>A constant table holding everything of a and b (either may be 0); shared when one side has none.</summary>
    internal static int MergeConstants(IntPtr L, int a, int b)
    {
        if (a == 0)
        {
            return b;
        }
        if (b == 0 || lua_rawequal(L, a, b) != 0)
        {
            return a;
        }
        lua_createtable(L, 0, 4);
        int merged = lua_gettop(L);
        CopyInto(L, a, merged);
        CopyInto(L, b, merged);
        return merged;
    }

    /// <summary>A new constant table with base's entries (base may be 0) plus the value at idx under a new slot.</summary>
    internal static int ConstantsWith(IntPtr L, int source, int idx, out long slot)
    {
        idx = AbsIndex(L, idx);
        lua_createtable(L, 0, 2);
        int table = lua_gettop(L);
        if (source != 0)
        {
            CopyInto(L, source, table);
        }
        slot = NewSlot();
        lua_pushvalue(L, idx);
        lua_rawseti(L, table, slot);
        return table;
    }

    /// <summary>
    /// Both indices must be absolute, as the loop pushes above them.
    /// </summary>
    private static void CopyInto(IntPtr L, int source, int target)
    {
        lua_checkstack(L, 4);
        lua_pushnil(L);
        while (lua_next(L, source) != 0)
        {
            // From key, value the two pushes make key, value, key, value. lua_rawset takes the
            // upper pair and lua_settop drops the old value, leaving the key that lua_next needs
            // to go on.
            lua_pushvalue(L, -2);
            lua_pushvalue(L, -2);
            lua_rawset(L, target);
            lua_settop(L, -2);
        }
    }

    private static int FromPattern(IntPtr L, int arg, string function)
    {
        // An existing pattern is returned as the same userdata, so P(p) costs no new entry in the
        // pattern table. Cutting the stack to the argument makes it the top value.
        if (ReadPattern(L, arg) != null)
        {
            lua_settop(L, arg);
            return 1;
        }
        PatternNode tree = ToPattern(L, arg, function, arg, out int constants);
        return NewPattern(L, tree, constants);
    }

    private static int WithPattern(IntPtr L, int arg, string function, Func<PatternNode, PatternNode> make)
    {
        PatternNode tree = ToPattern(L, arg, function, arg, out int constants);
        return NewPattern(L, make(tree), constants);
    }

    /// <summary>
    /// Either operand may be a plain value, as in "a" * p. The constant tables may lie anywhere
    /// above the operands, so they are followed by the returned indices and not by position.
    /// </summary>
    private static int Binary(IntPtr L, string function, Func<PatternNode, PatternNode, PatternNode> make)
    {
        PatternNode a = ToPattern(L, 1, function, 1, out int ka);
        PatternNode b = ToPattern(L, 2, function, 2, out int kb);
        return NewPattern(L, make(a, b), MergeConstants(L, ka, kb));
    }

    private static int Capture(IntPtr L, string function, CaptureKind kind)
    {
        PatternNode tree = ToPattern(L, 1, function, 1, out int constants);
        return NewPattern(L, PatternBuilder.Capture(kind, tree), constants);
    }

    /// <summary>
    /// A number passes too, as Lua's own string functions allow.
    /// </summary>
    private static byte[] CheckString(IntPtr L, int arg, string function) =>
        lua_type(L, arg) is TString or TNumber
            ? ToBytes(L, arg)!
            : throw new LpegException($"bad argument #{arg} to '{function}' (string expected, got {ArgTypeName(L, arg)})");

    private static int MakeSet(IntPtr L)
    {
        byte[] chars = CheckString(L, 1, "S");
        var bits = new ulong[4];
        foreach (byte c in chars)
        {
            // The set is 256 bits in four words: the upper two bits of the byte pick the word, the
            // lower six the bit. For 'a' (97) that is word 1, bit 33. Repeated characters change
            // nothing and an empty string gives the empty set.
            bits[c >> 6] |= 1UL << (c & 63);
        }
        return NewPattern(L, PatternBuilder.Set(bits), 0);
    }

    private static int MakeRange(IntPtr L)
    {
        int n = lua_gettop(L);
        var bits = new ulong[4];
        for (int arg = 1; arg <= n; arg++)
        {
            byte[] range = CheckString(L, arg, "R");
            if (range.Length != 2)
            {
                throw new LpegException($"bad argument #{arg} to 'R' (range must have two characters)");
            }
            // Both ends are included: "az" sets 97 to 122. The counter is an int because a byte
            // would wrap at 255 and never end the loop. A reversed pair such as "za" adds nothing,
            // and no arguments at all give the empty set.
            for (int c = range[0]; c <= range[1]; c++)
            {
                bits[c >> 6] |= 1UL << (c & 63);
            }
        }
        return NewPattern(L, PatternBuilder.Set(bits), 0);
    }

    private static int MakeRuleReference(IntPtr L)
    {
        if (lua_type(L, 1) is TNil or TNone)
        {
            throw new LpegException("bad argument #1 to 'V' (non-nil value expected)");
        }
        // Names are compared by value where RuleKey can, so V(1) and V(1.0) refer to the same
        // rule, while V("1") is a different one.
        object key = GrammarBuilder.RuleKey(L, 1);
        // A name that is a table, function or other object is known by identity; the pattern keeps it alive.
        int table = key is LuaIdentity ? ConstantsWith(L, 0, 1, out _) : 0;
        return NewPattern(L, new PatternNode(NodeKind.OpenCall) { RuleKey = key }, table);
    }

    private static int MakeConstants(IntPtr L)
    {
        int n = lua_gettop(L);
        if (n == 0)
        {
            return NewPattern(L, PatternNode.TrueNode, 0);
        }
        lua_createtable(L, 0, n);
        int table = lua_gettop(L);
        PatternNode? seq = null;
        for (int i = 1; i <= n; i++)
        {
            long slot = 0;
            // A table cannot hold nil, so a nil argument keeps slot 0 and still gets its own
            // capture; Cc(1, nil) therefore makes two captures, not one.
            if (lua_type(L, i) != TNil)
            {
                slot = NewSlot();
                lua_pushvalue(L, i);
                lua_rawseti(L, table, slot);
            }
            PatternNode one = PatternBuilder.Capture(CaptureKind.Const, PatternNode.TrueNode, slot);
            seq = seq == null ? one : new PatternNode(NodeKind.Seq, seq, one);
        }
        // Several constants are wrapped in a group so that they form one capture node; a single
        // one needs no wrapper.
        PatternNode tree = n == 1 ? seq! : PatternBuilder.Capture(CaptureKind.Group, seq!);
        return NewPattern(L, tree, table);
    }

    private static int MakeGroup(IntPtr L)
    {
        // Read before the pattern's constant table lands on the stack at index 2.
        bool named = lua_type(L, 2) is not (TNil or TNone);
        // Pads or cuts to two values, so whatever ToPattern pushes lands at index 3 or above and
        // index 2 still holds the name.
        lua_settop(L, 2);
        PatternNode p = ToPattern(L, 1, "Cg", 1, out int constants);
        if (!named)
        {
            return NewPattern(L, PatternBuilder.Capture(CaptureKind.Group, p), constants);
        }
        int table = ConstantsWith(L, constants, 2, out long slot);
        return NewPattern(L, PatternBuilder.Capture(CaptureKind.Group, p, slot), table);
    }

    private static int MakeBackReference(IntPtr L)
    {
        if (lua_type(L, 1) is TNil or TNone)
        {
            throw new LpegException($"bad argument #1 to 'Cb' (group name expected, got {ArgTypeName(L, 1)})");
        }
        // The name is stored as the Lua value itself, as MakeGroup does, so it need not be a
        // string.
        int table = ConstantsWith(L, 0, 1, out long slot);
        return NewPattern(L, PatternBuilder.Capture(CaptureKind.Backref, PatternNode.TrueNode, slot), table);
    }

    private static int WithFunction(IntPtr L, string function, bool matchTime)
    {
        // With exactly two values on the stack, the function is still at index 2 after ToPattern
        // has pushed. The pattern is converted first, so a bad argument #1 is reported before a
        // bad #2.
        lua_settop(L, 2);
        PatternNode p = ToPattern(L, 1, function, 1, out int constants);
        if (lua_type(L, 2) != TFunction)
        {
            throw new LpegException($"bad argument #2 to '{function}' (function expected, got {ArgTypeName(L, 2)})");
        }
        int table = ConstantsWith(L, constants, 2, out long slot);
        // Both forms keep the function under a slot, but Cmt makes a run-time node, whereas Cf
        // makes a fold capture.
        PatternNode tree = matchTime
            ? new PatternNode(NodeKind.RunTime, p) { Key = slot }
            : PatternBuilder.Capture(CaptureKind.Fold, p, slot);
        return NewPattern(L, tree, table);
    }

    private static int MakeArgument(IntPtr L)
    {
        long n = ToCount(L, 1, "Carg", 1);
        if (n < 1 || n > short.MaxValue)
        {
            throw new LpegException("bad argument #1 to 'Carg' (invalid argument index)");
        }
        // Here Key holds the argument number itself, from 1 to 32767, and not a slot, so no
        // constant table is needed. What Key means depends on the capture kind.
        return NewPattern(L, PatternBuilder.Capture(CaptureKind.Arg, PatternNode.TrueNode, n), 0);
    }

    private static int MakeRepetition(IntPtr L)
    {
        PatternNode p = ToPattern(L, 1, "pow", 1, out int constants);
        long n = ToCount(L, 2, "pow", 2);
        return NewPattern(L, PatternBuilder.Repeat(p, n), constants);
    }

    private static int MakeReplacement(IntPtr L)
    {
        lua_settop(L, 2);
        PatternNode p = ToPattern(L, 1, "div", 1, out int constants);
        // Chosen by the value's actual type: p / 1 selects a capture by number, whereas p / "1" is
        // a string replacement.
        switch (lua_type(L, 2))
        {
            case TNumber:
                {
                    long n = ToCount(L, 2, "div", 2);
                    if (n < 0 || n > short.MaxValue)
                    {
                        throw new LpegException("bad argument #2 to 'div' (invalid capture index)");
                    }
                    // As in MakeArgument, Key carries the number itself; 0 is allowed here. The
                    // other kinds below store a slot.
                    return NewPattern(L, PatternBuilder.Capture(CaptureKind.Number, p, n), constants);
                }
            case TString:
            case TTable:
            case TFunction:
                {
                    CaptureKind kind = lua_type(L, 2) switch
                    {
                        TString => CaptureKind.String,
                        TTable => CaptureKind.Query,
                        _ => CaptureKind.Function,
                    };
                    int table = ConstantsWith(L, constants, 2, out long slot);
                    return NewPattern(L, PatternBuilder.Capture(kind, p, slot), table);
                }
            default:
                throw new LpegException($"bad argument #2 to 'div' (invalid replacement value, got {ArgTypeName(L, 2)})");
        }
    }

    private static int SetMaxStack(IntPtr L)
    {
        long n = ToCount(L, 1, "setmaxstack", 1);
        // Accepts 64 to 536870911. The limit is a static of Matcher, not a property of one pattern
        // or one state.
        if (n < 64 || n > int.MaxValue / 4)
        {
            throw new LpegException("bad argument #1 to 'setmaxstack' (out of range)");
        }
        Matcher.MaxBacktrack = (int)n;
        // A true result tells success apart from the nil, message pair that Build returns on
        // failure.
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int TypeOf(IntPtr L)
    {
        bool pattern;
        try
        {
            pattern = ReadPattern(L, 1) != null;
        }
        catch (Exception)
        {
            pattern = false;
        }
        if (pattern)
        {
            PushBytes(L, "pattern"u8);
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    // Returns true, values... on success or no match; false, error, level when the caller must raise.
    private static int Match(IntPtr L)
    {
        int errorSlot = 0;
        try
        {
            // Taken before anything is pushed. A constant table may land at index 3 when two
            // arguments were given, and only this count keeps it from being read as the start
            // position.
            int n = lua_gettop(L);
            PatternNode pattern;
            int constants = 0;
            PatternNode? given = null;
            if (lua_type(L, 1) == TUserData && lua_getmetatable(L, 1) != 0)
            {
                // Compared against the metatable kept as an upvalue: cheaper than a registry look-up per match.
                bool ours = lua_rawequal(L, -1, MetatableUpvalue) != 0;
                lua_settop(L, -2);
                given = ours ? FromBlock(L, 1, lua_touserdata(L, 1)) : null;
            }
            if (given != null)
            {
                pattern = given;
                if (lua_getiuservalue(L, 1, 1) == TTable)
                {
                    constants = lua_gettop(L);
                }
                else
                {
                    lua_settop(L, -2);
                }
            }
            else
            {
                pattern = ToPattern(L, 1, "match", 1, out constants);
            }
            if (n < 2 || lua_type(L, 2) is not (TString or TNumber))
            {
                throw new LpegException($"bad argument #2 to 'match' (string expected, got {ArgTypeName(L, 2)})");
            }
            nuint len;
            // The matcher reads the bytes in place, so the string must stay at index 2 until the
            // match is over. For a number lua_tolstring replaces the stack value with its text,
            // which keeps that memory alive too.
            byte* s = lua_type(L, 2) == TString ? lua_tostringvalue(L, 2, &len) : lua_tolstring(L, 2, &len);
            if (len > int.MaxValue)
            {
                throw new LpegException("bad argument #2 to 'match' (subject too long)");
            }
            int length = (int)len;
            long init = n >= 3 && lua_type(L, 3) != TNil ? ToCount(L, 3, "match", 3) : 1;
            // Turns Lua's 1-based start into an offset from 0 to length. With length 5: 1 gives 0,
            // 9 is cut to 5, -2 gives 3, -9 gives 0, and 0 itself gives 5, the end.
            int start = init > 0
                ? (init <= length ? (int)init - 1 : length)
                : (-init <= length ? length + (int)init : 0);
            PatternProgram program = pattern.Program;
            // Reserves fixed places before the matcher pushes anything of its own. The first is
            // where it leaves the value of a Lua error, found again below by this absolute index.
            lua_pushnil(L);
            errorSlot = lua_gettop(L);
            lua_pushnil(L);
            int dynamicSlot = lua_gettop(L);
            PatternSlots slots = Slots(L) ?? throw new LpegException("lpeg: the state is closing");
            Matcher m = Matcher.Rent(slots);
            try
            {
                // Subject at index 2, extra arguments for Carg from index 4 on, and the index
                // helper in upvalue 3. Constants is 0 when the pattern has none.
                m.Bind(L, s, length, 2, constants, errorSlot, dynamicSlot, 4, Math.Max(0, n - 3), RegistryIndex - 3);
                int end = m.Run(program, start);
                // Pushed before the captures so that it comes first among the results; the count
                // returned below is one higher for it.
                lua_pushboolean(L, 1);
                if (end < 0)
                {
                    lua_pushnil(L);
                    return 2;
                }
                int values = m.PushAllCaptures();
                if (values == 0)
                {
                    // Without captures the result is the position after the match, 1-based: "ab"
                    // matched at the start of "abc" ends at offset 2 and returns 3.
                    lua_pushinteger(L, end + 1);
                    values = 1;
                }
                return values + 1;
            }
            finally
            {
                // Runs after the captures have been pushed, since PushAllCaptures still reads the
                // matcher, and also when the match throws, so the matcher goes back either way.
                Matcher.Release(slots, m);
            }
        }
        catch (LpegException e)
        {
            return MatchFailure(L, e.Message);
        }
        catch (LuaErrorPending) when (errorSlot != 0)
        {
            lua_checkstack(L, 3);
            lua_pushboolean(L, 0);
            lua_pushvalue(L, errorSlot);
            lua_pushinteger(L, 0);
            return 3;
        }
        catch (InsufficientExecutionStackException)
        {
            return MatchFailure(L, "pattern or captures nested too deeply");
        }
        catch (Exception e)
        {
            return MatchFailure(L, "lpeg: internal error: " + e.Message);
        }
    }

    /// <summary>
    /// The counterpart of Fail for match: false, message and level 2, which in Lua's error blames
    /// the caller of the raising function. Stack room is requested because the matcher may have
    /// stopped with values still pushed.
    /// </summary>
    private static int MatchFailure(IntPtr L, string message)
    {
        lua_checkstack(L, 3);
        lua_pushboolean(L, 0);
        PushText(L, message);
        lua_pushinteger(L, 2);
        return 3;
    }
}
