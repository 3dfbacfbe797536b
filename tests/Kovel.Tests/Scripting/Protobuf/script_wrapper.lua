-- A small protobuf wrapper written the way game teams write theirs: everything goes through the
-- low-level calls of "protobuf.c" (environment, lazy decode, write messages, patterns).
local c = require("protobuf.c")

local M = {}
local P = debug.getregistry().PROTOBUF_ENV
local GC
if P then GC = c._gc() else P = c._env_new(); GC = c._gc(P) end
M.GC, M.P = GC, P

function M.lasterror() return c._last_error(P) end
function M.register(s) c._env_register(P, s) end

local defaults = {}
local lazy_mt = {}
local function lazy(typename, bytes) return setmetatable({ typename, bytes }, lazy_mt) end

local default_mt

local function expand(t)
  local typename, bytes = rawget(t, 1), rawget(t, 2)
  setmetatable(t, nil)
  t[1], t[2] = nil, nil
  if not c._decode(P, lazy, t, typename, bytes) then error(typename, 0) end
  setmetatable(t, default_mt(typename))
end
lazy_mt.__index = function(t, k) expand(t) return t[k] end
lazy_mt.__pairs = function(t) expand(t) return pairs(t) end

default_mt = function(typename)
  local mt = defaults[typename]
  if mt then return mt end
  local rm = c._rmessage_new(P, typename, "")
  c._add_rmessage(GC, rm)
  mt = {}
  mt.__index = function(t, key)
    local code, sub = c._env_type(P, typename, key)
    if code == 0 then error(key, 0) end
    if code == 6 then
      local v = setmetatable({}, default_mt(sub))
      rawset(t, key, v)
      return v
    end
    if code >= 128 then
      local v = {}
      rawset(t, key, v)
      return v
    end
    if code == 2 then return c._rmessage_real(rm, key, 0) end
    if code == 3 then return c._rmessage_int(rm, key, 0) ~= 0 end
    if code == 4 or code == 5 or code == 9 then return c._rmessage_string(rm, key, 0) end
    return c._rmessage_int(rm, key, 0)
  end
  defaults[typename] = mt
  return mt
end

local encode_message
local function write(wm, code, sub, key, v)
  if code == 6 then encode_message(c._wmessage_message(wm, key), sub, v)
  elseif code == 2 then c._wmessage_real(wm, key, v)
  elseif code == 3 then c._wmessage_int(wm, key, v and 1 or 0)
  elseif code == 4 or code == 5 or code == 9 then c._wmessage_string(wm, key, v)
  else c._wmessage_int(wm, key, v) end
end

encode_message = function(wm, typename, t)
  for k, v in pairs(t) do
    local code, sub = c._env_type(P, typename, k)
    if code == 0 then error(k, 0) end
    if code >= 128 then
      for _, e in ipairs(v) do write(wm, code - 128, sub, k, e) end
    else
      write(wm, code, sub, k, v)
    end
  end
end

function M.encode(typename, t, fn, ...)
  local wm = assert(c._wmessage_new(P, typename), typename)
  local ok, err = pcall(encode_message, wm, typename, t)
  if not ok then
    c._wmessage_delete(wm)
    error(err, 0)
  end
  if fn then
    local h, len = c._wmessage_buffer(wm)
    local r = fn(h, len, ...)
    c._wmessage_delete(wm)
    return r
  end
  local s = c._wmessage_buffer_string(wm)
  c._wmessage_delete(wm)
  return s
end

function M.decode(typename, data, len)
  local t = {}
  if c._decode(P, lazy, t, typename, data, len) then return setmetatable(t, default_mt(typename)) end
  return false, c._last_error(P)
end

local letters = { [1] = { "%d", "i" }, [4] = { "%d", "i" }, [8] = { "%d", "i" }, [3] = { "%d", "b" }, [2] = { "%F", "r" },
  [5] = { "%s", "s" }, [9] = { "%s", "s" }, [6] = { "%s", "m" }, [7] = { "%D", "d" }, [10] = { "%D", "d" }, [11] = { "%D", "d" } }
for code, v in pairs({ table.unpack(letters, 1, 11) }) do letters[code + 128] = { "%a", v[2]:upper() } end
local patterns = {}
local function pattern(p)
  local v = patterns[p]
  if v then return v end
  local iter = p:gmatch("[^ ]+")
  local msg = iter()
  local cpat, lua = {}, {}
  for f in iter do
    local code = c._env_type(P, msg, f)
    local t = letters[code]
    if not t then error(code, 0) end
    cpat[#cpat + 1] = f .. " " .. t[1]
    lua[#lua + 1] = t[2]
  end
  local cobj = c._pattern_new(P, msg, "@" .. table.concat(cpat, " "))
  c._add_pattern(GC, cobj)
  v = { cobj, table.concat(lua) }
  v[3] = c._pattern_size(v[2])
  patterns[p] = v
  return v
end

function M.pack(p, ...) local v = pattern(p) return c._pattern_pack(v[1], v[2], v[3], ...) end
function M.unpack(p, data, len) local v = pattern(p) return c._pattern_unpack(v[1], v[2], v[3], data, len) end
function M.check(typename, field)
  if field == nil then return c._env_type(P, typename) end
  return c._env_type(P, typename, field) ~= 0
end
function M.enum_id(enum, name) return c._env_enum_id(P, enum, name) end
function M.default(typename, t)
  setmetatable(t, default_mt(typename))
  for k, v in pairs(t) do
    local code, sub = c._env_type(P, typename, k)
    if code == 6 and type(v) == "table" then M.default(sub, v)
    elseif code == 134 then for _, e in ipairs(v) do M.default(sub, e) end end
  end
  return t
end

return M
