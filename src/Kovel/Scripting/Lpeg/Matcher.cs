/*
 * Executes a compiled pattern over the subject bytes and turns the recorded captures into Lua
 * values. A caller rents a matcher, binds it to the slots of one call, runs the program, pushes
 * the captures and releases the matcher. Run appends to a flat capture list in which an open entry
 * is followed by its nested entries and a Close entry; backtracking just lowers capTop. Evaluation
 * walks that list with a cursor: PushCapture handles one capture, recurses into nested ones, moves
 * the cursor past it and returns how many values it pushed. Failures leave as LpegException, or as
 * LuaErrorPending with the error value parked in errorSlot.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using static Kovel.Scripting.Lpeg.LuaNative;

namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The backtracking machine and the capture evaluator. The machine only records capture entries;
/// values are built on the Lua stack once the whole match succeeded (or when a match-time capture
/// needs them). One instance per thread is reused; nested matches (from match-time functions) get their own.
/// </summary>
internal sealed unsafe class Matcher
{
    public const int DefaultMaxBacktrack = 200_000;

    /// <summary>
    /// Shared by all threads, hence the volatile access in the property.
    /// </summary>
    private static int maxBacktrack = DefaultMaxBacktrack;

    private Backtrack[] stack = new Backtrack[64];
    /// <summary>
    /// Only entries below capTop are live; those above are leftovers that later captures overwrite.
    /// </summary>
    private CaptureEntry[] caps = new CaptureEntry[64];
    private int capTop;

    private IntPtr L;
    /// <summary>
    /// Raw pointer to the subject's bytes, so the Lua string behind it must stay reachable from
    /// Bind until the captures have been pushed.
    /// </summary>
    private byte* subject;
    private int length;
    private int subjectIndex;
    /// <summary>
    /// Stack index of the pattern's table of constants, or 0 when it has none, in which case
    /// PushConst yields nil.
    /// </summary>
    private int constIndex;
    private int errorSlot;
    /// <summary>
    /// Reserved stack slot for the table of extra values returned by match-time functions; the
    /// table is created only when the first such value arrives.
    /// </summary>
    private int dynamicSlot;
    private bool dynamicCreated;
    /// <summary>
    /// Last key used in the dynamic table. It only rises during a match, even across backtracking,
    /// so a new value cannot overwrite one that a live entry still refers to.
    /// </summary>
    private long dynamicCount;
    private int argBase;
    private int argCount;
    private int indexerIndex;
    /// <summary>
    /// Highest stack top already guaranteed by lua_checkstack in this call; see EnsureStack.
    /// </summary>
    private int reservedTop;

    /// <summary>
    /// Choices and return addresses share one stack, so a failure inside a called rule discards its
    /// pending returns on the way to the latest choice.
    /// </summary>
    private struct Backtrack
    {
        public int Pc;
        public int Position; // -1 marks a return address
        public int CapTop;
    }

    /// <summary>Largest number of pending choices and calls before a match gives up.</summary>
    public static int MaxBacktrack
    {
        get => Volatile.Read(ref maxBacktrack);
        set => Volatile.Write(ref maxBacktrack, value);
    }

    /// <summary>The state's spare matcher, or a new one while it is in use (a match inside a match-time function).</summary>
    public static Matcher Rent(PatternSlots state)
    {
        Matcher m = state.SpareMatcher ?? new Matcher();
        // Taking the spare out of the state makes a nested match find null and create its own, so
        // the buffers in use here are not overwritten.
        state.SpareMatcher = null;
        return m;
    }

    /// <summary>
    /// Clears the pointers into Lua, which mean nothing after the call. When nested and outer
    /// matchers are both released, the last one becomes the spare.
    /// </summary>
    public static void Release(PatternSlots state, Matcher m)
    {
        m.L = IntPtr.Zero;
        m.subject = null;
        // One huge match should not pin its buffers for the thread's lifetime.
        if (m.caps.Length > 65536)
        {
            m.caps = new CaptureEntry[64];
        }
        if (m.stack.Length > 65536)
        {
            m.stack = new Backtrack[64];
        }
        state.SpareMatcher = m;
    }

    /// <summary>Binds the matcher to the Lua stack slots of one call of match.</summary>
    public void Bind(IntPtr state, byte* s, int len, int subjectIdx, int constIdx, int errorIdx, int dynamicIdx, int firstArg, int args, int indexerIdx)
    {
        L = state;
        subject = s;
        length = len;
        subjectIndex = subjectIdx;
        constIndex = constIdx;
        errorSlot = errorIdx;
        dynamicSlot = dynamicIdx;
        // The slot belongs to a new call, so a table from an earlier match must not be taken as
        // present.
        dynamicCreated = false;
        dynamicCount = 0;
        argBase = firstArg;
        argCount = args;
        indexerIndex = indexerIdx;
        capTop = 0;
        // The reservation was made for another call's frame, so it has to be earned again.
        reservedTop = 0;
    }

    /// <summary>Runs the program from position start; returns the end position or -1 when the subject does not match.</summary>
    public int Run(PatternProgram program, int start)
    {
        Instruction[] code = program.Code;
        ulong[] sets = program.Sets;
        byte* s = subject;
        int len = length;
        int i = start;
        int pc = 0;
        int sp = 0;
        capTop = 0;
        while (true)
        {
            // Every case either continues with a new pc or jumps to Fail, so the code below the
            // switch runs only on failure.
            ref Instruction ins = ref code[pc];
            switch (ins.Op)
            {
                case OpCode.End:
                    return i;
                case OpCode.Any:
                    if (len - i >= ins.Arg)
                    {
                        i += ins.Arg;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case OpCode.Char:
                    if (i < len && s[i] == ins.Arg)
                    {
                        i++;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case OpCode.Literal:
                    {
                        byte[] lit = program.Literals[ins.Arg];
                        // The length test comes first, so the span cannot reach beyond the
                        // subject.
                        if (len - i >= lit.Length && new ReadOnlySpan<byte>(s + i, lit.Length).SequenceEqual(lit))
                        {
                            i += lit.Length;
                            pc++;
                            continue;
                        }
                        goto Fail;
                    }
                case OpCode.Set:
                    if (i < len)
                    {
                        int c = s[i];
                        // A set is 256 bits in four words: Arg * 4 is its first word, the byte's
                        // top two bits pick the word and the low six the bit. For set 2 and 'a'
                        // (97) that is word 8 + 1 = 9, bit 33.
                        if (((sets[(ins.Arg << 2) + (c >> 6)] >> (c & 63)) & 1) != 0)
                        {
                            i++;
                            pc++;
                            continue;
                        }
                    }
                    goto Fail;
                // Looks at the next byte without consuming it. Arg holds the jump target for a
                // miss or the end of the subject, so the set number travels in Length.
                case OpCode.TestSet:
                    if (i < len)
                    {
                        int c = s[i];
                        if (((sets[(ins.Length << 2) + (c >> 6)] >> (c & 63)) & 1) != 0)
                        {
                            pc++;
                            continue;
                        }
                    }
                    pc = ins.Arg;
                    continue;
                case OpCode.Span:
                    {
                        // Most runs are short: look at a few bytes before handing the rest to the vector search.
                        int set = ins.Arg << 2;
                        int stop = Math.Min(len, i + 8);
                        while (i < stop && ((sets[set + (s[i] >> 6)] >> (s[i] & 63)) & 1) != 0)
                        {
                            i++;
                        }
                        // Reached only when all eight bytes belonged to the set and more follow. A
                        // run of 20 takes 8 steps in the loop and leaves 12 to the search; a run
                        // of 3 ends in the loop.
                        if (i == stop && i < len)
                        {
                            int run = new ReadOnlySpan<byte>(s + i, len - i).IndexOfAnyExcept(program.SpanSets[ins.Arg]);
                            // A negative result means every remaining byte is in the set. This
                            // instruction cannot fail, as an empty run is accepted.
                            i = run < 0 ? len : i + run;
                        }
                        pc++;
                        continue;
                    }
                case OpCode.Behind:
                    // Steps back Arg bytes, and fails when that would go before the start of the
                    // subject.
                    if (i >= ins.Arg)
                    {
                        i -= ins.Arg;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case OpCode.Choice:
                    if (sp == stack.Length)
                    {
                        GrowStack();
                    }
                    // Saves all that a failure must restore: where to continue, the position and
                    // the number of captures.
                    stack[sp++] = new Backtrack { Pc = ins.Arg, Position = i, CapTop = capTop };
                    pc++;
                    continue;
                case OpCode.Call:
                    if (sp == stack.Length)
                    {
                        GrowStack();
                    }
                    stack[sp++] = new Backtrack { Pc = pc + 1, Position = -1 };
                    pc = ins.Arg;
                    continue;
                case OpCode.Ret:
                    // The top entry must be the return address, so the called code has to have
                    // removed its own choices by now.
                    pc = stack[--sp].Pc;
                    continue;
                case OpCode.Jmp:
                    pc = ins.Arg;
                    continue;
                case OpCode.Commit:
                    // Drops the choice but keeps the position and captures gained since it was
                    // made.
                    sp--;
                    pc = ins.Arg;
                    continue;
                case OpCode.PartialCommit:
                    // Refreshes the top choice in place, so a loop of any length uses one entry,
                    // and a later failure returns to the end of the last complete round.
                    stack[sp - 1].Position = i;
                    stack[sp - 1].CapTop = capTop;
                    pc = ins.Arg;
                    continue;
                case OpCode.BackCommit:
                    // Succeeds but puts back the position and captures of the choice, which is
                    // what a lookahead that consumes nothing needs.
                    sp--;
                    i = stack[sp].Position;
                    capTop = stack[sp].CapTop;
                    pc = ins.Arg;
                    continue;
                case OpCode.FailTwice:
                    // Removes the choice on top first, so the failure goes to the one before it;
                    // this is how a negative lookahead fails when its pattern matched.
                    sp--;
                    goto Fail;
                case OpCode.Fail:
                    goto Fail;
                case OpCode.OpenCapture:
                    // Length -1 marks the entry as open until a close is recorded.
                    AddCapture(ins.Capture, i, -1, ins.Key);
                    pc++;
                    continue;
                case OpCode.FullCapture:
                    // The captured text has a fixed length and has just been matched, so it ends
                    // at i and one entry is enough.
                    AddCapture(ins.Capture, i - ins.Length, ins.Length, ins.Key);
                    pc++;
                    continue;
                case OpCode.CloseCapture:
                    // If the last entry is still open, it is the one being closed. Opened at 3 and
                    // closed at 7, it becomes a full entry of length 4 and needs no Close entry.
                    if (caps[capTop - 1].IsOpen)
                    {
                        // Nothing was captured inside: close the entry in place.
                        caps[capTop - 1].Length = i - caps[capTop - 1].Position;
                    }
                    else
                    {
                        AddCapture(CaptureKind.Close, i, 0, 0);
                    }
                    pc++;
                    continue;
                case OpCode.CloseRunTime:
                    if (RunMatchTime(ref i))
                    {
                        pc++;
                        continue;
                    }
                    goto Fail;
            }
        Fail:
            do
            {
                // Return addresses have position -1 and are skipped; an empty stack means no
                // alternative is left and the match fails.
                if (sp == 0)
                {
                    return -1;
                }
                sp--;
            }
            while (stack[sp].Position < 0);
            i = stack[sp].Position;
            capTop = stack[sp].CapTop;
            pc = stack[sp].Pc;
        }
    }

    private void GrowStack()
    {
        // The limit is read only when the array is full, so ordinary pushes do not pay for it.
        // With the default, the sizes double from 64 to 131072 and then stop at 200000.
        int limit = MaxBacktrack;
        if (stack.Length >= limit)
        {
            throw new LpegException($"backtrack stack overflow (current limit is {limit})");
        }
        Array.Resize(ref stack, Math.Min(limit, stack.Length * 2));
    }

    /// <summary>
    /// May replace the array, so no ref into caps may be held across a call. Evaluation can hold
    /// one because it adds no entries.
    /// </summary>
    private void AddCapture(CaptureKind kind, int position, int len, long key)
    {
        if (capTop == caps.Length)
        {
            Array.Resize(ref caps, caps.Length * 2);
        }
        caps[capTop++] = new CaptureEntry { Kind = kind, Position = position, Length = len, Key = key };
    }

    /// <summary>Pushes the values of all top-level captures; returns how many.</summary>
    public int PushAllCaptures()
    {
        int n = 0;
        int ci = 0;
        while (ci < capTop)
        {
            n += PushCapture(ref ci);
        }
        return n;
    }

    /// <summary>
    /// Evaluates the captures inside the innermost open entry at once, calls its function with the
    /// subject, the position and those values, and lets the first result decide. Returns false to
    /// make the match fail at this point.
    /// </summary>
    private bool RunMatchTime(ref int i)
    {
        int open = capTop - 1;
        // Walks back to the entry being closed, counting complete captures on the way: for Open A,
        // Open B, Close, the Close raises depth to 1, B lowers it to 0 and A ends the search.
        for (int depth = 0; ; open--)
        {
            if (caps[open].Kind == CaptureKind.Close)
            {
                depth++;
            }
            else if (caps[open].IsOpen)
            {
                if (depth == 0)
                {
                    break;
                }
                depth--;
            }
        }
        // Covers the function, the subject, the position and the matched text; nested captures
        // reserve their own room.
        EnsureStack(4);
        int top0 = lua_gettop(L);
        PushConst(caps[open].Key);
        lua_pushvalue(L, subjectIndex);
        // Lua positions count from 1, hence the + 1 here and the - 1 on the returned value.
        lua_pushinteger(L, i + 1);
        int n = 0;
        int ci = open + 1;
        while (ci < capTop)
        {
            n += PushCapture(ref ci);
        }
        if (n == 0)
        {
            // No values inside: the function gets the text the pattern matched.
            PushSubject(caps[open].Position, i);
            n = 1;
        }
        ProtectedCall(n + 2, MultRet);
        int results = lua_gettop(L) - top0;
        // No result, nil or false rejects the match. The capture list needs no repair, because the
        // failure restores capTop from the choice it returns to.
        if (results == 0 || lua_toboolean(L, top0 + 1) == 0)
        {
            lua_settop(L, top0);
            return false;
        }
        int newPos;
        // Only true gets here, and it keeps the current position.
        if (lua_type(L, top0 + 1) == TBoolean)
        {
            newPos = i;
        }
        else
        {
            int isNum;
            long v = lua_tointegerx(L, top0 + 1, &isNum);
            // The new position may not go back or pass the end: with i = 3 and length 10, results
            // 4 to 11 are accepted.
            if (isNum == 0 || v - 1 < i || v - 1 > length)
            {
                throw new LpegException("invalid position returned by match-time capture");
            }
            newPos = (int)(v - 1);
        }
        if (results == 1)
        {
            // Without extra values the capture yields nothing, and its nested captures were used
            // up as arguments.
            capTop = open;
        }
        else
        {
            if (!dynamicCreated)
            {
                lua_createtable(L, results - 1, 0);
                // Parks the new table in its reserved slot and pops it, so it survives the
                // lua_settop at the end.
                lua_copy(L, -1, dynamicSlot);
                lua_settop(L, -2);
                dynamicCreated = true;
            }
            // The values stay grouped under the original open entry, spanning the text the function accepted.
            caps[open].Kind = CaptureKind.Group;
            caps[open].Key = 0;
            // Drops the nested captures, which the returned values replace. For results 5, "a",
            // "b" the list then gets a group holding two Dynamic entries.
            capTop = open + 1;
            for (int k = 2; k <= results; k++)
            {
                lua_pushvalue(L, top0 + k);
                // Pops the copy just pushed; the entry added next keeps only the key.
                lua_rawseti(L, dynamicSlot, ++dynamicCount);
                AddCapture(CaptureKind.Dynamic, newPos, 0, dynamicCount);
            }
            AddCapture(CaptureKind.Close, newPos, 0, 0);
        }
        lua_settop(L, top0);
        i = newPos;
        return true;
    }

    // lua_checkstack may allocate, so it costs a GC transition: reserve in steps and check the top against
    // the reservation, which holds for the rest of this call (the stack never shrinks below a frame's reserve).
    private void EnsureStack(int n)
    {
        int top = lua_gettop(L);
        if (top + n <= reservedTop)
        {
            return;
        }
        // Asks for 64 slots more than needed. With top 20 and n = 8 the reservation reaches 92,
        // and later calls within it return early.
        if (lua_checkstack(L, n + 64) == 0)
        {
            throw new LpegException("too many captures (Lua stack is full)");
        }
        reservedTop = top + n + 64;
    }

    /// <summary>
    /// Replaces the function and its arguments with the results. On failure the error value is
    /// copied to errorSlot before throwing, so it can be found after the C# frames have unwound.
    /// </summary>
    private void ProtectedCall(int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero) != 0)
        {
            lua_copy(L, -1, errorSlot);
            throw new LuaErrorPending();
        }
    }

    /// <summary>
    /// Pushes exactly one value in either case, so callers can rely on fixed slot numbers.
    /// </summary>
    private void PushConst(long key)
    {
        if (key == 0 || constIndex == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, constIndex, key);
        }
    }

    /// <summary>
    /// Offsets are zero-based and to is exclusive. The caller must have reserved the slot.
    /// </summary>
    private void PushSubject(int from, int to) => lua_pushlstring(L, subject + from, (nuint)(to - from));

    /// <summary>
    /// Returns the index just after the capture at ci, nested ones included. For Open, full, Open,
    /// Close, Close starting at 0 the depth reaches 0 at entry 4, so the result is 5.
    /// </summary>
    private int Skip(int ci)
    {
        if (!caps[ci].IsOpen)
        {
            return ci + 1;
        }
        int depth = 1;
        int j = ci + 1;
        while (depth > 0)
        {
            if (caps[j].Kind == CaptureKind.Close)
            {
                depth--;
            }
            else if (caps[j].IsOpen)
            {
                depth++;
            }
            j++;
        }
        return j;
    }

    /// <summary>
    /// Mirror of Skip: walks back from a Close entry to the open entry it belongs to.
    /// </summary>
    private int FindOpen(int close)
    {
        int depth = 1;
        int j = close;
        while (true)
        {
            j--;
            if (caps[j].Kind == CaptureKind.Close)
            {
                depth++;
            }
            else if (caps[j].IsOpen && --depth == 0)
            {
                return j;
            }
        }
    }

    /// <summary>End of the capture that started at first and ended just before next.</summary>
    private int EndOf(int first, int next) =>
        caps[first].IsOpen ? caps[next - 1].Position : caps[first].Position + caps[first].Length;

    /// <summary>
    /// Pushes the values of the nested captures, then the whole matched text if asked for or if
    /// there were none. It therefore pushes at least one value, which several callers rely on.
    /// </summary>
    private int PushNested(ref int ci, bool addWhole)
    {
        int start = caps[ci].Position;
        if (!caps[ci].IsOpen)
        {
            PushSubject(start, start + caps[ci].Length);
            ci++;
            return 1;
        }
        ci++;
        int n = 0;
        while (caps[ci].Kind != CaptureKind.Close)
        {
            n += PushCapture(ref ci);
        }
        if (addWhole || n == 0)
        {
            EnsureStack(1);
            // The cursor now stands on the Close entry, whose position is the end of the text.
            PushSubject(start, caps[ci].Position);
            n++;
        }
        ci++;
        return n;
    }

    private int PushCapture(ref int ci)
    {
        // Throws an exception while there is still room; running out of stack in this recursion
        // would end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // Room for the fixed pushes of any one case; each nested capture reserves again.
        EnsureStack(8);
        ref CaptureEntry c = ref caps[ci];
        switch (c.Kind)
        {
            case CaptureKind.Position:
                lua_pushinteger(L, c.Position + 1);
                ci = Skip(ci);
                return 1;
            case CaptureKind.Const:
                PushConst(c.Key);
                ci = Skip(ci);
                return 1;
            case CaptureKind.Arg:
                if (c.Key > argCount)
                {
                    throw new LpegException($"reference to absent extra argument #{c.Key}");
                }
                // Extra arguments are numbered from 1, so number 1 sits at argBase itself.
                lua_pushvalue(L, argBase + (int)c.Key - 1);
                ci = Skip(ci);
                return 1;
            case CaptureKind.Dynamic:
                lua_rawgeti(L, dynamicSlot, c.Key);
                ci++;
                return 1;
            case CaptureKind.Simple:
                {
                    if (!c.IsOpen)
                    {
                        PushSubject(c.Position, c.Position + c.Length);
                        ci++;
                        return 1;
                    }
                    int top0 = lua_gettop(L);
                    int n = PushNested(ref ci, true);
                    if (n > 1)
                    {
                        // PushNested leaves the whole text last, but it must come first: a, b,
                        // whole becomes whole, a, b.
                        lua_rotate(L, top0 + 1, 1);
                    }
                    return n;
                }
            case CaptureKind.Group:
                // An unnamed group passes its values on. A named one yields nothing here and is
                // read only by a back reference or a table capture.
                if (c.Key == 0)
                {
                    return PushNested(ref ci, false);
                }
                ci = Skip(ci);
                return 0;
            case CaptureKind.Backref:
                {
                    // The group gets its own cursor, so evaluation goes back to it while ci moves
                    // on past the reference. Its values are computed afresh for each reference.
                    int group = FindBack(ci);
                    ci = Skip(ci);
                    return PushNested(ref group, false);
                }
            case CaptureKind.Table:
                return PushTable(ref ci);
            case CaptureKind.Subst:
                return PushSubstitution(ref ci);
            case CaptureKind.String:
                return PushFormatted(ref ci);
            case CaptureKind.Number:
                {
                    long want = c.Key;
                    if (want == 0)
                    {
                        ci = Skip(ci);
                        return 0;
                    }
                    int top0 = lua_gettop(L);
                    int n = PushNested(ref ci, false);
                    if (n < want)
                    {
                        throw new LpegException($"no capture '{want}'");
                    }
                    // Moves the wanted value to the first slot and cuts off the rest: for want =
                    // 2, the values a, b, c leave just b.
                    lua_copy(L, top0 + (int)want, top0 + 1);
                    lua_settop(L, top0 + 1);
                    return 1;
                }
            case CaptureKind.Query:
                return PushQuery(ref ci);
            case CaptureKind.Function:
                {
                    int top0 = lua_gettop(L);
                    // The function goes below its arguments, as the call requires. With no nested
                    // captures it receives the matched text.
                    PushConst(c.Key);
                    int n = PushNested(ref ci, false);
                    ProtectedCall(n, MultRet);
                    return lua_gettop(L) - top0;
                }
            case CaptureKind.Fold:
                return PushFold(ref ci);
            // Close entries are consumed by the loop of the enclosing capture, so a balanced list
            // does not bring one here.
            default:
                throw new LpegException("internal error: unexpected capture entry");
        }
    }

    /// <summary>
    /// Searches backwards for the nearest complete group with the same name, and leaves the stack
    /// as it was when it finds one.
    /// </summary>
    private int FindBack(int ci)
    {
        int nameIndex = lua_gettop(L) + 1;
        PushConst(caps[ci].Key);
        int j = ci;
        while (j > 0)
        {
            j--;
            if (caps[j].Kind == CaptureKind.Close)
            {
                // Jumps over the whole capture, so groups nested inside a complete capture are not
                // visible to the reference.
                j = FindOpen(j);
            }
            else if (caps[j].IsOpen)
            {
                continue; // an enclosing capture, not a complete one
            }
            if (caps[j].Kind == CaptureKind.Group && caps[j].Key != 0)
            {
                PushConst(caps[j].Key);
                // Compares the names themselves rather than their keys, so equal names match even
                // under different keys.
                bool same = lua_rawequal(L, -1, nameIndex) != 0;
                lua_settop(L, -2);
                if (same)
                {
                    lua_settop(L, -2);
                    return j;
                }
            }
        }
        string name = ToText(L, nameIndex) ?? TypeName(L, nameIndex);
        throw new LpegException($"back reference '{name}' not found");
    }

    private int PushTable(ref int ci)
    {
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        // A full entry has nothing nested, so the table stays empty.
        if (!caps[ci].IsOpen)
        {
            ci++;
            return 1;
        }
        ci++;
        long index = 0;
        while (caps[ci].Kind != CaptureKind.Close)
        {
            if (caps[ci].Kind == CaptureKind.Group && caps[ci].Key != 0)
            {
                PushConst(caps[ci].Key);
                int top0 = lua_gettop(L);
                PushNested(ref ci, false);
                // Leaves the name and the group's first value, the pair that lua_rawset pops.
                lua_settop(L, top0 + 1);
                lua_rawset(L, table);
            }
            else
            {
                int n = PushCapture(ref ci);
                // Each store pops the top, so the values go in from last to first: with index 2
                // and three values, the keys are 5, 4, 3.
                for (int k = n; k >= 1; k--)
                {
                    lua_rawseti(L, table, index + k);
                }
                index += n;
            }
        }
        ci++;
        return 1;
    }

    private int PushQuery(ref int ci)
    {
        int top0 = lua_gettop(L);
        PushConst(caps[ci].Key);
        PushNested(ref ci, false);
        // Only the first nested value serves as the key; PushNested guarantees there is one.
        lua_settop(L, top0 + 2);
        if (lua_getmetatable(L, top0 + 1) != 0)
        {
            // Metamethods may raise, so they run under a protected call.
            lua_settop(L, top0 + 2);
            lua_pushvalue(L, indexerIndex);
            lua_pushvalue(L, top0 + 1);
            lua_pushvalue(L, top0 + 2);
            ProtectedCall(2, 1);
        }
        else
        {
            lua_pushvalue(L, top0 + 2);
            lua_rawget(L, top0 + 1);
        }
        // Overwrites the table with the result, so one value remains whichever way the lookup
        // went.
        lua_copy(L, -1, top0 + 1);
        lua_settop(L, top0 + 1);
        // A missing key gives no value at all rather than a nil.
        if (lua_type(L, top0 + 1) == TNil)
        {
            lua_settop(L, top0);
            return 0;
        }
        return 1;
    }

    /// <summary>
    /// Keeps the running result in slot top0 + 1 and calls the function once for each further
    /// capture. For addition over captures 1, 2, 3 that is f(1, 2) = 3, then f(3, 3) = 6.
    /// </summary>
    private int PushFold(ref int ci)
    {
        if (!caps[ci].IsOpen || caps[ci + 1].Kind == CaptureKind.Close)
        {
            throw new LpegException("no initial value for fold capture");
        }
        long function = caps[ci].Key;
        ci++;
        int top0 = lua_gettop(L);
        if (PushCapture(ref ci) == 0)
        {
            throw new LpegException("no initial value for fold capture");
        }
        // Only the first value of the first capture becomes the initial result.
        lua_settop(L, top0 + 1);
        while (caps[ci].Kind != CaptureKind.Close)
        {
            PushConst(function);
            lua_pushvalue(L, top0 + 1);
            int n = PushCapture(ref ci);
            ProtectedCall(n + 1, 1);
            lua_copy(L, -1, top0 + 1);
            lua_settop(L, top0 + 1);
        }
        ci++;
        return 1;
    }

    /// <summary>
    /// Rebuilds the matched text with each nested capture replaced by its first value: "a1b" with
    /// the "1" captured and turned into "X" gives "aXb".
    /// </summary>
    private int PushSubstitution(ref int ci)
    {
        int start = caps[ci].Position;
        if (!caps[ci].IsOpen)
        {
            PushSubject(start, start + caps[ci].Length);
            ci++;
            return 1;
        }
        ci++;
        var buffer = new ByteBuffer(64);
        // Evaluating a capture can throw, and the rented array must still be returned. A using
        // variable could not be passed by ref, hence the explicit finally.
        try
        {
            int current = start;
            while (caps[ci].Kind != CaptureKind.Close)
            {
                int first = ci;
                int from = caps[ci].Position;
                buffer.Append(subject + current, from - current);
                int top0 = lua_gettop(L);
                int n = PushCapture(ref ci);
                // Needs the index from before the call, because PushCapture has moved the cursor
                // past the capture.
                int end = EndOf(first, ci);
                // With no value, nil or false, the original text stays.
                if (n > 0 && lua_toboolean(L, top0 + 1) != 0)
                {
                    AppendValue(ref buffer, top0 + 1, "replacement");
                }
                else
                {
                    buffer.Append(subject + from, end - from);
                }
                lua_settop(L, top0);
                current = end;
            }
            buffer.Append(subject + current, caps[ci].Position - current);
            ci++;
            PushBytes(L, buffer.Written);
            return 1;
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>
    /// Expands a format string: %0 is the whole match, %1 to %9 the first value of that nested
    /// capture, %% a percent sign. With captures a and b, "%2-%1" gives "b-a".
    /// </summary>
    private int PushFormatted(ref int ci)
    {
        Span<int> nested = stackalloc int[10];
        int count = 0;
        int start = caps[ci].Position;
        int end;
        long format = caps[ci].Key;
        if (!caps[ci].IsOpen)
        {
            end = start + caps[ci].Length;
            ci++;
        }
        else
        {
            int j = ci + 1;
            while (caps[j].Kind != CaptureKind.Close)
            {
                // Captures after the ninth cannot be named by one digit, but they are still
                // skipped over to reach the Close entry.
                if (count < 9)
                {
                    nested[++count] = j;
                }
                j = Skip(j);
            }
            end = caps[j].Position;
            ci = j + 1;
        }
        int formatIndex = lua_gettop(L) + 1;
        PushConst(format);
        nuint flen;
        // The pointer refers to the string in this slot, so the format stays on the stack until
        // the loop is done.
        byte* f = lua_tolstring(L, formatIndex, &flen);
        var buffer = new ByteBuffer((int)flen + 16);
        try
        {
            for (int k = 0; k < (int)flen; k++)
            {
                byte b = f[k];
                if (b != (byte)'%')
                {
                    buffer.Append(b);
                    continue;
                }
                k++;
                if (k < (int)flen && f[k] == (byte)'%')
                {
                    buffer.Append((byte)'%');
                    continue;
                }
                if (k >= (int)flen || f[k] < (byte)'0' || f[k] > (byte)'9')
                {
                    throw new LpegException("invalid use of '%' in replacement string");
                }
                int d = f[k] - '0';
                if (d == 0)
                {
                    buffer.Append(subject + start, end - start);
                    continue;
                }
                if (d > count)
                {
                    throw new LpegException($"invalid capture index ({d})");
                }
                int top0 = lua_gettop(L);
                // PushCapture advances a copy of the index, so the same capture can be used again
                // later in the format.
                int at = nested[d];
                if (PushCapture(ref at) == 0)
                {
                    throw new LpegException($"no values in capture index {d}");
                }
                AppendValue(ref buffer, top0 + 1, "capture");
                lua_settop(L, top0);
            }
            lua_settop(L, formatIndex - 1);
            PushBytes(L, buffer.Written);
            return 1;
        }
        finally
        {
            buffer.Dispose();
        }
    }

    private void AppendValue(ref ByteBuffer buffer, int index, string what)
    {
        int t = lua_type(L, index);
        if (t != TString && t != TNumber)
        {
            throw new LpegException($"invalid {what} value (a {TypeName(L, index)})");
        }
        // Convert a copy so a number in a capture slot is left as it was.
        lua_pushvalue(L, index);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        // The bytes must be copied before the pop, as the temporary string may be reachable only
        // from that slot.
        buffer.Append(p, (int)len);
        lua_settop(L, -2);
    }

    /// <summary>
    /// A mutable struct, so it has to be passed by ref: a copy would keep its own count and could
    /// hold an array already returned to the pool.
    /// </summary>
    private struct ByteBuffer : IDisposable
    {
        private byte[] data;
        private int count;

        public ByteBuffer(int capacity)
        {
            data = ArrayPool<byte>.Shared.Rent(capacity);
            count = 0;
        }

        /// <summary>
        /// The pool may rent out a longer array than requested, so count, not the array's length,
        /// marks the end of the content.
        /// </summary>
        public readonly ReadOnlySpan<byte> Written => data.AsSpan(0, count);

        public void Append(byte b)
        {
            if (count == data.Length)
            {
                Grow(1);
            }
            data[count++] = b;
        }

        public void Append(byte* p, int n)
        {
            // Makes empty and negative lengths a no-op, so callers can pass a computed gap without
            // testing it.
            if (n <= 0)
            {
                return;
            }
            if (count + n > data.Length)
            {
                Grow(n);
            }
            new ReadOnlySpan<byte>(p, n).CopyTo(data.AsSpan(count));
            count += n;
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(data);
            data = [];
        }

        private void Grow(int extra)
        {
            // Doubles, or takes the exact need if that is larger: length 64, count 60 and 200
            // extra bytes ask for 260.
            byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Max(data.Length * 2, count + extra));
            data.AsSpan(0, count).CopyTo(bigger);
            // Returned only after the copy, since another renter may overwrite the array from here
            // on.
            ArrayPool<byte>.Shared.Return(data);
            data = bigger;
        }
    }
}
