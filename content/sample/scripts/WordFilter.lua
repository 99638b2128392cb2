-- The forbidden-word filter as the sample uses it: Load fills the runtime's DirtyWordChecker with the word list, one
-- word at a time, and Clean masks a player's name or chat line before it is sent or shown.
local WordFilter = {}

-- Adds each word of the list text (DirtyWords by default): one a line, trimmed; blank lines and # comments are
-- skipped. Returns how many distinct words the filter holds.
function WordFilter.Load(text)
  local checker = DirtyWordChecker.Singleton
  for line in string.gmatch(text or require "DirtyWords", "[^\n]+") do
    local word = string.match(line, "^%s*(.-)%s*$")
    if word ~= "" and string.sub(word, 1, 1) ~= "#" then
      checker:AddBadWord(word)
    end
  end
  checker:TrimExcess()
  Debugger.Log(string.format("forbidden-word list: %d words", checker.WordCount))
  return checker.WordCount
end

-- The text with every forbidden word masked one for one by mask (a one-character string, * when left out); nil
-- stays nil.
function WordFilter.Clean(text, mask)
  if text == nil then
    return nil
  end
  if mask == nil then
    return DirtyWordChecker.Singleton:Replace(text)
  end
  return DirtyWordChecker.Singleton:Replace(text, mask)
end

return WordFilter
