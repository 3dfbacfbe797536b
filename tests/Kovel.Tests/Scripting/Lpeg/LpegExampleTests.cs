/*
 * Runs complete Lua grammars through the lpeg module and compares the text they return with a
 * literal. Several tests join a prefix that declares patterns to a return statement and hand both
 * to LuaHarness.Run, which puts its prelude of short names (P, S, C, match, show, all) in front.
 * The prefixes end in a newline, so the added statement starts on its own line. xUnit builds a new
 * instance per test case, so a case has its own Lua state until Dispose; within one test, globals
 * survive from one Run to the next while locals do not.
 */
namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>Complete small parsers written the way scripts write them.</summary>
public sealed class LpegExampleTests : IDisposable
{
    private readonly LuaHarness lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// balanced accepts a balanced prefix of the subject, and whole adds -1, which matches only at
    /// the end. For "())" balanced alone would stop at position 3, so it is whole that turns the
    /// stray parenthesis into nil.
    /// </summary>
    private const string Balanced = """
local balanced = P{ "B", B = "(" * ((1 - S"()") + V"B")^0 * ")" }
local whole = balanced * -1

""";

    [Theory]
    [InlineData("()", "true")]
    [InlineData("(a(b)c)", "true")]
    [InlineData("((x)(y(z)))", "true")]
    [InlineData("(()", "false")]
    [InlineData("())", "false")]
    [InlineData(")(", "false")]
    public void Balanced_parentheses(string text, string expected) =>
        Assert.Equal(expected, lua.Run(Balanced + $"return tostring(match(whole, '{text}') ~= nil)"));

    [Fact]
    public void Balanced_parentheses_deeply_nested_without_crashing()
    {
        // A match without captures returns the position after the match: 20000 characters give
        // 20001.
        Assert.Equal("20001", lua.Run(Balanced + "return tostring(match(balanced, string.rep('(', 10000) .. string.rep(')', 10000)))"));
        // ErrorOf catches the error in Lua, so the overflow has to arrive as an ordinary Lua error
        // and leave the state usable, which the last assertion checks.
        string tooDeep = lua.ErrorOf(Balanced + "match(balanced, string.rep('(', 300000))");
        Assert.Contains("backtrack stack overflow", tooDeep, StringComparison.Ordinal);
        Assert.Equal("3", lua.Run(Balanced + "return tostring(match(balanced, '()'))"));
    }

    /// <summary>
    /// The quoted form comes first, and its Cs rewrites each doubled quote to a single one while
    /// dropping the outer pair. The plain form may match nothing, which gives "one,,three" its
    /// empty middle field.
    /// </summary>
    private const string Csv = """
local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
local record = Ct(field * (',' * field)^0) * (P'\n' + -1)

""";

