-- The demo's map screen: a strip of background letterboxed at the bottom of a tall screen, a player who
-- walks to where the lower band is clicked or dragged, a following camera (Ctrl-drag pinches it), a
-- pulsing stage marker and a breathing character, taps and swipes through the gesture facade, and one
-- capture of the screen saved under the data folder.
MapScreen = { rootPath = "Prefabs/MapScenes/MapRoot.prefab", active = false }

local frames = 0
local ready = false
local captured = false
local inputOpen = nil
local marker, model

-- A tap and a swipe anywhere on the screen, in screen pixels (y up); a swipe reports where it ended.
local function openGestures()
  local made = GestureInterface.CreateGestures(function() log("map: gestures ready") end)
  if not made then
    log("map: no gestures")
    return
  end
  GestureInterface.OpenTap(function(x, y)
    log(string.format("map: tap %.0f,%.0f", x, y))
  end)
  GestureInterface.OpenSwipe(function(x, y)
    log(string.format("map: swipe to %.0f,%.0f", x, y))
  end)
end

function MapScreen.Show()
  if MapScreen.active then
    return
  end
  MapScreen.active = true
  local asset = ioo.resManager:LoadAsset(MapScreen.rootPath)
  if asset == nil then
    log("map: " .. MapScreen.rootPath .. " did not load")
    return
  end
  MapScreen.root = Framework.Utils.Util.InitObject(asset, nil, "SceneRoot")
  -- Far along the view from the first screen's objects, so neither camera sees the other's.
  MapScreen.root.Transform.LocalPosition = System.Numerics.Vector3(0, 0, 3000)
  ioo.sceneManager:LoadScene()
  openGestures()
  if DemoLayer.transform ~= nil then
    DemoLayer.transform.SceneObject:SetActive(false)
  end
  if FirstScreen.camera ~= nil then
    FirstScreen.camera.Enabled = false
  end
  log("map: loading")
end

function MapScreen.Hide()
  if not MapScreen.active then
    return
  end
  MapScreen.active = false
  ready = false
  Engine.EngineObject.Destroy(MapScreen.root)
  MapScreen.root = nil
  GestureInterface.DestroyGestures()
  charModel = nil
  if DemoLayer.transform ~= nil then
    DemoLayer.transform.SceneObject:SetActive(true)
  end
  if FirstScreen.camera ~= nil then
    FirstScreen.camera.Enabled = true
  end
  log("map: closed")
end

-- The character kit's hero, when the project has its map template: it stands in the sprite's place,
-- breathes by itself and answers clicks through the kit's click routing. The template's origin is the
-- middle of the hero's body, so the marker's position is where a click plays "tap_body".
MapScreen.charModelPath = "Prefabs/MapScenes/charmodel.prefab"
local charModel

local function loadCharacter(at)
  if not ioo.resManager:ResExist(MapScreen.charModelPath) then
    return false
  end
  local ok, err = pcall(function()
    local go, proxy = HeroModel.Create(at.Parent, at.LocalPosition, MapScreen.charModelPath, "charmodel")
    proxy:SetAnimationStartCallback(function(group, index)
      log("map: model " .. tostring(group))
    end)
    charModel = go
  end)
  if not ok then
    log("map: the character model did not load: " .. tostring(err))
    return false
  end
  at.SceneObject:SetActive(false)
  log("map: character model loaded")
  return true
end

local function findParts(scene)
  marker = scene.entrances:Find("marker")
  model = scene.entrances:Find("model")
  if model ~= nil and loadCharacter(model) then
    model = nil
  end
end

local wasDown = false

-- A click on the character: the kit's routing for a real model, else the sprite's box.
local function clickCharacter(manager)
  local down = Engine.InputState.GetMouseButton(0)
  local pressed = down and not wasDown
  wasDown = down
  if not pressed then
    return
  end
  local p = Engine.InputState.MousePosition
  local screen = System.Numerics.Vector2(p.X, p.Y)
  if charModel ~= nil then
    pcall(function() CharModelStatic.ClickEvent(screen) end)
    return
  end
  local hit, info = ScreenRays.WorldHit(manager.Camera, screen)
  if hit and model ~= nil and info.Collider.SceneObject == model.SceneObject then
    log("map: model tap_body")
  end
end

function SetRoleStandPos(x)
  log(string.format("map: walk to %.2f", x))
end

function broadcastMsg(name, who, other)
  log("map: " .. tostring(name) .. " " .. tostring(who) .. " " .. tostring(other.SceneObject.Name))
end

-- The whole screen through the capture facade (it reads the finished frame a frame later), written under
-- the data folder; the texture is the demo's to destroy once written.
local function saveCapture()
  local path = Engine.AppRuntime.PersistentDataPath .. "/captures/map.png"
  Com.Tarsk.Framework.Utils.CaptureScreenshot.CaptureScreenForTexture2D(function(texture)
    if texture == nil then
      log("map: capture failed: no picture")
      return
    end
    local ok = CaptureUtils.Texture2DToPNGFile(texture, path)
    Engine.EngineObject.Destroy(texture)
    log(ok and ("map: capture saved " .. path) or ("map: capture failed " .. path))
  end)
end

function MapScreen.Step()
  if not MapScreen.active then
    return
  end
  local manager = ioo.sceneManager
  if manager == nil or manager.RoleController == nil then
    return
  end
  frames = frames + 1
  if not ready then
    ready = true
    findParts(manager.Scene)
    log("map: ready")
  end
  if inputOpen == nil and Engine.SceneObject.Find("LogoPanel") == nil then
    inputOpen = frames
    log("map: open for input")
  end
  clickCharacter(manager)
  local t = frames / 30
  if marker ~= nil then
    local s = 0.6 * (1 + 0.25 * math.sin(t * 6))
    marker.LocalScale = System.Numerics.Vector3(s / 0.6, s / 0.6, 1)
  end
  if model ~= nil then
    model.LocalScale = System.Numerics.Vector3(1, 1 + 0.04 * math.sin(t * 2), 1)
  end
  if frames % 15 == 0 then
    local p = manager.RoleController.Transform.Position
    local c = manager.Camera.Transform.Position
    log(string.format("map: player %.2f camera %.2f size %.2f", p.X, c.X, manager.Camera.OrthographicSize))
  end
  -- Once the logo panel is gone, so the picture shows the map.
  if not captured and inputOpen ~= nil and frames == inputOpen + 10 then
    captured = true
    saveCapture()
  end
end
