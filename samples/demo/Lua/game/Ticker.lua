-- Game time as Lua keeps it, advanced by "Update".
Ticker = { seconds = 0 }

function Ticker.Step(deltaTime)
  Ticker.seconds = Ticker.seconds + deltaTime
end
