/*
 * Holds the Lua chunk that puts a script-facing module table on top of the raw functions. The
 * chunk receives the table of raw functions and the pattern metatable, and returns a builder. Each
 * call of the builder creates a fresh module table and points the shared metatable's index and
 * operators at it, so pattern methods resolve through the table built last.
 */
namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The Lua side of the module. The C# functions report failures as values; this chunk raises them in the
/// caller, so no Lua error ever unwinds through a C# frame.
/// </summary>
internal static class LpegWrapper
{
    /// <summary>
    /// A raw constructor signals failure as nil plus a message, and level 2 blames the script line
    /// that called the wrapper. The raw match instead leads with a success flag, because nil is a
    /// legitimate capture value; finish then passes on all values or raises with the level it was
    /// given. The escapes in locale are read by Lua, since a C# raw string leaves backslashes
    /// alone.
    /// </summary>
    public const string Source = """
local raw, mt = ...
local error, ipairs = error, ipairs

local function wrap(f)
  return function(...)
    local p, e = f(...)
    if p == nil and e ~= nil then error(e, 2) end
    return p
  end
end

-- Operators always get two operands: a fixed-arity wrapper is cheaper than a vararg one.
local function wrap2(f)
  return function(a, b)
    local p, e = f(a, b)
    if p == nil and e ~= nil then error(e, 2) end
    return p
  end
end

return function()
  local lpeg = {}
  for _, name in ipairs { "P", "S", "R", "V", "B", "C", "Cc", "Cp", "Ct", "Cs", "Cg", "Cb", "Cf", "Cmt", "Carg" } do
    lpeg[name] = wrap(raw[name])
  end
  local setmaxstack = raw.setmaxstack
  function lpeg.setmaxstack(n)
    local ok, e = setmaxstack(n)
    if not ok then error(e, 2) end
  end
  -- The tree and code printers exist only in debug builds of the module; scripts see the same answer.
  function lpeg.ptree() error("function only implemented in debug mode", 2) end
  function lpeg.pcode() error("function only implemented in debug mode", 2) end
  lpeg.type = raw.type

  local rawmatch = raw.match
  local function finish(ok, ...)
    if ok then return ... end
    local e, level = ...
    error(e, level)
  end
  function lpeg.match(...) return finish(rawmatch(...)) end

  function lpeg.version() return "1.0.2" end

  local P, R, S = lpeg.P, lpeg.R, lpeg.S
  function lpeg.locale(t)
    t = t or {}
    t.alnum = R("09", "az", "AZ")
    t.alpha = R("az", "AZ")
    t.cntrl = R("\0\31") + P("\127")
    t.digit = R("09")
    t.graph = R("!~")
    t.lower = R("az")
    t.print = R(" ~")
    t.punct = R("!/", ":@", "[`", "{~")
    t.space = S(" \t\n\v\f\r")
    t.upper = R("AZ")
    t.xdigit = R("09", "af", "AF")
    return t
  end

  mt.__index = lpeg
  mt.__mul = wrap2(raw.seq)
  mt.__add = wrap2(raw.choice)
  mt.__sub = wrap2(raw.diff)
  mt.__pow = wrap2(raw.pow)
  mt.__div = wrap2(raw.div)
  mt.__len = wrap2(raw.ahead)
  mt.__unm = wrap2(raw.negate)
  local format = string.format
  mt.__tostring = function(p) return format("lpeg-pattern: %p", p) end
  return lpeg
end
""";
}
