-- The arena's tappable props: an object's click agent names this table and calls "On" .. agent .. "Click" on a tap.
ArenaProps = {
  chestTaps = 0,
}

function ArenaProps.OnChestClick()
  ArenaProps.chestTaps = ArenaProps.chestTaps + 1
  Debugger.Log("arena: the chest was tapped (" .. ArenaProps.chestTaps .. ")")
end

return ArenaProps
