-- Chat commands typed into the chat panel, parsed with an lpeg grammar:
--   /roll 2d6      /roll d20+3      /say some text      /w name some text
-- ChatCommands.parse(line) gives a table (name = "roll" | "say" | "whisper" and its fields) or nil for plain chat
-- and for commands that do not parse.
local lpeg = require "lpeg"
local P, R, S, C, Cc, Cg, Ct, V = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Cc, lpeg.Cg, lpeg.Ct, lpeg.V

local space = S" \t"^1
local number = R"09"^1 / tonumber
local word = (1 - S" \t")^1
local rest = C(P(1)^1)

local grammar = P{ "command",
  command = P"/" * (V"roll" + V"say" + V"whisper") * -1,
  roll = Ct(Cg(Cc"roll", "name") * P"roll" * space
    * Cg(number + Cc(1), "count") * "d" * Cg(number, "sides")
    * Cg((C(S"+-") * number) / function(sign, n) return sign == "-" and -n or n end + Cc(0), "bonus")),
  say = Ct(Cg(Cc"say", "name") * P"say" * space * Cg(rest, "text")),
  whisper = Ct(Cg(Cc"whisper", "name") * (P"whisper" + P"w") * space * Cg(C(word), "to") * space * Cg(rest, "text")),
}

local ChatCommands = {}

function ChatCommands.parse(line)
  return grammar:match(line)
end

-- Rolls a parsed /roll with the given random function (math.random by default): the total and each die.
function ChatCommands.roll(command, random)
  random = random or math.random
  local dice, total = {}, command.bonus
  for i = 1, command.count do
    dice[i] = random(command.sides)
    total = total + dice[i]
  end
  return total, dice
end

return ChatCommands
