/*
 * Compares this project's pattern module with the C module by giving both the same table of Lua
 * snippets. LpegOracleRun passes Cases to Oracle.Run in its constructor and keeps the two result
 * arrays; as a class fixture it is built once, before the first row is tested. Rows turns the
 * table into indexes, and the theory looks up both answers at its index. The position in Cases is
 * thus the only link between a snippet and its results, so the arrays must keep that order and
 * length.
 */
namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>Both runs of the oracle's table, made once per class.</summary>
public sealed class LpegOracleRun
{
    /// <summary>
    /// The whole table is run in a single call, so the cost is paid once and not per row. The price
    /// is that an exception here fails the fixture, and with it each row of the class, instead of
    /// one case.
    /// </summary>
    public LpegOracleRun() => (Ours, Theirs) = Oracle.Run(LpegDifferentialTests.Cases);

    /// <summary>
    /// Results of the module under test, where element i answers Cases[i].
    /// </summary>
    public string[] Ours { get; }

    /// <summary>
    /// Results of the C module in the same order; these serve as the expected side, which is why no
    /// expected values are written in the table.
    /// </summary>
    public string[] Theirs { get; }
}

/// <summary>Capture semantics, rule names and error messages: the C module on lua5.4 is the expected answer.</summary>
public sealed class LpegDifferentialTests(LpegOracleRun run) : IClassFixture<LpegOracleRun>
{
    /// <summary>
    /// An entry is either an expression or a chunk that starts with local and has its own return
    /// where values are wanted. Entries that raise an error belong here too, since the error is
    /// then the result to compare. As a worked case, the fold over 'abcde' starts with 'a' and
    /// receives the groups b,c and d,e as separate arguments, giving a[bc][de]. The chain of 500
    /// match-time captures returns the position after each character, so t[1] is 2 and t[500] is
    /// 501; it shows whether values stay in order when there are many of them.
    /// </summary>
    internal static readonly string[] Cases =
    [
        // A capture whose pattern made no value stands for the whole match.
        "match(Cg(P(true) / function() end * 1), 'x')",
        "match(P(1)^0 / function(...) return select('#', ...), ... end, 'alo')",
        "local r match(Cmt(P(1)^0, function(...) r = all(...) return true end), 'alo') return all(r)",
        "match(C(P(1) / function() end) * C(1), 'ab')",
        "match(Cs((P'a' / function() end + 1)^0), 'abab')",
        "match(Ct((P(1) / function() end)^0), 'ab')",
        "match(Cg(Cc() * P'ab'), 'ab')",
        "match(P'ab' / '%1', 'ab')",
        "match((C'a' / function() end) / '<%1>', 'a')",
        "match(Cg(P'ab', 'g') * Cb'g', 'ab')",
        "match(Cmt(Cc(), function(s, i, ...) return true, select('#', ...) end), 'x')",
        // Several values per group, folds over them, match-time values.
        "match(Cf(Cc(1) * Cg(Cc(2) * Cc(3)), function(...) return all(...) end), '')",
        "match(Cf(C(1) * Cg(C(1) * C(1))^0, function(a, b, c) return a .. '[' .. b .. c .. ']' end), 'abcde')",
        "match(Cf(Cc(0) * Cg(Cc(1, 2, 3))^0, function(acc, ...) return acc + select('#', ...) end), '')",
        "match(Cf(Cc'a' * Cg(P'x')^1, function(acc, v) return acc .. v end), 'xx')",
        "match(Cf(Cc'a' * (C(1) / function() end), function(...) return all(...) end), 'x')",
        "match(Cg(Cg(Cc(1, 2) * Cc(3)) * Cc(4)), '')",
        "match(Ct(Cg(Cg(Cc(1, 2)), 'k') * Cg(Cc(3, 4))), '')",
        "match(Cg(Cc(1, 2), 'k') * Cb'k' * Cb'k', '')",
        "match(Cg(Cc(1, 2)) / 2, '')",
        "match(Cg(C(1) * C(1)) / '%1|%2', 'ab')",
        "match(Cs(Cg(Cc('X', 'Y')) * 'a'), 'a')",
        "match(C(Cg(Cc(1, 2)) * 'a'), 'a')",
        "match(Cc(1, 2) / function(...) return select('#', ...) end, '')",
        "match(Cmt(C(1), function(s, i, c) return i, c, c:upper(), nil, 7 end), 'ab')",
        "match(Ct(Cmt(C(1) * C(1), function(s, i, a, b) return true, b, a end)^1), 'abcd')",
        "match(Cmt(P'a', function(s, i) return i end) * C(1), 'ab')",
        "match(Cs((Cmt(1, function(s, i, c) return true, c:upper() end))^0), 'abc')",
        "local p = P(true) for k = 1, 500 do p = p * Cmt(P(1), function(s, i) return i, i end) end "
            + "local t = { match(p, string.rep('x', 500)) } return all(#t, t[1], t[250], t[500])",
        "local p = Cmt(P(1), function(s, i) return i, i - 1 end)^0 local t = { match(p, string.rep('y', 600)) } return all(#t, t[600])",
        "match(Cmt(Cmt(C(1), function(s, i, c) return i, c, c end), function(s, i, a, b) return i, b .. a end), 'q')",
        "match(Cf(Cmt(C(1), function(s, i, c) return i, c, c end), function(a, b, c) return a .. b .. c end), 'q')",
        // Rule names of any value.
        "lpeg.type(V(true)), lpeg.type(V({})), lpeg.type(V(print)), lpeg.type(V(1.5))",
        "match(P{ C(1) * V(true), [true] = C(1) }, 'ab')",
        "local k = {} return all(match(P{ 'start', start = C(1) * V(k), [k] = C(1) * V(print), [print] = C(1) }, 'abc'))",
        "match(P{ [1] = C(1) * V(2), [2] = C(1) }, 'ab')",
        "match(P{ 2, C(1), C(2) }, 'abc')",
        "match(P{ 'x', x = V(false) * V(2) * V(2.0), [false] = P'a', [2] = C'b' * V(false) }, 'ababa')",
        "local k = {} return all(match(P{ 'a', a = V(k) }, ''))",
        "P{ 'a', a = V(print) }",
        "P{ 'a', a = V(false) }",
        "P{ 'a', a = V(2) }",
        "match(V(true), '')",
        "match(V({}), '')",
        "match(V'x', 'x')",
        "match(P'a' * V(1.5), 'a')",
        "V(nil)",
        // The documented error messages.
        "P{ 'S', S = V'S' * 'a' + 'b' }",
        "P{ 'A', A = P'a' * V'B', B = #V'B' }",
        "P{ 'A', A = P'x'^-1 * V'A' }",
        "P{ 'A', A = V'B' }",
        "P{ 'A', A = P'x', B = {} }",
        "P{ 'A', A = {} }",
        "local k = {} return all(P{ 'A', A = V(k), [k] = {} })",
        "P{}",
        "P{ nil, 'a' }",
        "P{ 'A', B = P'x' }",
        "P(true)^0",
        "(P'a'^-1)^1",
        "(P'a'^0 * 'b' + '')^1",
        "P{ 'A', A = (V'B')^0, B = P'x'^0 }",
        "P{ 'A', A = P'x' * (V'B')^0, B = P'x'^0 }",
        "B(P'a'^1)",
        "match(Cb'missing', '')",
        "match(Cf(P'a', print), 'a')",
        "match(Cmt(P'a', function() return 10 end), 'a')",
        // Loops, runs and first-byte tests.
        "match((Cp() * 'x' + 1)^0 * Cp(), 'axbxx')",
        "match(Ct((C'a' + C'b')^0) * Cp(), 'abbac')",
        "match(Ct((#P'a' * C(1) + -P'c' * 1)^0), 'abac')",
        "match((Cmt(P'a', function(s, i) return i end) + 'b')^0, 'abbac')",
        "match(C(lpeg.S' \t'^0) * C(lpeg.R'az'^1), '             \t  word'), match(lpeg.S'ab'^0, string.rep('ab', 40) .. 'c')",
        "match((P'ab' + P'a' * #P'c')^1 * C(1), 'ababac')",
        "match(Ct((Cg(C(1) * C(1)) * ',')^0), 'ab,cd,e')",
        "match(Ct(Cg(Cc(1, 2), 'k') * Cb'k'), ''), match(Ct(Cg(P'ab', 'k')), 'ab')",
        "select('#', lpeg.setmaxstack(1000)), lpeg.version(), err(lpeg.ptree, P'a'), err(lpeg.pcode, P'a')",
        // Matching plain patterns, for contrast.
        "match(P{ 'S', S = 'a' * V'S' + 'b' }, 'aaab')",
        "match(Ct((C(lpeg.R'az'^1) + 1)^0), 'one, two;three')",
        "match(Cs((P'a' / 'b' + 1)^0), 'banana')",
        "match(Ct(Cg(C(1), 'first') * C(1)), 'xy')",
        "match(Cf(Ct'' * Cg(C(lpeg.R'az') * '=' * C(lpeg.R'09'))^0, rawset), 'a=1b=2')",
        "match(C(1) * C(1) / '%2%1', 'ab'), match(C(1) / 0 * C(1), 'ab')",
        "match(Carg(1) * Carg(2), '', 1, 'x', 'y')",
    ];

    /// <summary>
    /// Supplies indexes and not snippets, because the theory needs the index to reach the result
    /// arrays as well as the text. A new entry in Cases becomes a test without any change here.
    /// </summary>
    public static TheoryData<int> Rows()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < Cases.Length; i++)
        {
            rows.Add(i);
        }
        return rows;
    }

    /// <summary>
    /// The strings are compared exactly, so one differing character fails the row. Assert.True with
    /// a built message is used so that a failure prints the snippet next to both answers; the
    /// test's own argument is just a number and would not identify the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Same_result_as_the_C_module(int row) =>
        Assert.True(run.Theirs[row] == run.Ours[row], $"case: {Cases[row]}\n  C module: {run.Theirs[row]}\n  ours:     {run.Ours[row]}");
}
