/*
 * Walks a pattern tree once and appends instructions to a growing list, with byte sets and
 * literals kept in side tables that instructions refer to by index. Jumps to code not yet emitted
 * are added without a target and patched when the address is known. Inside a grammar, calls are
 * recorded in the innermost matching GrammarFrame and patched after its last rule. Compile drives
 * this with a fresh instance, ends the code with End and shortens tail calls last, when addresses
 * no longer change.
 */
using System.Runtime.CompilerServices;

namespace Kovel.Scripting.Lpeg;

/// <summary>Turns a closed pattern tree into instructions for the backtracking machine.</summary>
internal sealed class PatternCompiler
{
    private readonly List<Instruction> code = [];
    /// <summary>
    /// Flat storage, four words per set; instructions hold the set number, not the word offset.
    /// </summary>
    private readonly List<ulong> sets = [];
    private readonly List<byte[]> literals = [];
    private readonly List<GrammarFrame> grammars = [];

    /// <summary>
    /// Bookkeeping for one grammar while it is being emitted: where each rule body starts, and
    /// which call instructions still need such an address.
    /// </summary>
    private sealed class GrammarFrame(GrammarRules rules)
    {
        public GrammarRules Rules { get; } = rules;

        public int[] Addresses { get; } = new int[rules.Bodies.Length];

        public List<(int At, int Rule)> Calls { get; } = [];
    }

