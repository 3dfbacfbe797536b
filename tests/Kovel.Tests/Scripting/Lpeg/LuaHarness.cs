using System.Text;
using KeraLua;
using Kovel.Scripting.Lpeg;

namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>A bare Lua state with the standard libraries and the lpeg module, running chunks and rendering their results.</summary>
internal sealed class LuaHarness : IDisposable
{
    private const string Prelude = """
local lpeg = require "lpeg"
local P, S, R, V, B = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B
local C, Cc, Cp, Ct, Cs, Cg, Cb, Cf, Cmt, Carg = lpeg.C, lpeg.Cc, lpeg.Cp, lpeg.Ct, lpeg.Cs, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt, lpeg.Carg
local match = lpeg.match
local function show(v)
  if type(v) ~= "table" then return tostring(v) end
  local ints, names = {}, {}
  for k in pairs(v) do
    if math.type(k) == "integer" then ints[#ints + 1] = k else names[#names + 1] = tostring(k) end
  end
  table.sort(ints); table.sort(names)
  local parts = {}
  for _, k in ipairs(ints) do parts[#parts + 1] = (k == #parts + 1 and "" or ("[" .. k .. "]=")) .. show(v[k]) end
  for _, k in ipairs(names) do parts[#parts + 1] = k .. "=" .. show(v[k]) end
  return "{" .. table.concat(parts, ",") .. "}"
end
local function all(...)
  local t = {}
  for i = 1, select("#", ...) do t[i] = show((select(i, ...))) end
  return table.concat(t, " ")
end

""";

    public LuaHarness()
    {
        State = new Lua();
        State.Encoding = Encoding.UTF8;
        State.OpenLibs();
        LpegModule.Register(State);
    }

    public Lua State { get; }

    /// <summary>Runs body after the prelude; returns what it returns (rendered), or throws with the Lua error.</summary>
    public string Run(string body)
    {
        int top = State.GetTop();
        try
        {
            if (State.LoadString(Prelude + body, "=test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(State.ToString(-1));
            }
            return State.ToString(-1);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>Renders every value of a Lua expression.</summary>
    public string Eval(string expression) => Run("return all(" + expression + ")");

    /// <summary>Runs a statement that must raise; returns the error message.</summary>
    public string ErrorOf(string statement) =>
        Run("local ok, e = pcall(function() " + statement + " end) if ok then return 'no error' end return tostring(e)");

    public void Dispose() => State.Dispose();
}
