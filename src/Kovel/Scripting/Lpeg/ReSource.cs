/*
 * Holds, as one C# constant, the Lua chunk for a module that turns pattern text into lpeg
 * patterns. Running the chunk calls updatelocale first, because the grammar and the caches rely on
 * the tables it fills, then builds the grammar and returns five functions. compile matches the
 * text against that grammar, whose captures call lpeg operators and so build the result during the
 * parse. match, find and gsub go through compile and keep results in separate caches, which
 * updatelocale replaces. Only compile accepts defs; they reach getdef and getdefined through
 * Carg(1), and getdefined tries them before predef.
 */
namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The "re" module: a regex-like syntax compiled to lpeg patterns, written in Lua on top of the lpeg
/// module. Its parser is itself a grammar of patterns, so it also exercises folds over multi-value groups,
/// back references and match-time functions on every compile.
/// </summary>
internal static class ReSource
{
    /// <summary>
    /// The raw string passes backslashes to Lua unchanged. In Primary, "{}" and the "{:", "{~" and
    /// "{|" forms must precede plain "{", whose Exp may be empty and would take "{}" as an empty
    /// capture. Group "G" tells rule whether a name stands inside a grammar, and -arrow stops a
    /// reference from swallowing the next definition's name. exactly works by squaring: for n = 5
    /// it takes p, skips p*p, then takes the fourfold copy. find drops inner captures with "/ 0"
    /// and returns e - 1, so "b" in "abc" gives 2, 2 and an empty match at 1 gives 1, 0.
    /// </summary>
    public const string Source = """"
local lpeg = require "lpeg"
local P, S, R, V = lpeg.P, lpeg.S, lpeg.R, lpeg.V
local C, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct, Carg = lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Carg
local error, type, tonumber, setmetatable = error, type, tonumber, setmetatable

local any = P(1)
local predef = {}
-- Compiled string patterns, dropped when the locale changes. The caches are strong (a weak one would
-- lose its entries at every collection) and start over when they grow past a limit.
local mem, fmem, gmem
local limit = 256
local cache = {}
cache.__index = cache
local function newcache() return setmetatable({ n = 0, t = {} }, cache) end
function cache:get(k) return self.t[k] end
function cache:put(k, v)
  if self.n >= limit then self.t, self.n = {}, 0 end
  self.t[k] = v
  self.n = self.n + 1
end

local function updatelocale()
  lpeg.locale(predef)
  predef.a = predef.alpha
  predef.c = predef.cntrl
  predef.d = predef.digit
  predef.g = predef.graph
  predef.l = predef.lower
  predef.p = predef.punct
  predef.s = predef.space
  predef.u = predef.upper
  predef.w = predef.alnum
  predef.x = predef.xdigit
  for _, k in ipairs { "a", "c", "d", "g", "l", "p", "s", "u", "w", "x" } do
    predef[k:upper()] = any - predef[k]
  end
  predef.nl = P"\n"
  mem, fmem, gmem = newcache(), newcache(), newcache()
end
updatelocale()

local function patt_error(s, i)
  local near = (#s < i + 20) and s:sub(i) or s:sub(i, i + 20) .. "..."
  error("pattern error near '" .. near .. "'", 0)
end

local function getdef(id, defs)
  local c = defs and defs[id]
  if not c then error("undefined name: " .. id) end
  return c
end

local function getdefined(id, defs)
  local c = defs and defs[id] or predef[id]
  if not c then error("name '" .. id .. "' undefined") end
  return c
end

-- A back reference matches the same text as the latest group of that name.
local function equalcap(s, i, c)
  if type(c) ~= "string" then return nil end
  local e = #c + i
  if s:sub(i, e - 1) == c then return e end
  return nil
end

local function rule(name, ingrammar)
  if not ingrammar then error("rule '" .. name .. "' used outside a grammar") end
  return V(name)
end

-- n copies in a tree of depth log n; counts lpeg itself would refuse are refused here too.
local function exactly(p, n)
  if n > 100000 then error("repetition count too large") end
  local r = P(true)
  while n > 0 do
    if n % 2 == 1 then r = r * p end
    p = p * p
    n = n // 2
  end
  return r
end

local function firstdef(name, p) return { name, [name] = p } end

local function adddef(t, name, p)
  if t[name] then error("'" .. name .. "' already defined as a rule") end
  t[name] = p
  return t
end

local function seq(a, b) return a * b end
local function alt(a, b) return a + b end
local function apply(p, arg, op) return op(p, arg) end
local function div(p, v) return p / v end
local function pow(p, n) return p ^ n end
local function totable(p) return Ct(p) end
local function matchtime(p, f) return Cmt(p, f) end
local function fold(p, f) return Cf(p, f) end

local space = (S" \t\n\v\f\r" + "--" * (any - "\n")^0)^0
local namechars = R("AZ", "az", "__") * R("AZ", "az", "__", "09")^0
local name = C(namechars)
local arrow = space * "<-"
local seq_follow = P"/" + ")" + "}" + ":}" + "~}" + "|}" + (namechars * arrow) + -1
local num = C(R"09"^1) * space / tonumber
local str = "'" * C((any - "'")^0) * "'" + '"' * C((any - '"')^0) * '"'
local def = name * Carg(1)
local defined = "%" * def / getdefined
local range = Cs(any * (P"-" / "") * (any - "]")) / R
local item = defined + range + C(any) / P
local class = "[" * C(P"^"^-1) * Cf(item * (item - "]")^0, alt)
  / function(neg, p) if neg == "^" then return any - p end return p end
  * "]"

local grammar = P{ "Exp",
  Exp = space * (V"Grammar" + Cf(V"Seq" * ("/" * space * V"Seq")^0, alt)),
  Seq = Cf(Cc(P"") * V"Prefix"^0, seq) * (#seq_follow + patt_error),
  Prefix = "&" * space * V"Prefix" / function(p) return #p end
    + "!" * space * V"Prefix" / function(p) return -p end
    + V"Suffix",
  Suffix = Cf(V"Primary" * space * ((
        P"+" * Cc(1, pow)
      + P"*" * Cc(0, pow)
      + P"?" * Cc(-1, pow)
      + "^" * (Cg(num * Cc(exactly)) + Cg(C(S"+-" * R"09"^1) / tonumber * Cc(pow)))
      + "->" * space * (Cg((str + num) * Cc(div)) + P"{}" * Cc(0, totable) + Cg(def / getdef * Cc(div)))
      + "=>" * space * Cg(def / getdef * Cc(matchtime))
      + "~>" * space * Cg(def / getdef * Cc(fold))
    ) * space)^0, apply),
  Primary = "(" * V"Exp" * ")"
    + str / P
    + class
    + defined
    + "{:" * (name * ":" + Cc(nil)) * V"Exp" * ":}" / function(n, p) return Cg(p, n) end
    + "=" * name / function(n) return Cmt(Cb(n), equalcap) end
    + P"{}" / Cp
    + "{~" * V"Exp" * "~}" / Cs
    + "{|" * V"Exp" * "|}" / Ct
    + "{" * V"Exp" * "}" / C
    + P"." * Cc(any)
    + (name * -arrow + "<" * name * ">") * Cb("G") / rule,
  Definition = name * arrow * V"Exp",
  Grammar = Cg(Cc(true), "G") * Cf(V"Definition" / firstdef * Cg(V"Definition")^0, adddef) / P,
}

local pattern = space * Cg(Cc(false), "G") * grammar * (-any + patt_error)

local function compile(p, defs)
  if lpeg.type(p) == "pattern" then return p end
  local cp = pattern:match(p, 1, defs)
  if not cp then error("incorrect pattern", 3) end
  return cp
end

local function match(s, p, i)
  local cp = mem:get(p)
  if not cp then
    cp = compile(p)
    mem:put(p, cp)
  end
  return cp:match(s, i or 1)
end

local function find(s, p, i)
  local cp = fmem:get(p)
  if not cp then
    cp = compile(p) / 0
    cp = P{ Cp() * cp * Cp() + 1 * V(1) }
    fmem:put(p, cp)
  end
  local b, e = cp:match(s, i or 1)
  if b then return b, e - 1 end
  return b
end

local function gsub(s, p, rep)
  local g = gmem:get(p)
  if not g then
    g = newcache()
    gmem:put(p, g)
  end
  local cp = g:get(rep)
  if not cp then
    cp = compile(p)
    cp = Cs((cp / rep + 1)^0)
    g:put(rep, cp)
  end
  return cp:match(s)
end

return {
  compile = compile,
  match = match,
  find = find,
  gsub = gsub,
  updatelocale = updatelocale,
}
"""";
}
