-- A small JSON reader for the replies the demo gets as text (announcements, the common configuration).
-- Objects become tables by member name, arrays lists from 1, JSON null the value Json.null; numbers are Lua
-- numbers. Text that is not one whole JSON value reads as nil.
local lpeg = require "lpeg"
local P, S, R, C, Cs, Ct, Cc, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.Cc, lpeg.V

Json = { null = setmetatable({}, { __tostring = function() return "null" end }) }

local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }
local hex = R("09", "af", "AF")
local ws = S(" \t\r\n") ^ 0

local function pairsToObject(list)
  local object = {}
  for i = 1, #list, 2 do
    object[list[i]] = list[i + 1]
  end
  return object
end

local grammar = P {
  "document",
  document = ws * V "value" * ws * -1,
  value = V "object" + V "array" + V "string" + V "number"
    + P "true" * Cc(true) + P "false" * Cc(false) + P "null" * Cc(Json.null),
  string = P '"' * Cs(((P "\\" * C(S '"\\/bfnrt')) / escapes
    + (P "\\u" * C(hex * hex * hex * hex)) / function(h) return utf8.char(tonumber(h, 16)) end
    + (1 - S '"\\' - R("\0\31"))) ^ 0) * P '"',
  number = C(P "-" ^ -1 * (P "0" + R "19" * R "09" ^ 0) * (P "." * R "09" ^ 1) ^ -1 * (S "eE" * S "+-" ^ -1 * R "09" ^ 1) ^ -1) / tonumber,
  member = ws * V "string" * ws * P ":" * ws * V "value" * ws,
  object = P "{" * ws * Ct((V "member" * (P "," * V "member") ^ 0) ^ -1) / pairsToObject * ws * P "}",
  element = ws * V "value" * ws,
  array = P "[" * ws * Ct((V "element" * (P "," * V "element") ^ 0) ^ -1) * ws * P "]",
}

function Json.Decode(text)
  if type(text) ~= "string" then
    return nil
  end
  -- Text nested too deep for the matcher's stack is no value either, not an error of the caller.
  local ok, value = pcall(grammar.match, grammar, text)
  if not ok then
    return nil
  end
  return value
end