    /// <summary>
    /// The empty line yields a table holding one empty string, which show also renders as "{}".
    /// </summary>
    [Theory]
    [InlineData("a,b,c", "{a,b,c}")]
    [InlineData("one,,three", "{one,,three}")]
    [InlineData("\"quoted, with comma\",plain", "{quoted, with comma,plain}")]
    [InlineData("\"she said \"\"hi\"\"\",x", "{she said \"hi\",x}")]
    [InlineData("", "{}")]
    public void Csv_fields(string line, string expected)
    {
        // Backslashes are doubled before quotes are escaped; in the other order the backslash
        // added for a quote would itself be doubled and the quote would end the Lua literal early.
        string quoted = line.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal);
        Assert.Equal(expected, lua.Run(Csv + $"return show(match(record, '{quoted}'))"));
    }

    /// <summary>
    /// Cg hands operator and operand to fold as one step, and Cf folds from the left, so 10 - 4 - 3
    /// is (10 - 4) - 3 = 3. Term sits below Exp, which makes * and / bind tighter. Tokens swallow
    /// the spaces after them, so only program has to skip leading ones.
    /// </summary>
    private const string Arithmetic = """
local space = S" \t"^0
local number = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber * space
local function token(s) return P(s) * space end
local addop = C(S"+-") * space
local mulop = C(S"*/") * space
local function fold(acc, op, v)
  if op == "+" then return acc + v elseif op == "-" then return acc - v
  elseif op == "*" then return acc * v else return acc / v end
end
local calc = P{ "Exp",
  Exp = Cf(V"Term" * Cg(addop * V"Term")^0, fold),
  Term = Cf(V"Factor" * Cg(mulop * V"Factor")^0, fold),
  Factor = number + token"(" * V"Exp" * token")",
}
local program = space * calc * -1

""";

    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("2 + 3 * 4", "14")]
    [InlineData("(2 + 3) * 4", "20")]
    [InlineData("10 - 4 - 3", "3")]
    [InlineData("2 * (3 + 4) - 10 / 4", "11.5")]
    [InlineData(" -3 * -2 ", "6")]
    [InlineData("1 +", "nil")]
    [InlineData("(1", "nil")]
    public void Arithmetic_expressions_evaluate(string text, string expected) =>
        Assert.Equal(expected, lua.Run(Arithmetic + $"return tostring(match(program, '{text}'))"));

    [Fact]
    public void Global_substitution_with_Cs()
    {
        // At each position patt is tried first, and otherwise + 1 passes one character through
        // unchanged. P(patt) is needed because dividing one plain string by another is arithmetic
        // in Lua, not a capture. patt has to consume something, since a loop body that may match
        // empty is refused.
        const string gsub = """
local function gsub(s, patt, repl)
  patt = P(patt)
  return match(Cs((patt / repl + 1)^0), s)
end

""";
        Assert.Equal("hexxo worxd", lua.Run(gsub + "return gsub('hello world', 'l', 'x')"));
        Assert.Equal("[one] [two] 3", lua.Run(gsub + "return gsub('one two 3', R'az'^1, '[%0]')"));
        // The table has no entry for z, so that capture produces no value and Cs keeps the matched
        // text.
        Assert.Equal("X Y z", lua.Run(gsub + "return gsub('x y z', C(R'az'), { x = 'X', y = 'Y' })"));
        Assert.Equal("a-b-c", lua.Run(gsub + "return gsub('a b  c', P' '^1, '-')"));
        Assert.Equal("ABC", lua.Run(gsub + "return gsub('abc', C(1), string.upper)"));
    }

    [Theory]
    [InlineData("[[plain]]", "plain")]
    [InlineData("[==[has ]] and ]=] inside]==]", "has ]] and ]=] inside")]
    [InlineData("[=[a]==]b]=]", "a]==]b")]
    [InlineData("[==[not closed]=]", "nil")]
    public void Long_brackets_with_back_references(string text, string expected)
    {
        // The opening run of equals signs is stored under "init", and closeeq accepts a closer
        // only when its own run is equal. In "[=[a]==]b]=]" the closer "]==]" compares "==" with
        // "=", fails, and becomes part of the body. The final / 1 applies to the whole product and
        // keeps the body, dropping the run that close captures.
        const string grammar = """
local equals = P"="^0
local open = "[" * Cg(equals, "init") * "[" * P"\n"^-1
local close = "]" * C(equals) * "]"
local closeeq = Cmt(close * Cb"init", function(s, i, a, b) return a == b end)
local long = open * C((P(1) - closeeq)^0) * close / 1

""";
        Assert.Equal(expected, lua.Run(grammar + $"return tostring(match(long, '{text}'))"));
    }

    [Fact]
    public void Name_value_lists_and_splitting()
    {
        // Each pair passes a name and a value to rawset, which returns the table, so the table is
        // the accumulator for the next pair. Ct"" creates it anew for each match. In split an
        // element may be empty, so "a,b,,c" gives four fields.
        const string code = """
local space = S" \t\n"^0
local name = C(R("az", "AZ")^1) * space
local sep = S",;" * space
local pair = Cg(name * "=" * space * name) * sep^-1
local list = Cf(Ct"" * pair^0, rawset)
local function split(s, sep)
  sep = P(sep)
  local elem = C((1 - sep)^0)
  return match(Ct(elem * (sep * elem)^0), s)
end
return show(match(list, "a=b, c = d; e=f")) .. " " .. show(split("a,b,,c", ","))

""";
        Assert.Equal("{a=b,c=d,e=f} {a,b,,c}", lua.Run(code));
    }

    [Fact]
    public void Nested_match_inside_a_match_time_function()
    {
        // The function runs a second match while the outer one is still in progress. Returning
        // true keeps the position after "abc", the count 3 becomes the capture, and the outer
        // match must then go on to read "123".
        const string code = """
local digits = C(R"09"^1)
local inner = Cmt(C(R"az"^1), function(s, i, word) return true, match(C(1)^0 / function(...) return select("#", ...) end, word) end)
return all(match(inner * digits, "abc123"))

""";
        Assert.Equal("3 123", lua.Run(code));
    }

    [Fact]
    public void Dropped_patterns_are_collected()
    {
        // The second loop drops patterns that were built from keep; collecting them must leave
        // keep itself able to match.
        const string code = """
for i = 1, 20000 do local p = (P"a" * i + C(S"xyz") / tostring)^1 end
collectgarbage() collectgarbage()
local keep = C(R"az"^1)
for i = 1, 20000 do local p = keep * i end
collectgarbage()
return match(keep, "ok")

""";
        Assert.Equal("ok", lua.Run(code));
    }

    [Fact]
    public void Foreign_userdata_wearing_the_pattern_metatable_is_refused()
    {
        // Both the match call and the * metamethod must check the userdata itself, because its
        // metatable says it is a pattern. The file's own metatable has to be back before
        // f:close(), which is looked up through it.
        const string code = """
local mt = getmetatable(P"a")
local f = io.tmpfile()
local own = getmetatable(f)
debug.setmetatable(f, mt)
local ok, e = pcall(match, f, "a")
local ok2, e2 = pcall(function() return f * "a" end)
debug.setmetatable(f, own)
f:close()
return tostring(ok) .. " " .. tostring(ok2) .. " " .. tostring(lpeg.type(f)) .. " " .. e

""";
        Assert.Equal("false false nil bad argument #1 to 'match' (pattern expected, got userdata)", lua.Run(code));
    }

    [Fact]
    public void Long_subject_and_many_captures()
    {
        Assert.Equal("100000", lua.Run("return tostring(#match(Ct(C(1)^0), string.rep('x', 100000)))"));
        Assert.Equal("1000001", lua.Run("return tostring(match(P'x'^0, string.rep('x', 1000000)))"));
        Assert.Equal("200000", lua.Run("return tostring(#match(Cs((P'x' / 'yy')^0), string.rep('x', 100000)))"));
    }

    [Fact]
    public void A_rule_calling_itself_last_runs_in_constant_stack()
    {
        // The call to S is the last thing its rule does, so it needs no return entry. The subject
        // has 500001 characters, more levels than the 300000 that overflow in the nesting test,
        // and the match ends at 500002.
        Assert.Equal("500002", lua.Run("return tostring(match(P{ 'S', S = P'b' + 'a' * V'S' }, string.rep('a', 500000) .. 'b'))"));
    }

    [Fact]
    public void Long_chains_of_sequences_and_choices_compile()
    {
        // P"" and P(false) are the neutral starting values for sequence and choice. The -R"09"
        // guard stops "kw1" from accepting the start of "kw1999"; "kw2001" lies past the last
        // alternative and gives nil.
        const string code = """
local seq, alt = P"", P(false)
for i = 1, 5000 do seq = seq * "x" end
for i = 1, 2000 do alt = alt + P("kw" .. i) * -R"09" end
return all(match(seq, string.rep("x", 5000)), match(C(alt), "kw1999"), match(alt, "kw2001"))

""";
        Assert.Equal("5001 kw1999 nil", lua.Run(code));
    }

    [Fact]
    public void Grammars_whose_rules_fan_out_are_checked_in_linear_time()
    {
        // Each rule calls the next one twice, so a check that walked into every call would reach
        // r40 2^39 times and not finish. With an optional last rule the whole grammar can match
        // empty, and the ^1 loop must be refused.
        const string code = """
local function fan(last)
  local g = { "r1", r40 = last }
  for i = 1, 39 do g["r" .. i] = V("r" .. (i + 1)) * V("r" .. (i + 1)) end
  return P(g)
end
local fixed = C(fan(P"x"))
local ok, e = pcall(function() return fan(P"x"^-1)^1 end)
return all(match(fixed, "z"), ok, e:match("loop body may accept empty string") ~= nil)

""";
        Assert.Equal("nil false true", lua.Run(code));
    }

    [Fact]
    public void The_stack_limit_can_be_lowered_and_restored()
    {
        // The limit stays in force between matches, so it is raised again before the second one.
        // The same 400 characters then succeed and end at 401.
        const string code = """
local nest = P{ "N", N = "(" * V"N"^-1 * ")" }
lpeg.setmaxstack(100)
local ok, e = pcall(match, nest, string.rep("(", 200) .. string.rep(")", 200))
lpeg.setmaxstack(200000)
return tostring(ok) .. " " .. e .. " " .. match(nest, string.rep("(", 200) .. string.rep(")", 200))

""";
        Assert.Equal("false backtrack stack overflow (current limit is 100) 401", lua.Run(code));
    }

    [Fact]
    public void Random_patterns_and_subjects_never_hit_an_internal_fault()
    {
        // Errors such as an empty loop or a missing group are expected from random patterns; note
        // counts only messages containing "internal". The fixed seed repeats the same sequence,
        // and "extra" supplies the argument that Carg(1) reads.
        const string code = """
math.randomseed(1234)
local atoms = {
  function() return P(string.char(97 + math.random(0, 2))) end,
  function() return S"abc" end,
  function() return R"ab" end,
  function() return P(math.random(0, 2)) end,
  function() return P(-1) end,
  function() return Cp() end,
  function() return Cc(math.random(9)) end,
}
local function gen(d)
  if d == 0 then return atoms[math.random(#atoms)]() end
  local k, a = math.random(20), gen(d - 1)
  if k == 1 then return a * gen(d - 1)
  elseif k == 2 then return a + gen(d - 1)
  elseif k == 3 then return a - gen(d - 1)
  elseif k == 4 then return a ^ math.random(-2, 2)
  elseif k == 5 then return #a
  elseif k == 6 then return -a
  elseif k == 7 then return C(a)
  elseif k == 8 then return Ct(a)
  elseif k == 9 then return Cs(a)
  elseif k == 10 then return Cg(a, "g")
  elseif k == 11 then return a * Cb"g"
  elseif k == 12 then return a / "%0"
  elseif k == 13 then return a / function(...) return select("#", ...) end
  elseif k == 14 then return Cmt(a, function(s, i) return i end)
  elseif k == 15 then return B(S"ab") * a
  elseif k == 16 then return Cf(Cc(0) * a, function(x) return x end)
  elseif k == 17 then return P{ "S", S = P"a" * V"S" + a * V"T", T = gen(d - 1) + P"b" }
  elseif k == 18 then return a / 1 * Carg(1)
  elseif k == 19 then return C(a) / { a = "A", [1] = "one" }
  else return P{ V"X" * a, X = (S"ab" * V"X")^-1 } end
end
local faults, first, runs = 0, nil, 0
local function note(e)
  if tostring(e):find("internal", 1, true) then faults = faults + 1; first = first or tostring(e) end
end
for n = 1, 3000 do
  local ok, p = pcall(gen, math.random(1, 4))
  if ok then
    for k = 1, 5 do
      local t = {}
      for j = 1, math.random(0, 8) do t[j] = string.char(97 + math.random(0, 2)) end
      local ok2, e = pcall(match, p, table.concat(t), math.random(-3, 3), "extra")
      runs = runs + 1
      if not ok2 then note(e) end
    end
  else
    note(p)
  end
end
return faults .. " " .. tostring(first) .. " " .. tostring(runs > 1000)

""";
        // The middle value is the first fault message, shown if the test fails. The last one
        // demands more than 1000 matches, because zero faults would mean little if few patterns
        // could be built.
        Assert.Equal("0 nil true", lua.Run(code));
    }

    [Fact]
    public void Registering_without_the_package_library_fails_cleanly()
    {
        using var bare = new KeraLua.Lua(openLibs: false);
        Assert.Throws<InvalidOperationException>(() => Kovel.Scripting.Lpeg.LpegModule.Register(bare));
        // A failed registration must also leave nothing on the Lua stack.
        Assert.Equal(0, bare.GetTop());
    }

    [Fact]
    public void Registering_again_keeps_the_patterns_made_before()
    {
        // old is a global so that it outlives this chunk and can be used after the second
        // registration.
        lua.Run("old = { P'ab', C(1) * C(1) } return ''");
        Kovel.Scripting.Lpeg.LpegModule.Register(lua.State);
        // Clearing package.loaded makes require load the module again. Old and new patterns must
        // then still combine. Only the last call in an argument list keeps all its values, so
        // old[2] contributes just "a".
        Assert.Equal("3 a 3 pattern", lua.Run(
            "package.loaded.lpeg = nil local l = require 'lpeg' local fresh = l.P'xy' "
            + "for _ = 1, 3 do collectgarbage() end "
            + "return all(old[1]:match('ab'), old[2]:match('ab'), fresh:match('xy'), l.type(old[1] * fresh))"));
    }

    [Fact]
    public void Module_opens_once_and_patterns_have_methods()
    {
        // The functions handed to Lua must survive a collection of the managed heap.
        GC.Collect();
        // Waits until finalizers of collected objects have run, so a delegate that nothing holds
        // would be gone before Lua calls it.
        GC.WaitForPendingFinalizers();
        Assert.Equal("true 3 pattern", lua.Run("return all(require('lpeg') == lpeg, (P'a' * 'b'):match('ab'), lpeg.type(-P'a'))"));
    }
}
