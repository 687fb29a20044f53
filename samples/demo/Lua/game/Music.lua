-- The demo's audio: a looped track and a click sound that the music manager plays out of the audio
-- bundles under the stored switches, and the keyed OGG file among the streaming assets, opened through
-- the native audio library.
Music = { track = "theme.ogg", click = "click.wav" }

-- The key the demo's keyed file was keyed with; a game keeps its own beside its content.
local musicKey = "glix-demo-music"

local announced = false
local keyed

-- Asks the music manager for the track; nothing happens while music is switched off.
function Music.Play()
  announced = false
  ioo.musicManager:PlayMusic(Music.track)
end

-- The music manager ignores it while sound is switched off; the demo needs no completion callback.
function Music.Click()
  if ioo.musicManager.SoundEnabled then
    log("sound: " .. Music.click)
  end
  ioo.musicManager:PlaySound(nil, Music.click, nil, 1)
end

-- Opens the keyed file without playing it: the track above is the demo's music.
function Music.OpenKeyed()
  local go = Engine.SceneObject("KeyedMusic")
  keyed = go:AddComponent(typeof(Engine.AudioSource))
  local path = Engine.AppRuntime.StreamingAssetsPath .. "/music/theme.ogg"
  -- A run without the native audio library (a bare test host) goes on without it.
  if not Engine.NativeLibraries.IsRegistered(OGG.LibraryName) then
    log("music: no audio library")
    return
  end
  local ok, opened = pcall(Framework.Utils.Platform.LoadEncryptAudioClip, keyed, path, musicKey)
  if not ok then
    log("music: no audio library: " .. tostring(opened))
  elseif not opened then
    log("music: cannot open " .. path)
  else
    log(string.format("music: keyed clip %s opened, %.1f s", keyed.Clip.Name, keyed.Clip.Length))
  end
end

-- Per frame: the track loads asynchronously, so its start is logged when it is first seen playing.
function Music.Step()
  if not announced and ioo.musicManager:IsPlayingMusic(Music.track) then
    announced = true
    log("music: playing " .. Music.track)
  end
end

function Music.Report()
  local source = ioo.musicManager.audioSource
  if source ~= nil and ioo.musicManager:IsPlaying() then
    log(string.format("music: playing at %.1f s", source.Time))
  else
    log("music: stopped")
  end
end
