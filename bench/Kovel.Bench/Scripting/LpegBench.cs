/*
 * Runs a Lua script once that builds the patterns and returns a table of functions without
 * arguments. GlobalSetup turns these into registry references, and the benchmarks hand them to
 * Call, so pattern building and name lookups stay out of the timed part. The benchmarks share one
 * Lua state, so Call has to leave the stack as it found it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Kovel.Scripting.Lpeg;

namespace Kovel.Bench.Scripting;

/// <summary>
/// Cost per match of the lpeg module called from Lua, against an empty Lua call and a string-library
/// split of the same line. Each benchmark is one Lua call through a cached reference.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LpegBench
{
    /// <summary>
    /// The asserts check the patterns before anything is timed: the quoted line must give ten
    /// fields, with the doubled quotes in field 5 reduced to single ones, and toLine must stop
    /// after 1000 letters, at position 1001. The gmatch split runs on plain, which has no quotes,
    /// because its pattern would cut "Smith, John" at the comma.
    /// </summary>
    private const string Setup = """"
local lpeg = require "lpeg"
local P, S, R, V, C, Cs, Ct, Cf, Cg = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.Cf, lpeg.Cg
local match = lpeg.match

local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
local record = Ct(field * (',' * field)^0) * (P'\n' + -1)
local line = 'id,name,"Smith, John",42,"say ""hi""",,3.14,north,true,end'
local plain = 'id,name,Smith John,42,say hi,,3.14,north,true,end'

local space = S" "^0
local number = C(R"09"^1) / tonumber * space
local function token(s) return P(s) * space end
local function fold(acc, op, v)
  if op == "+" then return acc + v elseif op == "-" then return acc - v
  elseif op == "*" then return acc * v else return acc / v end
end
local calc = space * P{ "Exp",
  Exp = Cf(V"Term" * Cg(C(S"+-") * space * V"Term")^0, fold),
  Term = Cf(V"Factor" * Cg(C(S"*/") * space * V"Factor")^0, fold),
  Factor = number + token"(" * V"Exp" * token")",
} * -1
local expression = "2 * (3 + 4) - 10 / 4 + (1 + 2) * (3 - 1) - 7"

local text = string.rep("abcdefghij", 100) .. "\n"
local toLine = (1 - P"\n")^0
local single = P"a"
assert(match(calc, expression) == 2 * (3 + 4) - 10 / 4 + (1 + 2) * (3 - 1) - 7, "expression")
local fields = match(record, line)
assert(#fields == 10 and fields[3] == "Smith, John" and fields[5] == 'say "hi"', "csv")
assert(match(toLine, text) == 1001, "span")

return {
  empty = function() end,
  csv = function() return match(record, line) end,
  gmatch = function() local t = {} for f in plain:gmatch("([^,]*)") do t[#t + 1] = f end return t end,
  calc = function() return match(calc, expression) end,
  span = function() return match(toLine, text) end,
  tiny = function() return match(single, "a") end,
}
"""";

    private Lua lua = null!;
    private int empty;
    private int csv;
    private int gmatch;
    private int calc;
    private int span;
    private int tiny;

    [GlobalSetup]
    public void GlobalSetup()
    {
        lua = new Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LpegModule.Register(lua);
        // LoadString only compiles; PCall runs the chunk and leaves the function table on the
        // stack. If either step fails, a failed assert included, the error message is on top
        // instead.
        if (lua.LoadString(Setup, "=bench") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
        empty = Reference("empty");
        csv = Reference("csv");
        gmatch = Reference("gmatch");
        calc = Reference("calc");
        span = Reference("span");
        tiny = Reference("tiny");
        // The table can go now, since the registry references keep the functions alive.
        lua.Pop(1);
    }

    [GlobalCleanup]
    public void GlobalCleanup() => lua.Dispose();

    /// <summary>
    /// Expects the function table on top of the stack. GetField pushes the function and Ref pops it
    /// again, so the table is back on top for the next name.
    /// </summary>
    private int Reference(string name)
    {
        lua.GetField(-1, name);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// PCall is asked for exactly one result, so the empty function yields a nil and there is a
    /// value to inspect and pop in each case. Without the pop, the stack would grow by one slot per
    /// call. The type is returned so that the benchmark has a result that depends on the call.
    /// </summary>
    private long Call(int reference)
    {
        lua.RawGetInteger(LuaRegistry.Index, reference);
        if (lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
        long type = (long)lua.Type(-1);
        lua.Pop(1);
        return type;
    }

    [Benchmark(Baseline = true)]
    public long EmptyLuaCall() => Call(empty);

    [Benchmark]
    public long CsvLineLpeg() => Call(csv);

    [Benchmark]
    public long CsvLineStringGmatch() => Call(gmatch);

    [Benchmark]
    public long ExpressionGrammar() => Call(calc);

    [Benchmark]
    public long Span1000Bytes() => Call(span);

    [Benchmark]
    public long OneByteMatch() => Call(tiny);
}
