-- The demo's background music: a keyed OGG file among the streaming assets, decoded through the
-- native audio library as it plays.
Music = {}

-- The key the demo's music was keyed with; a game keeps its own beside its content.
local musicKey = "glix-demo-music"

local source

function Music.Play()
  local go = Engine.SceneObject("Music")
  Engine.SceneObject.SurviveSceneLoads(go)
  source = go:AddComponent(typeof(Engine.AudioSource))
  local path = Engine.AppRuntime.StreamingAssetsPath .. "/music/theme.ogg"
  -- A run without the native audio library (a bare test host) goes on without music.
  local ok, opened = pcall(Framework.Utils.Platform.LoadEncryptAudioClip, source, path, musicKey)
  if not ok then
    log("music: no audio library: " .. tostring(opened))
    return
  end
  if not opened then
    log("music: cannot open " .. path)
    return
  end
  source.Loop = true
  source:Play()
  log("music: playing " .. source.Clip.Name)
end

function Music.Report()
  if source ~= nil then
    log(string.format("music: %s at %.1f s", source.IsPlaying and "playing" or "stopped", source.Time))
  end
end
