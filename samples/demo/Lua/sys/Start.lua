-- The entry functions the game manager calls, and the per-frame functions the host looks up once.
GameManager = {}

local frames = 0

function GameManager.Start()
  log("Lua GameManager.Start at " .. string.format("%.3f", now()))
end

function GameManager.OnInitOK()
  FirstScreen.Show()
  Settings.Show()
  NetScreen.Show()
  UpdateScreen.Show()
  Music.OpenKeyed()
  Music.Play()
  Patrol.Start()
  if os.getenv("GLIX_DEMO_SCREEN") == "map" then
    MapScreen.Show()
  end
  -- The launch is confirmed: the launch watchdog stands down.
  ioo.gameManager.isLaunchSuccess = true
  log("Lua GameManager.OnInitOK: launch confirmed")
end

function GameManager.OnReload()
  log("Lua GameManager.OnReload")
  ioo.gameManager.isLaunchSuccess = true
end

function GameManager.OnApplicationPause(paused)
  log("Lua GameManager.OnApplicationPause " .. tostring(paused))
end

function GameManager.OnApplicationQuit()
  log("Lua GameManager.OnApplicationQuit after " .. frames .. " frames")
  Patrol.Stop()
end

function GameManager.OnDestroy()
  log("Lua GameManager.OnDestroy")
end

-- The files run after "GameManager.Start", each once per host.
function g_StaticLuaScript()
  return table.unpack(split_list("ui/FirstScreen, ui/Settings, ui/NetScreen, ui/UpdateScreen, ui/DemoLayer, ui/PopLayer, ui/GalleryLayer, ui/LoginScreen, ui/LoginManager, game/Json, game/Ticker, game/Music, game/Patrol, game/HeroModel, game/MapScreen"))
end

function Update(deltaTime, unscaledDeltaTime)
  frames = frames + 1
  Ticker.Step(deltaTime)
  Settings.Step()
  NetScreen.Step()
  UpdateScreen.Step()
  DemoLayer.Step()
  Music.Step()
  Patrol.Step()
  MapScreen.Step()
  if frames <= 3 or frames % 30 == 0 then
    log("Lua Update frame " .. frames)
  end
  if frames % 30 == 0 then
    Music.Report()
  end
end

function LateUpdate()
  FirstScreen.Refresh(frames)
end
