/*
 * Pins down the Lua pattern-matching module by running short Lua snippets through LuaHarness and
 * comparing text with answers written next to them. Expression covers snippets that yield values:
 * it wraps them in a chunk that returns all(...), so a whole result list becomes one string. Error
 * covers snippets that must raise and looks for a fragment of the message. The remaining facts
 * check what a table row cannot show well: where a message starts, whether an error value survives
 * the trip through a match, and whether an oversized pattern is rejected. The tests share no state
 * beyond the harness held by their own instance.
 */
namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>Each function and operator of the module, checked against what real Lua code gets back.</summary>
public sealed class LpegCaseTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the test class anew for each theory row and each fact, so a harness serves
    /// one case only. A row may therefore define locals or provoke an error without affecting the
    /// next one, and rows can be reordered or added freely.
    /// </summary>
    private readonly LuaHarness lua = new();

    /// <summary>
    /// xUnit calls this after each case, pass or fail, which ends the life of that case's harness.
    /// </summary>
    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Without captures a match yields the 1-based position after the matched text, so P'abc' on
    /// 'abcd' gives 4 and a failed match gives nil. P(-3) on 'ab' gives 1: fewer than three
    /// characters remain, so it succeeds and consumes nothing. A start position is brought into
    /// range: on 'abc', -10 starts at 1, while 10 and 0 both start at 4. Once a capture produces a
    /// value, the values replace the position. A named group produces none, so Cg(C'a', 'n') on 'a'
    /// still gives 2, and dividing by 0 drops the values of C(1), leaving only "b" from 'ab'.
    /// </summary>
    [Theory]
    // P: strings, numbers, booleans, patterns
    [InlineData("match(P'abc', 'abcd')", "4")]
    [InlineData("match(P'abc', 'abd')", "nil")]
    [InlineData("match(P'', 'x')", "1")]
    [InlineData("match(P(3), 'abcd')", "4")]
    [InlineData("match(P(5), 'abcd')", "nil")]
    [InlineData("match(P(0), '')", "1")]
    [InlineData("match(P(-1), '')", "1")]
    [InlineData("match(P(-1), 'a')", "nil")]
    [InlineData("match(P(-3), 'ab')", "1")]
    [InlineData("match(P(true), 'x')", "1")]
    [InlineData("match(P(false), 'x')", "nil")]
    [InlineData("lpeg.type(P'a'), lpeg.type('a'), lpeg.type({})", "pattern nil nil")]
    [InlineData("P(P'a') ~= nil, lpeg.type(P(P'a'))", "true pattern")]
    [InlineData("type(lpeg.version()), #lpeg.version() > 0", "string true")]
    // S and R
    [InlineData("match(S'+-*/', '*')", "2")]
    [InlineData("match(S'+-*/', 'x')", "nil")]
    [InlineData("match(S'', 'x')", "nil")]
    [InlineData("match(R('az', 'AZ')^1, 'HeLLo world')", "6")]
    [InlineData("match(R('09'), 'a')", "nil")]
    [InlineData("match(R(), 'a')", "nil")]
    [InlineData("match(R'\\0\\255', '\\200')", "2")]
    // match: init positions and multi-byte text
    [InlineData("match(P'b', 'abc', 2)", "3")]
    [InlineData("match(P'c', 'abc', -1)", "4")]
    [InlineData("match(Cp(), 'abc', -10)", "1")]
    [InlineData("match(Cp(), 'abc', 10)", "4")]
    [InlineData("match(P'a', 'abc', 0)", "nil")]
    [InlineData("match(Cp(), 'abc', 0)", "4")]
    [InlineData("match(C(P'é'^1), 'ééx')", "éé")]
    [InlineData("P'ab':match('abab')", "3")]
    [InlineData("match('ab', 'abab')", "3")]
    [InlineData("match(P(1), 123)", "2")]
    // sequence, choice, difference, repetition, predicates
    [InlineData("match(P'a' * 'b', 'ab')", "3")]
    [InlineData("match('a' * P'b', 'ab')", "3")]
    [InlineData("match(P'ab' + 'a', 'ac')", "2")]
    [InlineData("match(P'a' + 'ab', 'ab')", "2")]
    [InlineData("match((P'a' + 'ab') * 'c', 'abc')", "nil")]
    [InlineData("match(P'ab' + 'cd', 'cd')", "3")]
    [InlineData("match(P'ab' + 'cd', '')", "nil")]
    [InlineData("match((P'a' + 'b')^0, 'abba')", "5")]
    [InlineData("match(C(P'x' * 'y' + P(1)), 'xz')", "x")]
    [InlineData("match(Cmt(P'a', function() return false end) + P(1), 'a')", "2")]
    [InlineData("match((P'a' * B'a' + 'b') * 'c', 'bc')", "3")]
    [InlineData("match(P(1) - 'x', 'x')", "nil")]
    [InlineData("match(P(1) - 'x', 'y')", "2")]
    [InlineData("match((1 - S'aeiou')^1, 'rhythm and')", "8")]
    [InlineData("match(P'a'^0, 'aaab')", "4")]
    [InlineData("match(P'a'^0, 'b')", "1")]
    [InlineData("match(P'a'^2, 'ab')", "nil")]
    [InlineData("match(P'a'^2, 'aaaa')", "5")]
    [InlineData("match(P'a'^-2, 'aaaa')", "3")]
    [InlineData("match(P'a'^-2 * 'b', 'b')", "2")]
    [InlineData("match(P'ab'^1, 'ababa')", "5")]
    [InlineData("match(#P'a' * 'ab', 'ab')", "3")]
    [InlineData("match(#P'b', 'ab')", "nil")]
    [InlineData("match(#P'a', 'a')", "1")]
    [InlineData("match(-P'a' * 1, 'b')", "2")]
    [InlineData("match(-P'a', 'a')", "nil")]
    [InlineData("match(-P(1), '')", "1")]
    [InlineData("match(#C'a', 'a')", "1")]
    // look-behind
    [InlineData("match(P(1) * B'a', 'a')", "2")]
    [InlineData("match(P(1) * B'b', 'a')", "nil")]
    [InlineData("match(B'a', 'a')", "nil")]
    [InlineData("match(P(2) * B(S'xy' * 'z'), 'xz')", "3")]
    [InlineData("match(P(3) * C(B(P(2))), 'abc')", "")]
    // captures
    [InlineData("match(C(P'a'^1), 'aaab')", "aaa")]
    [InlineData("match(C(C'a' * C'b'), 'ab')", "ab a b")]
    [InlineData("match(C(P'a'^0) * C(P(1)), 'aab')", "aa b")]
    [InlineData("match(Cc(1, 'x', nil, true), '')", "1 x nil true")]
    [InlineData("select('#', match(Cc(), ''))", "1")]
    [InlineData("match(Cc(), 'z')", "1")]
    [InlineData("match(P'a' * Cp() * P'b' * Cp(), 'ab')", "2 3")]
    [InlineData("match(Ct(C(1)^0), 'abc')", "{a,b,c}")]
    [InlineData("match(Ct(Cg(C(1), 'first') * C(1)), 'xy')", "{y,first=x}")]
    [InlineData("match(Ct(Cg(P'ab', 'k')), 'ab')", "{k=ab}")]
    [InlineData("match(Ct(P'ab'), 'ab')", "{}")]
    [InlineData("match(Ct(Cc(1, 2) * C'a'), 'a')", "{1,2,a}")]
    [InlineData("match(Cs((P'a' / 'b' + 1)^0), 'banana')", "bbnbnb")]
    [InlineData("match(Cs(P'x'), 'x')", "x")]
    [InlineData("match(Cg(C'a' * C'b'), 'ab')", "a b")]
    [InlineData("match(Cg(P'ab'), 'ab')", "ab")]
    [InlineData("match(Cg(C'a', 'n') * C'b', 'ab')", "b")]
    [InlineData("match(Cg(C'a', 'n'), 'a')", "2")]
    [InlineData("match(Cg(C'a', 'n') * Cb'n', 'a')", "a")]
    [InlineData("match(Cg(C'a' * C'b', 'n') * Cb'n' * Cb'n', 'ab')", "a b a b")]
    [InlineData("match(Cg(Cc'outer', 'n') * Ct(Cg(Cc'inner', 'n')) * Cb'n', '')", "{n=inner} outer")]
    [InlineData("match(Cg(C'a', 'x') * Cg(C'b', 'x') * Cb'x', 'ab')", "b")]
    [InlineData("match(Cs(P'a' * Cc'X' * P'b'), 'ab')", "aXb")]
    [InlineData("match({ 'a' * V(1) + 'b' }, 'aab')", "4")]
    [InlineData("match(Ct((C(R'az'^1) + 1)^0), 'one, two;three')", "{one,two,three}")]
    [InlineData("match(Ct(Cg(Cc(1, 2), 'pair')), '')", "{pair=1}")]
    [InlineData("match(Cf(Cc(10) * Cc(5), function(a, b) return a - b end), '')", "5")]
    [InlineData("match(C(1) / '%1-%0' / '<%1>', 'z')", "<z-z>")]
    [InlineData("match(Cf(C(R'09'), tonumber), '7')", "7")]
    [InlineData("match(Cf(C(R'09') * (',' * C(R'09'))^0, function(a, b) return a + b end), '1,2,3')", "6")]
    [InlineData("match(Cf(Ct'' * Cg(C(R'az') * '=' * C(R'09'))^0, rawset), 'a=1b=2')", "{a=1,b=2}")]
    [InlineData("match(Carg(1) * Carg(2), '', 1, 'x', 'y')", "x y")]
    [InlineData("match(Cp() * Carg(1), 'abc', 3, 42)", "3 42")]
    // replacements: string, number, table, function
    [InlineData("match(C(1) * C(1) / '%2%1', 'ab')", "ba")]
    [InlineData("match(P'abc' / '[%0]', 'abc')", "[abc]")]
    [InlineData("match(C(1) / '%1%%', 'a')", "a%")]
    [InlineData("match(C(1) * C(1) * C(1) / 2, 'abc')", "b")]
    [InlineData("match(C(1) / 0 * C(1), 'ab')", "b")]
    [InlineData("match(P'a' / 1, 'a')", "a")]
    [InlineData("match(C(1) / { a = 'A', b = 'B' }, 'b')", "B")]
    [InlineData("match(C(1) / { a = 'A' }, 'z')", "2")]
    [InlineData("match(C(1) / setmetatable({}, { __index = function(_, k) return k:upper() end }), 'q')", "Q")]
    [InlineData("match(C(1) * C(1) / function(a, b) return b, a end, 'xy')", "y x")]
    [InlineData("match(C(1) / function() end, 'xy')", "2")]
    [InlineData("match(P'ab' / function(s) return #s end, 'ab')", "2")]
    // match-time captures and functions as patterns
    [InlineData("match(Cmt(P'a'^1, function(s, i) return i end), 'aab')", "3")]
    [InlineData("match(Cmt(P'a'^1, function(s, i) return false end), 'aab')", "nil")]
    [InlineData("match(Cmt(C(P'a'^1), function(s, i, c) return true, #c, c end), 'aab')", "2 aa")]
    [InlineData("match(Cmt(P'', function(s, i) return 3 end) * C(1), 'abcd')", "c")]
    [InlineData("match(P(function(s, i) return i + 1 end) * C(1), 'abc')", "b")]
    [InlineData("match(Cs((Cmt(P'x', function(s, i) return true, 'Y' end) + 1)^0), 'axbx')", "aYbY")]
    [InlineData("match((Cmt(C(1), function(s, i, c) return c == 'a' end) * C(1) + C(2)), 'bc')", "bc")]
    // grammars
    [InlineData("match(P{ 'S', S = 'a' * V'S' + 'b' }, 'aaab')", "5")]
    [InlineData("match(P{ 'a' * V(1) + 'b' }, 'aab')", "4")]
    [InlineData("match(P{ V'x', x = C'q' }, 'q')", "q")]
    [InlineData("match(P{ 'A', A = V'B' * V'B', B = C(1) }, 'xy')", "x y")]
    [InlineData("match(P{ 'S', S = P{ 'T', T = 'x' * V'T' + 'y' } * 'z' }, 'xxyz')", "5")]
    [InlineData("match(P'[' * P{ 'L', L = 'a' * V'L' + '' } * ']', '[aaa]')", "6")]
    [InlineData("match(C(P{ 'S', S = 'a' * V'S' * 'b' + '' }) * -1, 'aaabbb')", "aaabbb")]
    // locale classes
    [InlineData("match(C(lpeg.locale().digit^1), '123a')", "123")]
    [InlineData("match(C(lpeg.locale().alpha^1), 'abC1')", "abC")]
    [InlineData("match(lpeg.locale().space^1 * lpeg.locale().punct, ' \\t!')", "4")]
    [InlineData("lpeg.locale(t) == t, lpeg.type(t.xdigit)", "true pattern")]
    public void Expression(string expression, string expected)
    {
        // The row that passes t to locale needs one table visible to both of its expressions: the
        // first call fills t and returns it, then t.xdigit is read from the same table. The local
        // has to be declared ahead of the return, as a plain expression cannot do it. Rows that
        // call locale() with no argument do not contain this text and take the other branch.
        string body = expression.Contains("locale(t)", StringComparison.Ordinal)
            ? "local t = {} return all(" + expression + ")"
            : "return all(" + expression + ")";
        // The comparison is on rendered text. Several values are separated by spaces, and a table
        // is shown in braces with its list part first, as in {y,first=x}. Strings carry no quotes,
        // so a captured '7' and the number 7 look the same here; a row that must tell them apart
        // has to test the type inside the Lua expression.
        Assert.Equal(expected, lua.Run(body));
    }

    /// <summary>
    /// Rows are whole statements, which is why bare operator expressions are assigned to a local:
    /// Lua accepts a call as a statement but not P'a' * {}. Some errors arise while the pattern is
    /// built, others only in match. In A = P'x'^-1 * V'A' the optional x may consume nothing, so A
    /// could re-enter itself at the same position and is refused. P(true)^0 is refused for a body
    /// that can match nothing, whereas (V'B')^0 depends on what B turns out to be, so its message
    /// names the rule. A back reference fails if its group is still open or sits inside a capture
    /// that has already closed.
    /// </summary>
    [Theory]
    [InlineData("P{ 'S', S = V'S' * 'a' + 'b' }", "rule 'S' may be left recursive")]
    [InlineData("P{ 'A', A = V'B', B = V'A' }", "may be left recursive")]
    [InlineData("P{ 'A', A = P'x'^-1 * V'A' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = V'B' }", "rule 'B' undefined in given grammar")]
    [InlineData("P{ 'A', B = P'x' }", "grammar has no initial rule")]
    [InlineData("P{}", "grammar has no initial rule")]
    [InlineData("P{ 'A', A = (V'B')^0, B = P'x'^0 }", "empty loop in rule 'A'")]
    [InlineData("local x = P(true)^0", "loop body may accept empty string")]
    [InlineData("local x = (P'a'^-1)^1", "loop body may accept empty string")]
    [InlineData("match(V'x', 'x')", "rule 'x' used outside a grammar")]
    [InlineData("local x = P(nil)", "bad argument #1 to 'P' (pattern expected, got nil)")]
    [InlineData("local x = P'a' * {}", "grammar has no initial rule")]
    [InlineData("local x = P'a' + io.stdout", "bad argument #2 to 'add' (pattern expected, got userdata)")]
    [InlineData("local x = R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("local x = S({})", "bad argument #1 to 'S' (string expected, got table)")]
    [InlineData("local x = V(nil)", "bad argument #1 to 'V'")]
    [InlineData("local x = B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("local x = P'a' ^ 'b'", "bad argument #2 to 'pow' (number expected, got string)")]
    [InlineData("local x = P'a' ^ 1.5", "number has no integer representation")]
    [InlineData("local x = P'a' / true", "bad argument #2 to 'div'")]
    [InlineData("local x = Cmt(P'a', 1)", "bad argument #2 to 'Cmt' (function expected, got number)")]
    [InlineData("local x = Cf(P'a', 'f')", "bad argument #2 to 'Cf' (function expected, got string)")]
    [InlineData("local x = Carg(0)", "bad argument #1 to 'Carg' (invalid argument index)")]
    [InlineData("local x = Cb()", "bad argument #1 to 'Cb'")]
    [InlineData("match(P'a')", "bad argument #2 to 'match' (string expected, got no value)")]
    [InlineData("match(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("match(P'a', 'a', 'x')", "bad argument #3 to 'match' (number expected, got string)")]
    [InlineData("match(Cb'missing', '')", "back reference 'missing' not found")]
    [InlineData("match(Ct(Cg(C'a', 'n')) * Cb'n', 'a')", "back reference 'n' not found")]
    [InlineData("match(Ct(Cg(C'a' * Cb'n', 'n')), 'a')", "back reference 'n' not found")]
    [InlineData("match(C(C(1) * Cg(C(1), 'g')) * Cb'g', 'ab')", "back reference 'g' not found")]
    [InlineData("match(Carg(2), '', 1, 'only one')", "reference to absent extra argument #2")]
    [InlineData("match(C(1) / '%2', 'a')", "invalid capture index (2)")]
    [InlineData("match(C(1) / '%x', 'a')", "invalid use of '%' in replacement string")]
    [InlineData("match(C(1) / 2, 'a')", "no capture '2'")]
    [InlineData("match(Cs(C(1) / function() return {} end), 'a')", "invalid replacement value (a table)")]
    [InlineData("match(Cf(P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("match(Cmt(P'a', function() return 10 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("match(C(1) / function() error('boom') end, 'a')", "boom")]
    [InlineData("match(Cmt(1, function() error({ code = 7 }) end), 'a')", "table:")]
    public void Error(string statement, string expectedPart)
    {
        // An error value that is not a string also arrives here as text: the row raising { code =
        // 7 } expects "table:", the start of Lua's usual rendering of a table.
        string message = lua.ErrorOf(statement);
        // A fragment is enough, because the full message can carry a position prefix, and a row
        // may leave out details it does not want to fix, such as which of two mutually recursive
        // rules gets named.
        Assert.Contains(expectedPart, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// StartsWith is stricter than the containment check in Error: the message has to open with the
    /// name of the script chunk, so an error raised without a script position fails here even if
    /// its wording is right. The leading newline in each snippet moves the failing call off the
    /// chunk's first line.
    /// </summary>
    [Fact]
    public void Errors_point_at_the_calling_line()
    {
        // Covers an argument error raised by a constructor function.
        Assert.StartsWith("test:", lua.ErrorOf("\nlocal x = R('abc')"), StringComparison.Ordinal);
        // Covers an error raised through an operator, where Lua enters the module by a metamethod
        // and not by a named call.
        Assert.StartsWith("test:", lua.ErrorOf("\nlocal x = P'a' * {}"), StringComparison.Ordinal);
        // Covers a bad argument to match itself, found before there is a subject to match.
        Assert.StartsWith("test:", lua.ErrorOf("\nmatch(P'a')"), StringComparison.Ordinal);
        // The first call succeeds, with 1 as the start position and 2 and 3 as extra arguments.
        // The second passes no extras, so Carg(9) has nothing to refer to and raises the error
        // being checked. If extras from the first call stayed behind, they still could not satisfy
        // index 9.
        Assert.StartsWith("test:", lua.ErrorOf("\nP'a':match('a', 1, 2, 3) match(Carg(9), '')"), StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_from_script_functions_keep_their_value()
    {
        // pcall hands back the raised value itself, so e.code is 7 only if the table passed
        // through the match unchanged. Had it been turned into a message, indexing that string
        // would give nil and the result would read "nil".
        Assert.Equal("7", lua.Run("local ok, e = pcall(match, Cmt(1, function() error({ code = 7 }) end), 'a') return tostring(e.code)"));
        // An ordinary match through the same harness still has to work after a script function has
        // raised an error in the middle of one.
        Assert.Equal("2", lua.Run("return tostring(match(P'a', 'a'))"));
    }

    /// <summary>
    /// Twenty rounds would mean about 4^20 copies of 'ab', roughly a million million, so the limit
    /// has to act before the program is laid out in memory. The check accepts the refusal from
    /// either the loop or the final match, since both are in one chunk.
    /// </summary>
    [Fact]
    public void A_pattern_that_would_compile_to_an_exponential_program_is_refused()
    {
        // Each ^3 quadruples the tree while the nodes stay shared; compiling it once ate all memory.
        Assert.Contains("pattern too big", lua.ErrorOf("local p = P'ab' for i = 1, 20 do p = p^3 end match(p, 'ab')"), StringComparison.Ordinal);
        // The counterpart keeps the limit from being too eager: nested repetition of modest size
        // must still compile. Each ^1 requires one occurrence, so the body never matches empty
        // text and may be repeated again; on 'ab' the match ends at position 3.
        Assert.Equal("3", lua.Run("local p = P'ab' for i = 1, 3 do p = p^1 end return tostring(match(p, 'ab'))"));
    }
}
