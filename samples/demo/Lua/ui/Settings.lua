-- The settings lines under the first screen: music and sound on or off. A click on a line or the keys M
-- and S switch them; every click plays the click sound (after the switch, so turning sound off is silent). The switches are the music manager's stored ones.
Settings = {}

local MUSIC_Y, SOUND_Y = -450, -520
-- Half the clickable box of a line, in world units.
local HALF_WIDTH, HALF_HEIGHT = 260, 32

local musicLine, soundLine

local function onOff(value)
  return value and "on" or "off"
end

function Settings.Show()
  musicLine = FirstScreen.Text("MusicSetting", "", MUSIC_Y, 40)
  soundLine = FirstScreen.Text("SoundSetting", "", SOUND_Y, 40)
  Settings.Refresh()
end

function Settings.Refresh()
  musicLine.Text = "Music: " .. onOff(ioo.musicManager.MusicEnabled)
  soundLine.Text = "Sound: " .. onOff(ioo.musicManager.SoundEnabled)
end

function Settings.ToggleMusic()
  local music = ioo.musicManager
  -- Setting the switch stops the music either way; switching it on asks for the track again.
  music.MusicEnabled = not music.MusicEnabled
  if music.MusicEnabled then
    Music.Play()
  end
  log("settings: music " .. onOff(music.MusicEnabled))
  Settings.Refresh()
end

function Settings.ToggleSound()
  local music = ioo.musicManager
  music.SoundEnabled = not music.SoundEnabled
  log("settings: sound " .. onOff(music.SoundEnabled))
  Settings.Refresh()
end

-- Leaves for the repair scene, which starts the game anew once it is done.
function Settings.Repair()
  log("settings: repair")
  NetScreen.Close()
  ioo.StartResourceCheck()
end

local function hits(world, y)
  return math.abs(world.X) <= HALF_WIDTH and math.abs(world.Y - y) <= HALF_HEIGHT
end

-- Per frame: the keys, then a pointer press (touch 0), taken from screen pixels into the world.
function Settings.Step()
  if musicLine == nil then
    return
  end
  local input = Engine.InputState
  -- GLIX_DEMO_REPAIR=1 enters the repair scene once the game runs, as the key R does (for runs without a
  -- keyboard); once per data folder, since entering it stores the repair record.
  if os.getenv("GLIX_DEMO_REPAIR") == "1" and Engine.FrameTime.FrameCount > 90
      and not Com.Tarsk.Framework.Utils.Util.HasKey("resource_check_data", false) then
    Settings.Repair()
    return
  end
  if input.GetKeyDown(Engine.Key.M) then
    Settings.ToggleMusic()
  end
  if input.GetKeyDown(Engine.Key.S) then
    Settings.ToggleSound()
  end
  -- R: the repair scene checks the installed files against the server's lists and mends them.
  if input.GetKeyDown(Engine.Key.R) then
    Settings.Repair()
    return
  end
  local world = FirstScreen.PressedAt()
  if world == nil then
    return
  end
  if hits(world, MUSIC_Y) then
    Settings.ToggleMusic()
  elseif hits(world, SOUND_Y) then
    Settings.ToggleSound()
  end
  Music.Click()
end
