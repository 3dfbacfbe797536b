/*
 * Combines small pattern trees into larger ones, folding simple cases on the way so that a choice
 * or difference of single-byte classes stays one node. References to rules start as OpenCall
 * nodes; Grammar turns them into Call nodes bound to one GrammarRules and then checks the finished
 * rules. Nullable, FixedLength and Starts analyse a tree by recursion, and the first two keep
 * their answers per rule in GrammarRules, which also stops them on recursive rules. Those answers
 * hold only once the bodies of the grammar are resolved. PatternCompiler depends on the loop
 * checks made here and calls AsSet, FirstBytes and FixedLength itself.
 */
using System.Runtime.CompilerServices;

namespace Kovel.Scripting.Lpeg;

/// <summary>Builds pattern trees and checks them (left recursion, empty loops, fixed lengths).</summary>
internal static class PatternBuilder
{
    /// <summary>
    /// Matching zero bytes is the same as succeeding, so n = 0 gives True, which Seq can then drop.
    /// </summary>
    public static PatternNode Any(int n) => n == 0 ? PatternNode.TrueNode : new PatternNode(NodeKind.Any) { N = n };

    public static PatternNode Char(byte c) => new(NodeKind.Char) { N = c };

    /// <summary>
    /// Reduces a 256-bit set to the simplest node: no bits give False, one bit gives a Char,
    /// anything else a Set. The array is handed to the node without a copy here, so the caller must
    /// not change it afterwards.
    /// </summary>
    public static PatternNode Set(ulong[] bits)
    {
        int count = 0;
        int last = 0;
        for (int k = 0; k < 4; k++)
        {
            int n = System.Numerics.BitOperations.PopCount(bits[k]);
            if (n > 0)
            {
                count += n;
                // Used only when the total is one, so overwriting it for a later word does no
                // harm. For byte 65 the bit sits in word 1 at position 1, which gives (1 << 6) + 1
                // = 65.
                last = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits[k]);
            }
        }
        if (count == 0)
        {
            return PatternNode.FalseNode;
        }
        if (count == 1)
        {
            return Char((byte)last);
        }
        return new PatternNode(NodeKind.Set) { Bits = bits };
    }

    /// <summary>
    /// An empty literal succeeds without input and a single byte becomes a Char, so Literal nodes
    /// made here hold at least two bytes. Starts reads the first of them without checking the
    /// length.
    /// </summary>
    public static PatternNode Literal(byte[] bytes) => bytes.Length switch
    {
        0 => PatternNode.TrueNode,
        1 => Char(bytes[0]),
        _ => new PatternNode(NodeKind.Literal) { Literal = bytes },
    };

    /// <summary>
    /// The upper bits of c pick one of four words and the lower six the bit inside it, so c = 97
    /// reads bit 33 of word 1. c must lie in 0 to 255; anything else indexes outside the four
    /// words.
    /// </summary>
    public static bool InSet(ulong[] bits, int c) => ((bits[c >> 6] >> (c & 63)) & 1) != 0;

    /// <summary>The byte set a one-byte pattern accepts, or null when the pattern is not a single-byte class.</summary>
    public static ulong[]? AsSet(PatternNode p)
    {
        switch (p.Kind)
        {
            // Hands out what the node holds rather than a fresh array, so callers may read the
            // result but not write to it.
            case NodeKind.Set:
                return p.Bits;
            case NodeKind.Char:
                {
                    var bits = new ulong[4];
                    bits[p.N >> 6] |= 1UL << (p.N & 63);
                    return bits;
                }
            // Any with a larger N consumes several bytes and therefore isn't a single-byte class;
            // it falls through to null.
            case NodeKind.Any when p.N == 1:
                return [ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue];
            // False counts as the empty class, which lets Choice and Difference fold it with the
            // same bit arithmetic as other classes.
            case NodeKind.False:
                return new ulong[4];
            default:
                return null;
        }
    }

    public static PatternNode Seq(PatternNode a, PatternNode b)
    {
        // False on the left fails before b is tried, and True on the right adds nothing, so a
        // alone behaves the same as the pair.
        if (a.Kind == NodeKind.False || b.Kind == NodeKind.True)
        {
            return a;
        }
        if (a.Kind == NodeKind.True)
        {
            return b;
        }
        return new PatternNode(NodeKind.Seq, a, b);
    }

    /// <summary>
    /// Choice is ordered: b is tried only if a fails. Two single-byte classes can still be merged,
    /// because either one consumes exactly one byte; 'a' or 'b' becomes one Set with bits 97 and
    /// 98.
    /// </summary>
    public static PatternNode Choice(PatternNode a, PatternNode b)
    {
        ulong[]? sa = AsSet(a);
        ulong[]? sb = sa == null ? null : AsSet(b);
        if (sa != null && sb != null)
        {
            return Set([sa[0] | sb[0], sa[1] | sb[1], sa[2] | sb[2], sa[3] | sb[3]]);
        }
        if (a.Kind == NodeKind.False)
        {
            return b;
        }
        // When a is True it succeeds at once, so b could not be reached and is dropped.
        if (b.Kind == NodeKind.False || a.Kind == NodeKind.True)
        {
            return a;
        }
        return new PatternNode(NodeKind.Choice, a, b);
    }

    /// <summary>
    /// Matches a where b does not match. Classes are subtracted bit by bit, so a class minus itself
    /// ends as False; otherwise b is ruled out first at the same position, and then a consumes the
    /// input.
    /// </summary>
    public static PatternNode Difference(PatternNode a, PatternNode b)
    {
        ulong[]? sa = AsSet(a);
        ulong[]? sb = sa == null ? null : AsSet(b);
        if (sa != null && sb != null)
        {
            return Set([sa[0] & ~sb[0], sa[1] & ~sb[1], sa[2] & ~sb[2], sa[3] & ~sb[3]]);
        }
        return Seq(Not(b), a);
    }

    public static PatternNode Not(PatternNode p) => new(NodeKind.Not, p);

    public static PatternNode And(PatternNode p) => new(NodeKind.And, p);

    /// <summary>
    /// For n &gt;= 0 this means at least n matches, for n &lt; 0 at most -n. Repeat(p, 2) builds p,
    /// p, Rep(p); Repeat(p, -2) builds an optional p followed by another optional p. The same p
    /// node is shared by the copies, so it must not be changed later.
    /// </summary>
    public static PatternNode Repeat(PatternNode p, long n)
    {
        if (n >= 0)
        {
            // A body that can match nothing would let the loop go round without moving forward.
            // With open calls the answer isn't known yet, so the check is left to VerifyLoops when
            // the grammar is closed.
            if (!p.HasOpenCalls && Nullable(p))
            {
                throw new LpegException("loop body may accept empty string");
            }
            if (n > 100000)
            {
                throw new LpegException("repetition count too large");
            }
            PatternNode result = new(NodeKind.Rep, p);
            for (long i = 0; i < n; i++)
            {
                result = new PatternNode(NodeKind.Seq, p, result);
            }
            return result;
        }
        // Testing the bound before negating also keeps -n below from overflowing. No empty-body
        // check is needed on this side, since the result is a finite nest of choices and not a
        // loop.
        if (n < -100000)
        {
            throw new LpegException("repetition count too large");
        }
        PatternNode opt = PatternNode.TrueNode;
        for (long i = 0; i < -n; i++)
        {
            // Built from the inside out: each round wraps the previous options behind one more p,
            // so a later copy is tried only after the earlier one matched. True as second
            // alternative makes stopping here a success.
            opt = new PatternNode(NodeKind.Choice, Seq(p, opt), PatternNode.TrueNode);
        }
        return opt;
    }

    public static PatternNode Behind(PatternNode p)
    {
        // The length tells the matcher how far to step back, so it has to be known now. Open calls
        // have no length until their grammar is closed and are rejected like patterns of varying
        // length.
        int len = p.HasOpenCalls ? -1 : FixedLength(p);
        if (len < 0)
        {
            throw new LpegException("bad argument #1 to 'B' (pattern may not have fixed length)");
        }
        return new PatternNode(NodeKind.Behind, p) { N = len };
    }

    public static PatternNode Capture(CaptureKind kind, PatternNode p, long key = 0) =>
        new(NodeKind.Capture, p) { Capture = kind, Key = key };

    /// <summary>
    /// The bytes a match of p can start with, or null when p may succeed without consuming input:
    /// p fails whenever the current byte is outside the returned set (or the subject has ended).
    /// </summary>
    public static ulong[]? FirstBytes(PatternNode p)
    {
        var bits = new ulong[4];
        // If p may succeed without consuming, a byte outside the set doesn't prove that p fails,
        // so the collected bits are useless and null is returned.
        return Starts(p, bits) ? null : bits;
    }

    /// <summary>
    /// Shared by calls of Starts and only ever passed as the source of Union; writing to it would
    /// corrupt later analyses.
    /// </summary>
    private static readonly ulong[] AllBytes = [ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue];

    // Adds the bytes a consuming match of p can start with; returns whether p may also succeed without consuming.
    private static bool Starts(PatternNode p, ulong[] into)
    {
        // Trees can be nested deeply by scripts. This throws an exception that can be caught while
        // there is still stack left, whereas a real stack overflow would end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.True:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                return true;
            case NodeKind.False:
                return false;
            case NodeKind.Char:
            case NodeKind.Set:
                Union(into, AsSet(p)!);
                return false;
            case NodeKind.Any:
                Union(into, AllBytes);
                return false;
            case NodeKind.Literal:
                into[p.Literal![0] >> 6] |= 1UL << (p.Literal[0] & 63);
                return false;
            case NodeKind.Seq:
                // The second part matters only if the first may consume nothing. 'a' then 'b'
                // yields just 'a', while an optional 'a' then 'b' yields both bytes.
                return Starts(p.A!, into) && Starts(p.B!, into);
            case NodeKind.Choice:
                {
                    // Both sides are evaluated before the results are combined, because each call
                    // also adds its bytes. Short-circuiting on a would lose the bytes of b.
                    bool a = Starts(p.A!, into);
                    return Starts(p.B!, into) || a;
                }
            case NodeKind.Rep:
                // The body is visited only for its bytes. Its answer is ignored, since zero rounds
                // already succeed without consuming.
                Starts(p.A!, into);
                return true;
            case NodeKind.Capture:
                return Starts(p.A!, into);
            case NodeKind.Grammar:
                return Starts(p.Grammar!.Bodies[p.Grammar.Start], into);
            default:
                // Rule calls (which may recurse) and match-time functions (which may move anywhere): unknown.
                Union(into, AllBytes);
                return true;
        }
    }

    private static void Union(ulong[] into, ulong[] bits)
    {
        for (int k = 0; k < 4; k++)
        {
            into[k] |= bits[k];
        }
    }

    /// <summary>Whether p can succeed without consuming input. Rule cycles read as "no": they are reported as left recursion.</summary>
    public static bool Nullable(PatternNode p)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.True:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Rep:
            case NodeKind.Behind:
                return true;
            case NodeKind.False:
            case NodeKind.Any:
            case NodeKind.Char:
            case NodeKind.Set:
            case NodeKind.Literal:
                return false;
            case NodeKind.OpenCall:
                // Unknown until the grammar is closed; the grammar checks again.
                return false;
            case NodeKind.Seq:
                return Nullable(p.A!) && Nullable(p.B!);
            case NodeKind.Choice:
                // One nullable alternative is enough, since this asks whether p can succeed
                // without input and not whether it will.
                return Nullable(p.A!) || Nullable(p.B!);
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return Nullable(p.A!);
            case NodeKind.Grammar:
                return Nullable(p.Grammar!.Bodies[p.Grammar.Start]);
            case NodeKind.Call:
                {
                    // A rule met again while its own answer is pending means a left-recursive cycle, which the grammar rejects.
                    byte[] state = p.Grammar!.NullableState;
                    switch (state[p.Rule])
                    {
                        case GrammarRules.Pending:
                            return false;
                        case GrammarRules.No:
                            return false;
                        case GrammarRules.Yes:
                            return true;
                    }
                    // Set before descending, so a path leading back to this rule ends at the
                    // Pending case instead of recursing for ever. The final answer replaces it and
                    // serves later questions about the rule.
                    state[p.Rule] = GrammarRules.Pending;
                    bool r = Nullable(p.Grammar.Bodies[p.Rule]);
                    state[p.Rule] = r ? GrammarRules.Yes : GrammarRules.No;
                    return r;
                }
            default:
                return false;
        }
    }

    /// <summary>The number of bytes p always consumes, or -1.</summary>
    public static int FixedLength(PatternNode p)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.True:
            case NodeKind.False:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                return 0;
            case NodeKind.Any:
                return p.N;
            case NodeKind.Char:
            case NodeKind.Set:
                return 1;
            case NodeKind.Literal:
                return p.Literal!.Length;
            case NodeKind.Seq:
                {
                    int a = FixedLength(p.A!);
                    if (a < 0)
                    {
                        return -1;
                    }
                    int b = FixedLength(p.B!);
                    return b < 0 ? -1 : a + b;
                }
            case NodeKind.Choice:
                {
                    int a = FixedLength(p.A!);
                    // Both alternatives must agree: "ab" or "cd" has length 2, but "a" or "bc" has
                    // none. Comparing with a >= 0 first keeps two unknown lengths from counting as
                    // equal.
                    return a >= 0 && a == FixedLength(p.B!) ? a : -1;
                }
            case NodeKind.Capture:
                return FixedLength(p.A!);
            case NodeKind.Grammar:
                return RuleLength(p.Grammar!, p.Grammar!.Start);
            case NodeKind.Call:
                return RuleLength(p.Grammar!, p.Rule);
            default:
                return -1;
        }
    }

    // A rule met again while its length is pending recurses, and a terminating recursion never has one fixed length.
    private static int RuleLength(GrammarRules rules, int rule)
    {
        int? known = rules.FixedLengths[rule];
        if (known.HasValue)
        {
            return known.Value;
        }
        // Stored before the body is measured, so a recursive reference reads -1 and makes the
        // whole body variable, unless the body's length doesn't depend on it. The measured length
        // then overwrites this.
        rules.FixedLengths[rule] = -1;
        int len = FixedLength(rules.Bodies[rule]);
        rules.FixedLengths[rule] = len;
        return len;
    }

    /// <summary>
    /// Closes a grammar: resolves rule references, then rejects undefined rules, left recursion and loops
    /// whose body may match the empty string.
    /// </summary>
    public static PatternNode Grammar(List<object> keys, List<PatternNode> bodies, int start)
    {
        // Small grammars look their rules up by a scan; a dictionary pays off only for larger ones.
        Dictionary<object, int>? index = null;
        // Both lookups use key equality, and RuleIndex picks the scan whenever index is null.
        if (keys.Count > 8)
        {
            index = new Dictionary<object, int>(keys.Count);
            for (int i = 0; i < keys.Count; i++)
            {
                index[keys[i]] = i;
            }
        }
        var resolved = new PatternNode[bodies.Count];
        // The rules object has to exist before the bodies are resolved, because each Call node
        // points to it. The array is filled only by the loop below, so nothing may analyse the
        // rules before that loop ends.
        var rules = new GrammarRules(keys.ToArray(), resolved, start);
        for (int i = 0; i < bodies.Count; i++)
        {
            resolved[i] = Resolve(bodies[i], rules, index);
        }
        // Must come before the loop check: Nullable answers "no" for a rule met again in a cycle,
        // which can be relied on only once left-recursive grammars have been thrown out.
        VerifyNoLeftRecursion(rules);
        for (int i = 0; i < resolved.Length; i++)
        {
            VerifyLoops(resolved[i], rules, i);
        }
        bool caps = false;
        foreach (PatternNode b in resolved)
        {
            caps |= b.HasCaptures;
        }
        return new PatternNode(NodeKind.Grammar) { Grammar = rules, HasCaptures = caps };
    }

    /// <summary>A rule name as messages show it: strings and numbers as text, other values by their type.</summary>
    public static string RuleName(object key) => key switch
    {
        string s => s,
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        bool => "(a boolean)",
        LuaIdentity id => "(a " + id.TypeName + ")",
        _ => Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Gives the position of a rule, or -1 if the grammar has no such key; Resolve turns that into
    /// the error message.
    /// </summary>
    private static int RuleIndex(GrammarRules rules, Dictionary<object, int>? index, object key)
    {
        if (index != null)
        {
            return index.TryGetValue(key, out int found) ? found : -1;
        }
        object[] keys = rules.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            // Keys are held as objects, so == would compare references and miss two boxed numbers
            // of the same value.
            if (keys[i].Equals(key))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Copies the nodes on the way to an open call and binds that call to rules. The input tree is
    /// left unchanged, so a pattern with open calls can be used in more than one grammar.
    /// </summary>
    private static PatternNode Resolve(PatternNode p, GrammarRules rules, Dictionary<object, int>? index)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.HasOpenCalls)
        {
            return p;
        }
        switch (p.Kind)
        {
            case NodeKind.OpenCall:
                int rule = RuleIndex(rules, index, p.RuleKey!);
                if (rule < 0)
                {
                    throw new LpegException($"rule '{RuleName(p.RuleKey!)}' undefined in given grammar");
                }
                // Whether the target rule captures may not be known yet, as its body can come
                // later in the list. Assuming that it does makes the compiler take the general
                // route for captures around this call.
                return new PatternNode(NodeKind.Call) { Grammar = rules, Rule = rule, HasCaptures = true };
            default:
                {
                    PatternNode? a = p.A == null ? null : Resolve(p.A, rules, index);
                    PatternNode? b = p.B == null ? null : Resolve(p.B, rules, index);
                    // The node is rebuilt directly and not through Seq or Choice, so the shape
                    // stays as it was. Resolved marks it for VerifyLoops.
                    return new PatternNode(p.Kind, a, b)
                    {
                        N = p.N,
                        Bits = p.Bits,
                        Literal = p.Literal,
                        Capture = p.Capture,
                        Key = p.Key,
                        HasCaptures = p.HasCaptures || (a?.HasCaptures ?? false) || (b?.HasCaptures ?? false),
                        HasOpenCalls = false,
                        Resolved = true,
                    };
                }
        }
    }

    // A rule is left recursive when it can reach itself through calls made before any input is consumed.
    private static void VerifyNoLeftRecursion(GrammarRules rules)
    {
        int n = rules.Bodies.Length;
        var edges = new List<int>[n];
        for (int i = 0; i < n; i++)
        {
            edges[i] = [];
            HeadCalls(rules.Bodies[i], rules, edges[i]);
        }
        // 0 is unvisited, 1 is on the current path, 2 is finished. With A starting with B and B
        // starting with A, Visit(A) goes to B, finds A still at 1 and reports A. Meeting a rule at
        // 2 is fine: it is shared, not cyclic.
        var state = new byte[n];
        for (int i = 0; i < n; i++)
        {
            if (state[i] == 0)
            {
                Visit(i);
            }
        }

        void Visit(int r)
        {
            RuntimeHelpers.EnsureSufficientExecutionStack();
            state[r] = 1;
            foreach (int next in edges[r])
            {
                if (state[next] == 1)
                {
                    throw new LpegException($"rule '{RuleName(rules.Keys[next])}' may be left recursive");
                }
                if (state[next] == 0)
                {
                    Visit(next);
                }
            }
            state[r] = 2;
        }
    }

    /// <summary>
    /// Collects the rules p may call at the position where it started. Duplicates in the list are
    /// harmless, since a finished rule isn't visited again.
    /// </summary>
    private static void HeadCalls(PatternNode p, GrammarRules rules, List<int> calls)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.Call when p.Grammar == rules:
                calls.Add(p.Rule);
                break;
            case NodeKind.Seq:
                HeadCalls(p.A!, rules, calls);
                // The second part starts at the same position only if the first can match nothing:
                // 'x' followed by A adds no call to A, but an optional 'x' followed by A does.
                if (Nullable(p.A!))
                {
                    HeadCalls(p.B!, rules, calls);
                }
                break;
            case NodeKind.Choice:
                HeadCalls(p.A!, rules, calls);
                HeadCalls(p.B!, rules, calls);
                break;
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Rep:
            case NodeKind.Capture:
            case NodeKind.RunTime:
            case NodeKind.Behind:
                HeadCalls(p.A!, rules, calls);
                break;
        }
    }

    // Only the nodes made while resolving can hold a loop not checked yet: a loop over a closed body was
    // checked when it was built, and those subtrees are shared as they are.
    private static void VerifyLoops(PatternNode p, GrammarRules rules, int rule)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.Resolved)
        {
            return;
        }
        // Repeat had to skip this check while the body held open calls. Now the calls lead to real
        // rules, so Nullable can give a definite answer.
        if (p.Kind == NodeKind.Rep && Nullable(p.A!))
        {
            throw new LpegException($"empty loop in rule '{RuleName(rules.Keys[rule])}'");
        }
        if (p.Kind is NodeKind.Grammar or NodeKind.Call)
        {
            return;
        }
        if (p.A != null)
        {
            VerifyLoops(p.A, rules, rule);
        }
        if (p.B != null)
        {
            VerifyLoops(p.B, rules, rule);
        }
    }
}
