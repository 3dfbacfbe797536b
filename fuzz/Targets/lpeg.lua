-- Drives "lpeg" with one input: the leading bytes are a small program that builds a pattern on a
-- stack (literals, sets, ranges, operators, captures, grammars); the rest is the subject matched.
-- An input starting with a byte of 0xF0 or more is "re" pattern text instead, then a zero byte and the subject.
local lpeg = require("lpeg")
local re = require("re")

local function try(f, ...)
  local r = table.pack(pcall(f, ...))
  if not r[1] and tostring(r[2]):find("internal error", 1, true) then error("FUZZ-FINDING: " .. tostring(r[2]), 0) end
  return table.unpack(r, 1, r.n)
end

local function with_re(input)
  local text, subject = input:match("^.([^%z]*)%z?(.*)$")
  local ok, p = try(re.compile, text)
  if ok then
    try(lpeg.match, p, subject)
    try(re.find, subject, p)
    try(re.gsub, subject, p, "<%0>")
  end
  try(re.match, subject, text)
end

return function(input)
  if (input:byte(1) or 0) >= 0xF0 then return with_re(input) end
  local pos = 1
  local function byte() local b = input:byte(pos) or 0; pos = pos + 1; return b end
  local function str(n) local s = input:sub(pos, pos + n - 1); pos = pos + n; return s end
  local stack = {}
  local function push(ok, p) if ok and p ~= nil then stack[#stack + 1] = p end end
  local function pop() return table.remove(stack) or lpeg.P(true) end
  local function id(...) return ... end

  local ops = byte() % 48
  for _ = 1, ops do
    local op = byte() % 28
    if op == 0 then push(try(lpeg.P, str(byte() % 6)))
    elseif op == 1 then push(try(lpeg.P, byte() % 7 - 3))
    elseif op == 2 then push(try(lpeg.S, str(byte() % 6)))
    elseif op == 3 then push(try(lpeg.R, str(byte() % 3 + 1)))
    elseif op == 4 then local b, a = pop(), pop(); push(try(function() return a * b end))
    elseif op == 5 then local b, a = pop(), pop(); push(try(function() return a + b end))
    elseif op == 6 then local b, a = pop(), pop(); push(try(function() return a - b end))
    elseif op == 7 then local a, n = pop(), byte() % 9 - 4; push(try(function() return a ^ n end))
    elseif op == 8 then local a = pop(); push(try(function() return -a end))
    elseif op == 9 then local a = pop(); push(try(function() return #a end))
    elseif op == 10 then push(try(lpeg.C, pop()))
    elseif op == 11 then push(try(lpeg.Ct, pop()))
    elseif op == 12 then push(try(lpeg.Cs, pop()))
    elseif op == 13 then push(try(lpeg.Cc, byte(), str(2)))
    elseif op == 14 then push(try(lpeg.Cp))
    elseif op == 15 then local a = pop(); push(try(function() return a / id end))
    elseif op == 16 then local a, s = pop(), str(3); push(try(function() return a / s end))
    elseif op == 17 then local a = pop(); push(try(function() return a / { x = 1, [input:sub(pos, pos)] = 2 } end))
    elseif op == 18 then push(try(lpeg.Cg, pop(), str(1)))
    elseif op == 19 then push(try(lpeg.Cb, str(1)))
    elseif op == 20 then push(try(lpeg.Cmt, pop(), function(_, i) return i end))
    elseif op == 21 then push(try(lpeg.Cf, pop(), function(a) return a end))
    elseif op == 22 then push(try(lpeg.B, pop()))
    elseif op == 23 then push(try(lpeg.V, byte() % 4 + 1))
    elseif op == 24 then
      local n = byte() % 3 + 1
      local g = {}
      for i = 1, n do g[i] = pop() end
      push(try(lpeg.P, g))
    elseif op == 25 then push(try(lpeg.Carg, byte() % 3 + 1))
    elseif op == 26 then local a = pop(); push(try(function() return a / 0 end))
    else push(try(lpeg.P, function(_, i) return i end))
    end
  end
  local p = pop()
  local subject = input:sub(pos)
  try(lpeg.match, p, subject)
  try(lpeg.match, p, subject, #subject // 2 - 2, "extra")
  try(function() return p:match(subject .. subject) end)
  try(lpeg.type, p)
end
