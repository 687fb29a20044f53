-- Shared helpers, loaded once by the host before "sys/Start".
local lpeg = require "lpeg"

-- "a, b ,c" -> { "a", "b", "c" }: a small use of lpeg that the rest of the demo relies on.
local blank = lpeg.S(" \t") ^ 0
local item = blank * lpeg.C((1 - lpeg.S(", \t")) ^ 1) * blank
local list = lpeg.Ct(item * ("," * item) ^ 0)

function split_list(text)
  return list:match(text) or {}
end

function now()
  return hostlua.gettime()
end
