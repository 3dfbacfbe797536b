/*
 * Loads one script into a Lua state in this process and into a lua5.4 child process, then has both
 * run the same workloads, chosen by a one-based number. Our side is called through the script's
 * global runone; the other side gets the number as a line on its input and answers with the
 * seconds per operation on its output. Run alternates the two and keeps the fastest counted batch
 * of each. Managed allocations are counted afterwards, so that this extra work stays out of the
 * timings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KeraLua;
using Kovel.Scripting.Lpeg;

namespace Kovel.Bench.Scripting;

/// <summary>
/// The same Lua script timed in our VM with our lpeg and in Debian's lua5.4 with the C module, in one run:
/// CSV records, an expression grammar, a 16 KB scan and building a pattern. Prints the time per operation
/// in each, their ratio, and the managed bytes our VM allocates per operation.
/// Run: dotnet run -c Release --project bench/Kovel.Bench -- lpeg-vs-c [rounds] [generational|incremental]
/// </summary>
public static class LpegVersusC
{
    /// <summary>
    /// Needs the global GCMODE, which both loaders put in front of it. A workload is a name, the
    /// operations per batch and a function, and the C# side reads the name at index 1 and the
    /// function at index 3, so that order must stay. Runone divides by the batch size: 0.05 s for
    /// 20000 operations gives 2.5 microseconds. The scan text is 16384 bytes with the six-byte
    /// needle at its end, hence the match at 16379.
    /// </summary>
    private const string Script = """"
local lpeg = require "lpeg"
local P, S, R, V, C, Cs, Ct, Cf, Cg, Cp = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.Cf, lpeg.Cg, lpeg.Cp
local match = lpeg.match
local clock = benchclock or os.clock
-- The same collector mode in both VMs: lua5.4's standalone interpreter starts generational, a bare state incremental.
collectgarbage(GCMODE)

local function csvPattern()
  local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
  return Ct(field * (',' * field)^0) * (P'\n' + -1)
end
local function fold(acc, op, v)
  if op == "+" then return acc + v elseif op == "-" then return acc - v
  elseif op == "*" then return acc * v else return acc / v end
end
local function calcPattern()
  local space = S" "^0
  local number = C(R"09"^1) / tonumber * space
  local function token(s) return P(s) * space end
  return space * P{ "Exp",
    Exp = Cf(V"Term" * Cg(C(S"+-") * space * V"Term")^0, fold),
    Term = Cf(V"Factor" * Cg(C(S"*/") * space * V"Factor")^0, fold),
    Factor = number + token"(" * V"Exp" * token")",
  } * -1
end

