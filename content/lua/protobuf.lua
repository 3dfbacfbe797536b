-- Convenience layer over the native "protobuf.c" module for game scripts: the same calls, but a
-- failure raises an error at the caller's line instead of returning nil, message.
--
--   local protobuf = require("protobuf")
--   protobuf.load(descriptorSetBytes)
--   local bytes = protobuf.encode("game.ChatMessage", { sender_id = 7, text = "hi" })
--   local msg = protobuf.decode("game.ChatMessage", bytes)
--
-- protobuf.native is the module itself, for callers that prefer nil, message.

local native = require("protobuf.c")

local M = { native = native }

local function check(result, err)
  if result == nil then error(err, 3) end
  return result
end

function M.load(descriptorSet)
  return check(native.load(descriptorSet))
end

function M.encode(messageName, value)
  return check(native.encode(messageName, value))
end

function M.decode(messageName, bytes)
  return check(native.decode(messageName, bytes))
end

-- enum("game.Channel", "WORLD") gives the number, enum("game.Channel", 2) the name.
function M.enum(enumName, value)
  return check(native.enum(enumName, value))
end

M.has = native.has

return M
