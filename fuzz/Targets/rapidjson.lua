-- Drives "rapidjson" with one input: decode, documents, schemas; encoded values must read back.
local json = require("rapidjson")

local function try(f, ...)
  local ok, err = pcall(f, ...)
  if not ok and tostring(err):find("internal error", 1, true) then error("FUZZ-FINDING: " .. tostring(err), 0) end
  return ok, err
end

return function(input)
  local v = json.decode(input)
  if v ~= nil then
    -- Key order follows the table's, which differs between equal tables: compare sorted texts.
    local sorted = { sort_keys = true }
    local ok, text = try(json.encode, v, sorted)
    if ok then
      local back = json.decode(text)
      if back == nil then error("FUZZ-FINDING: encoded text does not decode: " .. text, 0) end
      local ok2, again = try(json.encode, back, sorted)
      if ok2 and again ~= text then error("FUZZ-FINDING: encode is not stable: " .. text .. " / " .. again, 0) end
    end
    try(json.encode, v, { pretty = true, sort_keys = true, empty_table_as_array = true })
  end
  local okd, doc = try(json.Document, input)
  if okd and doc then
    try(doc.get, doc, "/a/0")
    try(doc.get, doc, input:sub(1, 16))
    try(doc.set, doc, "/z/-", 1)
    try(doc.stringify, doc)
    try(doc.stringify, doc, { pretty = true })
  end
  local oks, sd = try(json.SchemaDocument, input)
  if oks and sd then
    local okv, validator = try(json.SchemaValidator, sd)
    if okv and validator then
      try(validator.validate, validator, json.Document('{"a":[1,"x",null,2.5,{"b":true}]}'))
      if okd and doc then try(validator.validate, validator, doc) end
    end
  end
end
