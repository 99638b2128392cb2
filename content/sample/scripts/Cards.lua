-- The card table for the deck window, read from its JSON text with rapidjson.
local rapidjson = require "rapidjson"

local Cards = {}

-- Decodes the table once; a broken table is an error naming what is wrong with it.
function Cards.load(text)
  local doc, err = rapidjson.decode(text or require "CardTable")
  if not doc then
    error("the card table is not valid JSON: " .. tostring(err), 2)
  end
  Cards.all, Cards.byId = doc.cards, {}
  for _, card in ipairs(Cards.all) do
    Cards.byId[card.id] = card
  end
  return Cards.all
end

return Cards
