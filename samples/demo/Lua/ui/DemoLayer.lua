-- The demo's layer of toolkit widgets, opened once the logo panel is done: the music and sound switches,
-- an OK/Cancel box whose answer comes back as a tip, a tip with an icon, a pop-up layer, the widget gallery
-- and the login screen.
DemoLayer = { path = "Prefabs/UI/DemoLayer.prefab", boxPath = "Prefabs/CommonPrefabs/MsgBox_Ok_Cancel.prefab" }

local opened = false
-- GLIX_DEMO_SCREEN=gallery (or login) opens the widget gallery (or the login screen) over the layer as soon
-- as the layer is up (for screenshots).
local galleryAtStart = os.getenv("GLIX_DEMO_SCREEN") == "gallery"
local loginAtStart = os.getenv("GLIX_DEMO_SCREEN") == "login"

local function button(name, onClick)
  local t = DemoLayer.transform:Find(name)
  t.SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton)).click = onClick
end

local function caption(name, text)
  DemoLayer.transform:Find(name .. "/lbl").SceneObject:GetComponent(typeof(Glix.Toolkit.TextLabel)).text = text
end

function DemoLayer.Refresh()
  if DemoLayer.transform == nil then
    return
  end
  caption("btnMusic", ioo.musicManager.MusicEnabled and "Music on" or "Music off")
  caption("btnSound", ioo.musicManager.SoundEnabled and "Sound on" or "Sound off")
end

function DemoLayer.OnInit()
  button("btnMusic", function() Settings.ToggleMusic() DemoLayer.Refresh() Music.Click() end)
  button("btnSound", function() Settings.ToggleSound() DemoLayer.Refresh() Music.Click() end)
  button("btnBox", function() DemoLayer.AskBox() end)
  button("btnTip", function()
    ioo.uiManager:PopMsg("A tip with an icon", 1, ioo.resManager:LoadTexture("UI/tip_icon.png"))
  end)
  button("btnPop", function() ioo.uiManager:CreateLayer(PopLayer.path, true, nil) end)
  button("btnGallery", function() ioo.uiManager:CreateLayer(GalleryLayer.path, true, nil) end)
  button("btnMap", function() MapScreen.Show() end)
  button("btnAccount", function() LoginScreen.Open() end)
  DemoLayer.Refresh()
  log("DemoLayer.OnInit")
end

function DemoLayer.AskBox()
  ioo.uiManager:CreateMsgBox(DemoLayer.boxPath, 1000, function(go)
    local box = go:GetComponent(typeof(Framework.Manager.MsgBox))
    box:SetTitle("Question")
    box:Init("Do you like this demo?\\nOK or Cancel", function(ret)
      log("box answered " .. tostring(ret))
      ioo.uiManager:PopMsg(ret == 1 and "You pressed OK" or "You pressed Cancel", 0, nil)
    end)
  end)
end

-- Per frame until it is open: the logo sequence ends, then its panel goes and the layer comes.
function DemoLayer.Step()
  if opened and (galleryAtStart or loginAtStart) and ioo.uiManager ~= nil then
    -- Opened from a frame of its own, not from the layer's completion callback.
    local top = ioo.uiManager.Top
    if top ~= nil and top.Name == "DemoLayer" then
      if galleryAtStart then
        ioo.uiManager:CreateLayer(GalleryLayer.path, true, nil)
      else
        LoginScreen.Open()
      end
      galleryAtStart, loginAtStart = false, false
    end
  end
  -- No game manager: the game is being left (a restart or the repair scene).
  local gm = ioo.gameManager
  if opened or gm == nil or not gm.LogoShowEnd then
    return
  end
  opened = true
  local logo = Engine.SceneObject.Find("LogoPanel")
  if logo ~= nil then
    Engine.EngineObject.Destroy(logo)
  end
  -- The map screen chosen at start stands alone: no layer over it.
  if MapScreen.active then
    return
  end
  ioo.uiManager:CreateLayer(DemoLayer.path, false, nil)
end

-- Escape with no box up: close the pop-up, the gallery or the login screen when it is on top.
function OnEscapeKeyDownInterface()
  if MapScreen.active then
    MapScreen.Hide()
    if DemoLayer.transform == nil then
      ioo.uiManager:CreateLayer(DemoLayer.path, false, nil)
    end
    return
  end
  local top = ioo.uiManager.Top
  if top ~= nil and (top.Name == "PopLayer" or top.Name == "GalleryLayer" or top.Name == "LoginScreen") then
    ioo.uiManager:Backward(top)
  end
end
