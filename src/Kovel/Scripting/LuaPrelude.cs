/*
 * Builds the Lua side of a VM while the LuaVm constructor runs, before a host can load a chunk of
 * its own. RunPrelude compiles the source and calls it with three values: the error tag, a table
 * of C callbacks and the hook interval. The chunk creates CS, replaces a number of standard
 * globals with confined versions and returns a table of helpers, which RunPrelude keeps as
 * registry references, apart from the scripts' registry table, which it stores under a name. C#
 * failures come back two ways: pass raises a tagged result at once, while raise runs as a
 * one-instruction hook and fetches a message waiting in the VM.
 */
namespace Kovel.Scripting;

/// <summary>
/// The Lua half of the boundary, run once per VM. C# functions never raise: they return a tag and a
/// message, and the wrappers here raise on their behalf, so no Lua error ever unwinds a C# frame.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The leading '=' makes Lua show the rest of the name as it stands, and RunPrelude hands it to
    /// LoadChunk without NormalizeChunkName. The Lua source repeats the text as HOST: raise
    /// compares it with each frame's info.source, which keeps the '=', to step past the prelude's
    /// own functions. With a prelude wrapper at level 2 and the script at level 3, the loop stops
    /// at 3 and error adds the script's position. Change both texts together, or the comparison
    /// fails and the message points into the prelude.
    /// </summary>
    public const string ChunkName = "=[host]";

    /// <summary>
    /// Order matters here. Library functions are saved in locals before their globals are replaced,
    /// so the wrappers reach the saved ones; pcall and setmetatable are such locals, hence the
    /// assignments through _ENV. Searchers 4 and 3 go first, then slot 2 gets the text searcher,
    /// then the host's search is inserted at 2, leaving preload, host, files; inserting earlier
    /// would let the slot 2 assignment overwrite it. The second local named pending hides the first
    /// from there on, while raise keeps the host callback. An interval of 0 installs no budget
    /// hook, so settle just clears. RunPrelude looks up the returned fields by name.
    /// </summary>
    public const string Source = """
local ERR, c, interval = ...
local error, rawset, setmetatable, type, tostring, pcall, select = error, rawset, setmetatable, type, tostring, pcall, select
local concat, traceback = table.concat, debug.traceback
local rawgetinfo, sethook, collect = debug.getinfo, debug.sethook, collectgarbage
local rawgetmetatable, rawsetmetatable = debug.getmetatable, setmetatable

local function pass(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

local function wrap(f)
  return function(...) return pass(f(...)) end
end

local function handler(e)
  if type(e) ~= 'string' then
    local ok, s = pcall(tostring, e)
    e = ok and type(s) == 'string' and s or ('(error object is a ' .. type(e) .. ' value)')
  end
  return traceback(e, 2)
end

local sresolve, sget, sset, ssetresolve, new = c.sresolve, c.sget, c.sset, c.ssetresolve, c.new
local invoke = c.invoke
local gc, tostr, eq, lookup = c.gc, c.tostr, c.eq, c.lookup

local function newtype(tid, inline)
  local smethods, sgetters, ssetters = {}, {}, {}
  local cls, cmt = {}, {}
  cmt.__index = function(t, k)
    local m = smethods[k]
    if m ~= nil then return m end
    local g = sgetters[k]
    if g ~= nil then
      local r, e = sget(tid, g)
      if r == ERR then error(e, 2) end
      return r
    end
    local kind, v = sresolve(tid, k)
    if kind == 1 then rawset(t, k, v); return v end
    if kind == 2 then sgetters[k] = v; return pass(sget(tid, v)) end
    if kind == 3 then smethods[k] = v; return v end
    if kind == ERR then error(v, 2) end
    return nil
  end
  cmt.__newindex = function(t, k, val)
    local s = ssetters[k]
    if s == nil then
      local kind, v = ssetresolve(tid, k)
      if kind == ERR then error(v, 2) end
      s = v
      ssetters[k] = s
    end
    return pass(sset(tid, s, val))
  end
  cmt.__call = function(_, ...) return pass(new(tid, ...)) end
  cmt.__tostring = function() return pass(tostr(nil, tid)) end
  cmt.__metatable = 'clr'
  setmetatable(cls, cmt)

  -- __index and __newindex are the host's: C functions with caches of their own (see LuaVm.CreateTypeTables).
  local imt = { __name = 'clr', __metatable = 'clr' }
  imt.__call = function(o, ...) return pass(invoke(o, ...)) end
  -- Inline values own no host object: without __gc they cost the collector nothing extra.
  if not inline then imt.__gc = gc end
  imt.__tostring = function(o) return pass(tostr(o, tid)) end
  imt.__eq = eq
  imt.__len = function(o)
    local n = o.Count
    if n == nil then n = o.Length end
    if n == nil then error('attempt to get length of a ' .. tostring(o), 2) end
    return n
  end
  imt.__add = function(a, b) return cls.op_Addition(a, b) end
  imt.__sub = function(a, b) return cls.op_Subtraction(a, b) end
  imt.__mul = function(a, b) return cls.op_Multiply(a, b) end
  imt.__div = function(a, b) return cls.op_Division(a, b) end
  imt.__unm = function(a) return cls.op_UnaryNegation(a) end
  imt.__lt = function(a, b) return cls.op_LessThan(a, b) end
  imt.__le = function(a, b) return cls.op_LessThanOrEqual(a, b) end
  return cls, imt
end

local function namespace(prefix)
  local node = {}
  setmetatable(node, {
    __index = function(t, k)
      if type(k) ~= 'string' then return nil end
      local full = prefix == '' and k or (prefix .. '.' .. k)
      local kind, v = lookup(full)
      if kind == 1 then rawset(t, k, v); return v end
      if kind == 2 then v = namespace(full); rawset(t, k, v); return v end
      if kind == ERR then error(v, 2) end
      return nil
    end,
    __tostring = function() return 'namespace ' .. prefix end,
  })
  return node
end
CS = namespace('')

local write = c.write
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  return pass(write(concat(parts, '\t')))
end

-- Downloaded scripts get no way to start processes, load native libraries, end the process or feed
-- the VM bytecode (a malformed binary chunk corrupts it).
os.execute, os.exit, io.popen, package.loadlib = nil, nil, nil, nil
-- Nor the process environment (service keys live there).
os.getenv = nil
package.searchers[4], package.searchers[3] = nil, nil
-- Files: scripts reach only the folders the host allows (the data folder and the package by default);
-- any other name fails as the system would fail a file it may not open. A temporary name would lie
-- outside them, so there is none.
local allowed = c.path
local function denied(name) return tostring(name) .. ': Permission denied', 13 end
local function confine(name)
  local full = pass(allowed(name))
  if full == nil then return nil, denied(name) end
  return full
end
local rawopen, rawlines, rawinput, rawoutput = io.open, io.lines, io.input, io.output
local rawremove, rawrename = os.remove, os.rename
io.open = function(name, ...)
  local full, e, code = confine(name)
  if not full then return nil, e, code end
  return rawopen(full, ...)
end
io.lines = function(name, ...)
  if name == nil then return rawlines() end
  local full, e = confine(name)
  if not full then error(e, 2) end
  return rawlines(full, ...)
end
local function redirect(raw)
  return function(file)
    if type(file) ~= 'string' then return raw(file) end
    local full, e = confine(file)
    if not full then error(e, 2) end
    return raw(full)
  end
end
io.input, io.output = redirect(rawinput), redirect(rawoutput)
os.remove = function(name)
  local full, e, code = confine(name)
  if not full then return nil, e, code end
  return rawremove(full)
end
os.rename = function(from, to)
  local a, e, code = confine(from)
  if not a then return nil, e, code end
  local b, e2, code2 = confine(to)
  if not b then return nil, e2, code2 end
  return rawrename(a, b)
end
os.tmpname = nil
local rawload, rawloadfile = load, loadfile
local function loadconfined(filename, env)
  if filename == nil then return rawloadfile(nil, 't', env) end
  local full, e = confine(filename)
  if not full then return nil, 'cannot open ' .. e end
  return rawloadfile(full, 't', env)
end
load = function(chunk, chunkname, mode, ...) return rawload(chunk, chunkname, 't', ...) end
loadfile = function(filename, mode, env) return loadconfined(filename, env) end
dofile = function(filename)
  local f, e = loadconfined(filename)
  if not f then error(e, 2) end
  return f()
end
-- The standard file searcher accepts binary chunks; this one reads source text only.
local searchpath = package.searchpath
package.searchers[2] = function(name)
  local path = package.path
  if type(path) ~= 'string' then error("'package.path' must be a string", 2) end
  local filename, notfound = searchpath(name, path)
  if not filename then return notfound end
  local f, e = loadconfined(filename)
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, filename, e), 0) end
  return f, filename
end

-- Of the debug library scripts keep traceback and getinfo. The rest reads and writes upvalues, locals,
-- metatables and the registry, which hands out the raw loader and the host's registry slots. getinfo
-- by stack level leaves out C functions (a reader passed to load would otherwise get the raw loader);
-- getregistry gives the scripts a table of their own.
local scriptRegistry = {}
local function getinfo(...)
  local n, a, b = select('#', ...), ...
  local info
  if type(a) == 'thread' then
    info = rawgetinfo(...)
  elseif type(a) == 'number' then
    -- One level more: this wrapper sits between the caller and the library function.
    if n >= 2 then info = rawgetinfo(a + 1, b) else info = rawgetinfo(a + 1) end
  else
    return rawgetinfo(...)
  end
  if type(info) == 'table' and info.func ~= nil and rawgetinfo(info.func, 'S').what == 'C' then info.func = nil end
  return info
end
local sandboxDebug = { traceback = traceback, getinfo = getinfo, getregistry = function() return scriptRegistry end }
debug = sandboxDebug
package.loaded.debug = sandboxDebug

-- The per-call budget: every `interval` instructions the host says whether the running call is over its
-- time or the VM over its memory. Once over, every instruction of that thread fails, so a script that
-- catches the error with pcall cannot keep looping. Coroutines get the hook when they are made.
-- Methods are host C functions called directly, with no wrapper: one that fails leaves its message
-- with the host and arms a one-instruction count hook on its thread, and `raise` (that hook) raises
-- the message at the caller's next instruction, where no C# frame is left to jump over.
local budgetHook
local pcallRaw, xpcallRaw = pcall, xpcall
local function settled(...) return ... end
-- A failing method called by pcall itself raises after pcall has returned: calling through a Lua
-- frame keeps the raise inside the protected call.
local function through(f, ...) return settled(f(...)) end
_ENV.pcall = function(f, ...) return pcallRaw(through, f, ...) end
xpcall = function(f, h, ...) return xpcallRaw(through, h, f, ...) end
local HOST = '=[host]'
local pending = c.pending
local function settle(co)
  if budgetHook then
    if co then sethook(co, budgetHook, '', interval) else sethook(budgetHook, '', interval) end
  elseif co then sethook(co) else sethook() end
end
local function raise()
  local m = pending()
  settle()
  if m == nil then
    if budgetHook then return budgetHook() end
    return
  end
  -- At the script's line: past the host's own wrappers (a C caller adds no position).
  local level = 2
  local info = rawgetinfo(level, 'S')
  while info and info.source == HOST do
    level = level + 1
    info = rawgetinfo(level, 'S')
  end
  error(m, info and level or 0)
end

if interval > 0 then
  local over = c.over
  -- over: 0 go on; 1 time or 2 memory exceeded, with the message; 3 collect garbage and ask again.
  local function hook()
    local k, message = over(false)
    if k == 0 then return end
    if k == 3 then
      collect()
      k, message = over(true)
      if k == 0 then return end
    end
    sethook(hook, '', 1)
    error(message, 2)
  end
  budgetHook = hook
  sethook(hook, '', interval)
  -- A message handler called for the hook's error would run with hooks off: skip it once tripped.
  local rawxpcall = xpcall
  xpcall = function(f, h, ...)
    if type(h) ~= 'function' then return rawxpcall(f, h, ...) end
    return rawxpcall(f, function(e)
      local k = over(false)
      if k == 1 or k == 2 then return e end
      return h(e)
    end, ...)
  end
  local cocreate, cowrap = coroutine.create, coroutine.wrap
  coroutine.create = function(f)
    local co = cocreate(f)
    sethook(co, hook, '', interval)
    return co
  end
  coroutine.wrap = function(f)
    if type(f) ~= 'function' then return cowrap(f) end
    return cowrap(function(...)
      sethook(hook, '', interval)
      return f(...)
    end)
  end
end

-- Lua runs finalisers with hooks off, where no budget could stop them: a script's __gc only queues its
-- object, and the host's housekeeping tick runs the queued finalisers as an ordinary call.
local finalizers = setmetatable({}, { __mode = 'k' })
local pending = {}
local function defer(o)
  local mt = rawgetmetatable(o)
  local f = mt and finalizers[mt]
  if f then pending[#pending + 1] = { o, f } end
end
_ENV.setmetatable = function(t, mt)
  if type(mt) == 'table' then
    local g = rawget(mt, '__gc')
    if g ~= nil and g ~= defer then
      finalizers[mt] = g
      rawset(mt, '__gc', defer)
    end
  end
  return rawsetmetatable(t, mt)
end
-- Runs one queued finaliser; true while more wait. Each runs as a call of its own.
local function finalize()
  local n = #pending
  if n == 0 then return false end
  local e = pending[n]
  pending[n] = nil
  pcall(e[2], e[1])
  return n > 1
end

local search = c.search
table.insert(package.searchers, 2, function(name)
  local a, b = search(name)
  if a == ERR then error(b, 3) end
  return a, b
end)

local function tget(t, k) return t[k] end
local function tset(t, k, v) t[k] = v end

local function step(t)
  local more = t:MoveNext()
  local cur = t.Current
  if cur == nil then
    local g = t.get_Current
    if g ~= nil then cur = g(t) end
  end
  return more and true or false, cur
end

local function reset(t)
  local r = t.Reset
  if r ~= nil then r(t) end
end

return { sethook = sethook, raise = raise, settle = settle, handler = handler, finalize = finalize, registry = scriptRegistry, newtype = newtype, tget = tget, tset = tset, step = step, reset = reset, wrap = wrap }
""";
}
