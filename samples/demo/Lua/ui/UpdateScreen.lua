-- The update line under the network lines: the hot update's check against a content server, then the
-- download with a progress bar, then the outcome. The server's base URL comes from GLIX_CONTENT_SERVER;
-- `scripts/demo.sh --update` serves a published version 2 with nginx and sets it. Without it nothing is
-- asked, so the screen is the same on every run.
UpdateScreen = {}

local LINE_Y, BAR_Y = 475, 445
local BAR_CELLS = 20

local line, bar

local function progressBar(percent)
  local filled = math.floor(percent * BAR_CELLS / 100 + 0.5)
  return "[" .. string.rep("#", filled) .. string.rep(".", BAR_CELLS - filled) .. "] " .. percent .. "%"
end

local function files(count)
  return count == 1 and "1 file" or (count .. " files")
end

local function mb(value)
  return string.format("%.2f MB", value)
end

local function download(manager, count, size)
  line.Text = "Update: downloading " .. files(count) .. ", " .. mb(size)
  bar.Text = progressBar(0)
  manager:BeginHotUpdate(function(code, done, speed)
    if code >= 0 and code < 100 then
      bar.Text = progressBar(code) .. string.format("  %s at %.2f MB/s", mb(done), speed)
    elseif code == 100 then
      log("update: installed " .. files(count))
      line.Text = "Update: installed " .. files(count) .. " - start the demo again to see them"
      bar.Text = progressBar(100)
    else
      log("update: download failed " .. code)
      line.Text = "Update: download failed (" .. code .. ")"
      bar.Text = ""
    end
  end)
end

local pending

function UpdateScreen.Show()
  local base = os.getenv("GLIX_CONTENT_SERVER")
  line = FirstScreen.Text("UpdateLine", base and ("Update: checking " .. base) or "Update: no content server (demo.sh --update serves one)", LINE_Y, 26)
  bar = FirstScreen.Text("UpdateBar", "", BAR_Y, 26)
  if base == nil then
    return
  end
  if not ioo.gameManager.IsHotUpdate then
    line.Text = "Update: off (the client runs a project folder, not a package)"
    return
  end
  -- The line sits under the logo and the health notice while they show: the check waits until they are gone.
  pending = base
  bar.Text = "checking..."
end

-- Per frame: starts the check once the logo sequence is over.
function UpdateScreen.Step()
  if pending == nil then
    return
  end
  local gm = ioo.gameManager
  if gm == nil or not gm.LogoShowEnd then
    return
  end
  local base = pending
  pending = nil
  UpdateScreen.Check(base)
end

function UpdateScreen.Check(base)
  local manager = Framework.Manager.UpdateManager.Instance
  manager.UpdateUri = base
  log("update: checking " .. base)
  manager:CheckUpdate(function(count, size, _)
    log("update: check answered " .. count .. " " .. size)
    if count < 0 then
      line.Text = "Update: check failed (" .. count .. ")"
      bar.Text = ""
    elseif count == 0 then
      line.Text = "Update: up to date"
      bar.Text = ""
    else
      download(manager, count, size)
    end
  end)
end