local record = csvPattern()
local records = {
  'id,name,"Smith, John",42,"say ""hi""",,3.14,north,true,end',
  '7,widget,"large, blue",19.99,,"a ""quoted"" note",3,south,false,x',
  'plain,fields,only,here,1,2,3,4,5,6',
}
local calc = calcPattern()
local expression = "2 * (3 + 4) - 10 / 4 + (1 + 2) * (3 - 1) - 7 * (8 - 6) / 2"
local words = {}
for i = 1, 2000 do words[i] = ({ "alpha", "beta", "gamma", "delta", "epsilon" })[i % 5 + 1] end
local text = table.concat(words, " ")
text = text .. string.rep(".", 16384 - #text - 6) .. "needle"
assert(#text == 16384)
local search = P{ Cp() * "needle" + 1 * V(1) }

assert(#match(record, records[1]) == 10 and match(record, records[1])[5] == 'say "hi"', "csv")
assert(match(calc, expression) == 2 * (3 + 4) - 10 / 4 + (1 + 2) * (3 - 1) - 7 * (8 - 6) / 2, "expression")
assert(match(search, text) == 16379, "scan")

workloads = {
  { "csv records", 20000, function() match(record, records[1]) match(record, records[2]) match(record, records[3]) end },
  { "expression grammar", 20000, function() return match(calc, expression) end },
  { "16 KB scan", 1000, function() return match(search, text) end },
  { "building a pattern", 2000, function() return csvPattern(), calcPattern() end },
}

-- Seconds per operation of workload k, over one batch.
function runone(k)
  local w = workloads[k]
  local n, f = w[2], w[3]
  local t0 = clock()
  for _ = 1, n do f() end
  return (clock() - t0) / n
end
"""";

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Kept in a static field because Lua holds just a native function pointer, which would not
    /// stop the delegate from being collected.
    /// </summary>
    private static readonly LuaFunction ClockFunction = ClockNow;

    public static int Run(int rounds, string gcMode)
    {
        using var lua = new Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LpegModule.Register(lua);
        // Has to come before the script runs, because the script picks its clock once while
        // loading. In lua5.4 this global is absent and the script uses os.clock.
        lua.Register("benchclock", ClockFunction);
        // Running the script defines the globals workloads and runone that the later steps use. A
        // collector mode that collectgarbage rejects fails here, before the child is started.
        Check(lua, lua.LoadString($"GCMODE = '{gcMode}'\n" + Script, "=bench") == LuaStatus.OK && lua.PCall(0, 0, 0) == LuaStatus.OK);
        List<string> names = Names(lua);
        string file = Path.Combine(Path.GetTempPath(), $"lpeg-vs-c-{Environment.ProcessId}.lua");
        using Process c = StartTheirs(file, gcMode);
        var ours = new double[names.Count];
        var theirs = new double[names.Count];
        // Starting from the largest double lets the first counted round replace the value through
        // Math.Min. Round 0 is not counted, so rounds must be at least 1 for real figures; 5
        // rounds make 6 passes.
        Array.Fill(ours, double.MaxValue);
        Array.Fill(theirs, double.MaxValue);
        // Rounds alternate between the two VMs, so both see the same load on a shared machine; the first
        // round of each workload is a warm-up (JIT tiers for ours).
        for (int round = 0; round <= rounds; round++)
        {
            for (int k = 0; k < names.Count; k++)
            {
                double mine = RunOurs(lua, k + 1);
                // Blocks until the child has answered, so a batch of ours never starts while a
                // requested one of theirs is still running.
                double other = RunTheirs(c, k + 1);
                if (round > 0)
                {
                    ours[k] = Math.Min(ours[k], mine);
                    theirs[k] = Math.Min(theirs[k], other);
                }
            }
        }
        // The end of its input ends the child's read loop and lets it exit; without this the wait
        // below would not return.
        c.StandardInput.Close();
        c.WaitForExit();
        File.Delete(file);
        // The results are keyed by workload name, so the names in the script must be distinct.
        Dictionary<string, double> allocated = Allocations(lua);
        Console.WriteLine($"lpeg-vs-c: best of {rounds} alternating rounds, {gcMode} collector, microseconds per operation");
        Console.WriteLine($"{"workload",-20} {"ours",10} {"C lpeg",10} {"ratio",7} {"managed B/op",13}");
        for (int k = 0; k < names.Count; k++)
        {
            // Seconds become microseconds by the factor 1e6. A ratio above 1 means that ours took
            // longer: 3.00 against 2.00 prints 1.50.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{names[k],-20} {ours[k] * 1e6,10:F2} {theirs[k] * 1e6,10:F2} {ours[k] / theirs[k],7:F2} {allocated[names[k]],13:F1}"));
        }
        return 0;
    }

    /// <summary>
    /// Lua arrays start at 1, so list index k belongs to workload k + 1. The pop of 2 removes the
    /// name and its entry, leaving the workloads table on top for the next pass.
    /// </summary>
    private static List<string> Names(Lua lua)
    {
        var names = new List<string>();
        lua.GetGlobal("workloads");
        for (int i = 1; i <= (int)lua.RawLen(-1); i++)
        {
            lua.RawGetInteger(-1, i);
            lua.RawGetInteger(-1, 1);
            names.Add(lua.ToString(-1));
            lua.Pop(2);
        }
        lua.Pop(1);
        return names;
    }

    private static double RunOurs(Lua lua, int k)
    {
        lua.GetGlobal("runone");
        lua.PushInteger(k);
        Check(lua, lua.PCall(1, 1, 0) == LuaStatus.OK);
        double t = lua.ToNumber(-1);
        lua.Pop(1);
        return t;
    }

    /// <summary>
    /// Sends one workload number and waits for one line in reply. A null line means the child has
    /// closed its output, for example because lpeg was not found, and its error output then goes
    /// into the exception.
    /// </summary>
    private static double RunTheirs(Process c, int k)
    {
        c.StandardInput.WriteLine(k.ToString(CultureInfo.InvariantCulture));
        c.StandardInput.Flush();
        string line = c.StandardOutput.ReadLine() ?? throw new InvalidOperationException("lua5.4 stopped: " + c.StandardError.ReadToEnd());
        return double.Parse(line, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Follows the C function convention of Lua: the value is pushed and the returned 1 tells Lua
    /// how many results to take. Only differences of this clock are used, so its starting point
    /// does not matter.
    /// </summary>
    private static int ClockNow(IntPtr state)
    {
        Lua.FromIntPtr(state).PushNumber(Clock.Elapsed.TotalSeconds);
        return 1;
    }

    // Managed bytes per call of each workload function, over a batch after warm-up.
    private static Dictionary<string, double> Allocations(Lua lua)
    {
        var result = new Dictionary<string, double>();
        lua.GetGlobal("workloads");
        int count = (int)lua.RawLen(-1);
        for (int i = 1; i <= count; i++)
        {
            lua.RawGetInteger(-1, i);
            lua.RawGetInteger(-1, 1);
            string name = lua.ToString(-1);
            lua.Pop(1);
            lua.RawGetInteger(-1, 3);
            // Ref pops the function it stores, so the pop after it removes the workload entry and
            // the workloads table is on top again.
            int reference = lua.Ref(LuaRegistry.Index);
            lua.Pop(1);
            const int calls = 2000;
            // These calls come before the first reading, so that one-time allocations of the first
            // calls are not spread over the result.
            for (int k = 0; k < 100; k++)
            {
                CallReference(lua, reference);
            }
            // The counter covers managed allocations of this thread, on which PCall runs the
            // script; memory that Lua allocates natively is not in it. A growth of 128000 bytes
            // over 2000 calls gives 64.0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < calls; k++)
            {
                CallReference(lua, reference);
            }
            result[name] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
            lua.Unref(LuaRegistry.Index, reference);
        }
        lua.Pop(1);
        return result;
    }

    /// <summary>
    /// Asks for no results, so whatever the workload returns is dropped and the stack height stays
    /// the same over thousands of calls.
    /// </summary>
    private static void CallReference(Lua lua, int reference)
    {
        lua.RawGetInteger(LuaRegistry.Index, reference);
        Check(lua, lua.PCall(0, 0, 0) == LuaStatus.OK);
    }

    /// <summary>
    /// Must directly follow the failed Lua call, while the error message is still on top of the
    /// stack.
    /// </summary>
    private static void Check(Lua lua, bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("lpeg-vs-c: " + lua.ToString(-1));
        }
    }

    private static Process StartTheirs(string file, string gcMode)
    {
        // The appended loop is the child's half of the exchange: one number in, one time out. The
        // flush matters, because output to a pipe is buffered and our ReadLine would otherwise
        // wait for a line that was never sent.
        File.WriteAllText(file, $"GCMODE = '{gcMode}'\n" + Script + "\nfor line in io.lines() do io.write(string.format('%.12g', runone(tonumber(line))), '\\n') io.flush() end\n");
        var start = new ProcessStartInfo("lua5.4") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(file);
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException("lua5.4 did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("lua5.4 is missing (scripts/setup.sh installs lua5.4 and lua-lpeg)", e);
        }
    }
}
