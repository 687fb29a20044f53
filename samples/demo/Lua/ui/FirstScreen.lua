-- The demo's first screen, drawn with the engine's objects from Lua: a camera, the logo and two texts.
-- The logo comes through the resource facade: from the project in editor mode, from its bundle in a package.
FirstScreen = {}

local status

function FirstScreen.Text(name, value, y, size)
  local go = Engine.SceneObject(name)
  go.Transform.LocalPosition = System.Numerics.Vector3(0, y, 0)
  local label = go:AddComponent(typeof(Engine.TextRenderer))
  label.Text = value
  label.PixelSize = size
  label.PixelsPerUnit = 1
  label.Alignment = Engine.TextAnchor.MiddleCenter
  label.RenderQueue = 10
  return label
end

function FirstScreen.Show()
  local cameraObject = Engine.SceneObject("FirstScreenCamera")
  cameraObject.Transform.LocalPosition = System.Numerics.Vector3(0, 0, -10)
  local camera = cameraObject:AddComponent(typeof(Engine.Camera))
  FirstScreen.camera = camera
  -- One world unit is one pixel of the 750x1334 design screen.
  camera.OrthographicSize = 667
  camera.BackgroundColor = Engine.Color(0.08, 0.09, 0.16, 1)

  local logo = ioo.resManager:LoadTexture("common/textures/logo.png")
  if logo ~= nil then
    local go = Engine.SceneObject("Logo")
    go.Transform.LocalPosition = System.Numerics.Vector3(0, 200, 0)
    local sprite = go:AddComponent(typeof(Engine.SpriteRenderer))
    sprite.Texture = logo
    sprite.SizeMode = Engine.SpriteSizeMode.WorldUnits
    sprite.Size = System.Numerics.Vector2(400, 400)
  end

  FirstScreen.Text("Title", "Glix demo", -150, 56)
  status = FirstScreen.Text("Status", "launched", -250, 32)
end

-- The world point where the pointer (touch 0) went down this frame, or nil (also when a layer's widget got it).
function FirstScreen.PressedAt()
  local input = Engine.InputState
  if input.TouchCount == 0 then
    return nil
  end
  local touch = input.GetTouch(0)
  if touch.FingerId ~= 0 or touch.Phase:ToString() ~= "Began" then
    return nil
  end
  -- A press on a widget of a UI layer is the layer's: the lines of this screen below it do not take it too.
  local widget = Glix.Toolkit.UIInputCamera.Raycast(touch.Position)
  if widget ~= nil and ioo.uiManager ~= nil and ioo.uiManager:GetUIOfObject(widget) ~= nil then
    return nil
  end
  return FirstScreen.camera:ScreenToWorldPoint(System.Numerics.Vector3(touch.Position.X, touch.Position.Y, 0))
end

function FirstScreen.Refresh(frames)
  if status ~= nil and frames % 30 == 0 then
    status.Text = string.format("launched - %d s", math.floor(Ticker.seconds + 0.5))
  end
end
