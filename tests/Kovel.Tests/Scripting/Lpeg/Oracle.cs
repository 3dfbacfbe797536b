/*
 * Gives two answers for a list of Lua cases, one from our module in this process and one from the
 * C modules in a lua5.4 process. Script places the cases in a CASES table ahead of Driver, and
 * RunOurs and RunTheirs execute that same text. The driver returns one line per case in order, so
 * index i in both arrays belongs to cases[i], and Lines checks the count.
 */
using System.Diagnostics;
using System.Text;
using KeraLua;
using Kovel.Scripting.Lpeg;

namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>
/// Runs one table of Lua cases twice with the same driver: in our VM with our modules, and in Debian's
/// lua5.4 with the C modules (installed by scripts/setup.sh). Each case renders to one line.
/// </summary>
internal static class Oracle
{
    /// <summary>
    /// Expects a local CASES in front of it. A case that starts with "local " runs as written and
    /// must return a string itself; others are wrapped in return all(...). Load and run errors
    /// become the case's line, so one bad case does not stop the rest. Backslashes are doubled
    /// before newlines become \n, which keeps a result on one line and tells a real newline from a
    /// written one. Cases share env, so a global set by one is visible to later ones.
    /// </summary>
    private const string Driver = """
local lpeg = require "lpeg"
local _, re = pcall(require, "re")
local function show(v)
  local t = type(v)
  if t == "table" then
    local ints, names = {}, {}
    for k in pairs(v) do
      if math.type(k) == "integer" then ints[#ints + 1] = k
      elseif type(k) == "string" then names[#names + 1] = k
      else names[#names + 1] = false end
    end
    table.sort(ints)
    local strs = {}
    for _, k in ipairs(names) do if k then strs[#strs + 1] = k end end
    table.sort(strs)
    local parts = {}
    for _, k in ipairs(ints) do parts[#parts + 1] = (k == #parts + 1 and "" or ("[" .. k .. "]=")) .. show(v[k]) end
    for _, k in ipairs(strs) do parts[#parts + 1] = k .. "=" .. show(v[k]) end
    if #strs < #names then parts[#parts + 1] = "<other keys>" end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif t == "string" then return string.format("%q", v)
  elseif t == "userdata" and lpeg.type(v) == "pattern" then return "pattern"
  elseif t == "function" or t == "userdata" or t == "thread" then return t
  end
  return tostring(v)
end
local function all(...)
  local t = {}
  for i = 1, select("#", ...) do t[i] = show((select(i, ...))) end
  return "(" .. table.concat(t, ", ") .. ")"
end
-- Positions inside the modules' own chunks differ by construction; those in the case stay.
local function strip(e)
  if type(e) ~= "string" then return show(e) end
  return (e:gsub("^([^\n]-):%d+: ", function(chunk) if chunk == "case" then return nil end return "" end))
end
local function err(f, ...)
  local ok, e = pcall(f, ...)
  if ok then return "no error" end
  return strip(e)
end
local env = setmetatable({ lpeg = lpeg, re = re, show = show, all = all, err = err }, { __index = _ENV })
for _, k in ipairs { "P", "S", "R", "V", "B", "C", "Cc", "Cp", "Ct", "Cs", "Cg", "Cb", "Cf", "Cmt", "Carg", "match" } do
  env[k] = lpeg[k]
end
local out = {}
for i, src in ipairs(CASES) do
  if not src:find("^local ") then src = "return all(" .. src .. ")" end
  local f, e = load(src, "=case", "t", env)
  local r
  if not f then
    r = "load error: " .. e
  else
    local res = table.pack(pcall(f))
    if res[1] then r = res[2]
    else r = "error: " .. strip(res[2]) end
  end
  out[i] = (r:gsub("\\", "\\\\"):gsub("\n", "\\n"))
end
return table.concat(out, "\n")
""";

    /// <summary>One rendered line per case, from our VM and from the C modules.</summary>
    public static (string[] Ours, string[] Theirs) Run(IReadOnlyList<string> cases)
    {
        string script = Script(cases);
        return (RunOurs(script, cases.Count), RunTheirs(script, cases.Count));
    }

    private static string Script(IReadOnlyList<string> cases)
    {
        var sb = new StringBuilder("local CASES = {\n");
        foreach (string c in cases)
        {
            // Raises the bracket level until its closer no longer occurs in the case: text
            // containing "]=]" is wrapped with "==" instead.
            string eq = "=";
            while (c.Contains("]" + eq + "]", StringComparison.Ordinal))
            {
                eq += "=";
            }
            // Lua drops a newline directly after the opening bracket, so this one is not part of
            // the case and a case's own leading newline survives.
            sb.Append('[').Append(eq).Append("[\n").Append(c).Append(']').Append(eq).Append("],\n");
        }
        return sb.Append("}\n").Append(Driver).ToString();
    }

    private static string[] RunOurs(string script, int count)
    {
        using var lua = new Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LpegModule.Register(lua);
        if (lua.LoadString(script, "=driver") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("driver failed in our VM: " + lua.ToString(-1));
        }
        return Lines(lua.ToString(-1), count);
    }

    private static string[] RunTheirs(string script, int count)
    {
        string file = Path.Combine(Path.GetTempPath(), $"lpeg-oracle-{Environment.ProcessId}-{Guid.NewGuid():N}.lua");
        // The script ends in a return, so it is wrapped in a function whose result is written out.
        // No newline is added to the output, which would count as an extra line.
        File.WriteAllText(file, "io.write((function()\n" + script + "\nend)())\n");
        try
        {
            var start = new ProcessStartInfo("lua5.4") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(file);
            using Process p = Process.Start(start) ?? throw new InvalidOperationException("lua5.4 did not start");
            // Standard error is drained in the background while standard output is read; otherwise
            // a full error pipe would block lua5.4 and this process would wait for it forever.
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("lua5.4 failed (run scripts/setup.sh for lua5.4 and lua-lpeg): " + err.Result);
            }
            return Lines(output, count);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A wrong count would pair results with the wrong cases, so it throws instead. The list must
    /// not be empty, because empty output still splits into one line.
    /// </summary>
    private static string[] Lines(string text, int count)
    {
        string[] lines = text.Split('\n');
        return lines.Length == count ? lines : throw new InvalidOperationException($"expected {count} lines, got {lines.Length}");
    }
}
