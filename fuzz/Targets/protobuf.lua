-- Drives "protobuf.c" with one input: the first byte picks the message type, the rest is wire bytes.
-- The same bytes go through decode, the low-level _decode, read handles and pattern unpacking, and as
-- a descriptor set through load and _env_register.
local pb = require("protobuf.c")
assert(pb.load(schema))

local function try(f, ...)
  local r = table.pack(pcall(f, ...))
  if not r[1] and tostring(r[2]):find("internal error", 1, true) then error("FUZZ-FINDING: " .. tostring(r[2]), 0) end
  return table.unpack(r, 1, r.n)
end

local types = { "kovel.test.EveryKind", "kovel.test.Inner", "kovel.legacy.Settings", "kovel.test.Narrow", "google.protobuf.FileDescriptorSet" }
local fields = { "f_int32", "f_int64", "f_uint64", "f_fixed32", "f_float", "f_double", "f_bool", "f_string", "f_bytes", "colour", "inner", "packed_ints", "names", "inners", "scores", "by_id", "text", "number", "tree" }

local function walk(t, depth)
  if depth > 8 or type(t) ~= "table" then return end
  for _, v in pairs(t) do walk(v, depth + 1) end
end

return function(input)
  local typename = types[(input:byte(1) or 0) % #types + 1]
  local body = input:sub(2)

  local ok, t = try(pb.decode, typename, body)
  if ok and type(t) == "table" then
    walk(t, 0)
    local oke, bytes = try(pb.encode, typename, t)
    if oke and type(bytes) == "string" then try(pb.decode, typename, bytes) end
  end
  try(pb.load, body)

  local P = pb._env_new()
  try(pb._env_register, P, schema)
  local seen = 0
  local function nested(name, bytes) seen = seen + 1; if seen > 64 then return 0 end; return #bytes end
  try(pb._decode, P, nested, {}, typename, body)
  local okr, rm = try(pb._rmessage_new, P, typename, body)
  if okr and rm then
    for _, f in ipairs(fields) do
      try(pb._rmessage_int, rm, f, 0)
      try(pb._rmessage_real, rm, f, 0)
      try(pb._rmessage_string, rm, f, 1)
      try(pb._rmessage_size, rm, f)
      local okm, sub = try(pb._rmessage_message, rm, f, 0)
      if okm and sub then try(pb._rmessage_int, sub, "id", 0); try(pb._rmessage_string, sub, "label", 0) end
    end
    try(pb._rmessage_delete, rm)
  end
  local okp, cobj = try(pb._pattern_new, P, "kovel.test.EveryKind", "@f_int32 %d f_string %s f_double %F f_int64 %D inner %s packed_ints %a")
  if okp and cobj then
    local oks, size = try(pb._pattern_size, "isrdmI")
    if oks then
      try(pb._pattern_unpack, cobj, "isrdmI", size, body)
      try(pb._pattern_unpack, cobj, "isrdmI", size, body, #body)
    end
  end
  try(pb._env_register, P, body)
  try(pb._env_type, P, typename, body)
  try(pb._env_enum_id, P, "kovel.test.Colour", body)
end