    public static PatternProgram Compile(PatternNode tree)
    {
        if (tree.HasOpenCalls)
        {
            throw new LpegException($"rule '{PatternBuilder.RuleName(FirstOpenCall(tree)!)}' used outside a grammar");
        }
        var c = new PatternCompiler();
        c.Emit(tree);
        c.Add(OpCode.End);
        Instruction[] code = [.. c.code];
        // A call right before a return becomes a jump, so right recursion runs in constant stack.
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op == OpCode.Call && code[i + 1].Op == OpCode.Ret)
            {
                // Only the opcode changes. The Ret stays, so no address shifts and jumps that lead
                // to it still work.
                code[i].Op = OpCode.Jmp;
            }
        }
        return new PatternProgram(code, [.. c.sets], [.. c.literals]);
    }

    private static object? FirstOpenCall(PatternNode p)
    {
        if (p.Kind == NodeKind.OpenCall)
        {
            return p.RuleKey;
        }
        return (p.A is { HasOpenCalls: true } ? FirstOpenCall(p.A) : null)
            ?? (p.B is { HasOpenCalls: true } ? FirstOpenCall(p.B) : null);
    }

    private int Add(OpCode op, int arg = 0)
    {
        code.Add(new Instruction { Op = op, Arg = arg });
        return code.Count - 1;
    }

    /// <summary>
    /// Fills in a forward jump once the code between it and its target has been emitted.
    /// </summary>
    private void Patch(int at, int target)
    {
        Instruction i = code[at];
        i.Arg = target;
        code[at] = i;
    }

    private int AddSet(ulong[] bits)
    {
        sets.AddRange(bits);
        // The number of the set just added: the first gives 4 / 4 - 1 = 0, the second 8 / 4 - 1 =
        // 1.
        return (sets.Count / 4) - 1;
    }

    private void Emit(PatternNode p)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.True:
                break;
            case NodeKind.False:
                Add(OpCode.Fail);
                break;
            case NodeKind.Any:
                Add(OpCode.Any, p.N);
                break;
            case NodeKind.Char:
                Add(OpCode.Char, p.N);
                break;
            case NodeKind.Set:
                Add(OpCode.Set, AddSet(p.Bits!));
                break;
            case NodeKind.Literal:
                literals.Add(p.Literal!);
                Add(OpCode.Literal, literals.Count - 1);
                break;
            case NodeKind.Seq:
                Emit(p.A!);
                Emit(p.B!);
                break;
            case NodeKind.Choice:
                {
                    // When the first alternative can only start with certain bytes, other bytes go straight
                    // to the second one without a backtrack entry.
                    ulong[]? first = PatternBuilder.FirstBytes(p.A!);
                    // -1 means no test was emitted; 0 can't serve for that, because it is a valid
                    // address.
                    int test = -1;
                    if (first != null)
                    {
                        test = code.Count;
                        // Arg is needed for the jump target, so the set number goes into Length.
                        code.Add(new Instruction { Op = OpCode.TestSet, Length = AddSet(first) });
                    }
                    // For "ab" or "cd" the code is 0 TestSet to 4, 1 Choice to 4, 2 Literal, 3
                    // Commit to 5, 4 Literal. Commit drops the backtrack entry and skips the
                    // second alternative.
                    int choice = Add(OpCode.Choice);
                    Emit(p.A!);
                    int commit = Add(OpCode.Commit);
                    Patch(choice, code.Count);
                    if (test >= 0)
                    {
                        Patch(test, code.Count);
                    }
                    Emit(p.B!);
                    Patch(commit, code.Count);
                    break;
                }
            case NodeKind.Not:
                {
                    int choice = Add(OpCode.Choice);
                    Emit(p.A!);
                    // The body matched, so the predicate fails: this discards its own backtrack
                    // entry and fails to the one before. If the body fails instead, matching
                    // resumes after this instruction at the starting position.
                    Add(OpCode.FailTwice);
                    Patch(choice, code.Count);
                    break;
                }
            case NodeKind.And:
                {
                    int choice = Add(OpCode.Choice);
                    Emit(p.A!);
                    // On success this returns to the starting position and jumps over the Fail,
                    // which is reached only when the body failed.
                    int back = Add(OpCode.BackCommit);
                    Patch(choice, code.Count);
                    Add(OpCode.Fail);
                    Patch(back, code.Count);
                    break;
                }
            case NodeKind.Rep:
                {
                    ulong[]? bits = PatternBuilder.AsSet(p.A!);
                    if (bits != null)
                    {
                        // A loop over a single-byte class needs no backtrack entry, as one
                        // instruction can run over the matching bytes.
                        Add(OpCode.Span, AddSet(bits));
                        break;
                    }
                    int choice = Add(OpCode.Choice);
                    int head = code.Count;
                    // When the body can only start with certain bytes, other bytes end the loop without
                    // entering the body and failing in it.
                    ulong[]? first = PatternBuilder.FirstBytes(p.A!);
                    int test = -1;
                    if (first != null)
                    {
                        test = code.Count;
                        code.Add(new Instruction { Op = OpCode.TestSet, Length = AddSet(first) });
                    }
                    Emit(p.A!);
                    // Goes back to head, not to the Choice, so the loop updates its one backtrack
                    // entry instead of pushing another each round. It ends only because the
                    // builder refuses bodies that can match nothing.
                    Add(OpCode.PartialCommit, head);
                    if (test >= 0)
                    {
                        Patch(test, code.Count);
                        // The test leaves the loop with its backtrack entry still in place, so
                        // this removes it. The target is the instruction right after this one:
                        // code.Count is still this Commit's own address when the argument is
                        // computed.
                        Add(OpCode.Commit, code.Count + 1);
                    }
                    Patch(choice, code.Count);
                    break;
                }
            case NodeKind.Behind:
                // Steps back N bytes; the body then consumes exactly N and ends where it began.
                Add(OpCode.Behind, p.N);
                Emit(p.A!);
                break;
            case NodeKind.Capture:
                EmitCapture(p);
                break;
            case NodeKind.RunTime:
                code.Add(new Instruction { Op = OpCode.OpenCapture, Capture = CaptureKind.RunTime, Key = p.Key });
                Emit(p.A!);
                Add(OpCode.CloseRunTime);
                break;
            case NodeKind.Grammar:
                EmitGrammar(p.Grammar!);
                break;
            case NodeKind.Call:
                {
                    GrammarFrame? frame = null;
                    // Searched from the innermost grammar outwards, comparing by reference,
                    // because grammars can be nested.
                    for (int i = grammars.Count - 1; i >= 0; i--)
                    {
                        if (grammars[i].Rules == p.Grammar)
                        {
                            frame = grammars[i];
                            break;
                        }
                    }
                    if (frame == null)
                    {
                        throw new LpegException("rule reference outside its grammar");
                    }
                    frame.Calls.Add((Add(OpCode.Call), p.Rule));
                    break;
                }
            default:
                throw new LpegException("rule reference outside a grammar");
        }
    }

    private void EmitCapture(PatternNode p)
    {
        PatternNode body = p.A!;
        // A body of known length without inner captures needs only one instruction after it:
        // capturing "ab" emits the Literal and a FullCapture of length 2. Otherwise an open and
        // close pair surrounds the body.
        int len = body.HasCaptures ? -1 : PatternBuilder.FixedLength(body);
        if (len >= 0)
        {
            Emit(body);
            code.Add(new Instruction { Op = OpCode.FullCapture, Capture = p.Capture, Length = len, Key = p.Key });
            return;
        }
        code.Add(new Instruction { Op = OpCode.OpenCapture, Capture = p.Capture, Key = p.Key });
        Emit(body);
        Add(OpCode.CloseCapture);
    }

    /// <summary>
    /// Emits a call to the start rule, a jump past the rules, then each body followed by Ret. With
    /// one rule "ab" that is 0 Call to 2, 1 Jmp to 4, 2 Literal, 3 Ret.
    /// </summary>
    private void EmitGrammar(GrammarRules rules)
    {
        var frame = new GrammarFrame(rules);
        grammars.Add(frame);
        int start = Add(OpCode.Call);
        frame.Calls.Add((start, rules.Start));
        int jmp = Add(OpCode.Jmp);
        for (int r = 0; r < rules.Bodies.Length; r++)
        {
            frame.Addresses[r] = code.Count;
            Emit(rules.Bodies[r]);
            Add(OpCode.Ret);
        }
        Patch(jmp, code.Count);
        // Has to wait until every body is emitted, since a rule may call one that comes later.
        foreach ((int at, int rule) in frame.Calls)
        {
            Patch(at, frame.Addresses[rule]);
        }
        grammars.RemoveAt(grammars.Count - 1);
    }
}
