-- The demo's repair script, run by the repair scene's own Lua state: ask the repair service where the
-- files are, fetch the CRC list and package list, check the update folder, download what is damaged or
-- missing, check again and go back to "start". GLIX_DEVSERVER_HTTP names the development server
-- (scripts/demo.sh sets it); without it the scene only says so. GLIX_DEMO_REPAIR_HOLD keeps the finished
-- screen up for that many seconds (1 by default) before the game starts again.

-- This state has none of the game's globals: it names what it uses itself.
Engine = Glix.Engine
local lines = {}
local temp = Manager.ResourceCheck.FileDownloadCenter.mSaveTempPath
local host

local function line(name, y, size)
  local go = Engine.SceneObject(name)
  go.Transform.LocalPosition = System.Numerics.Vector3(0, y, 0)
  local label = go:AddComponent(typeof(Engine.TextRenderer))
  label.PixelSize = size
  label.PixelsPerUnit = 1
  label.Alignment = Engine.TextAnchor.MiddleCenter
  label.RenderQueue = 10
  return label
end

local function show(status, detail)
  lines.status.Text = status
  lines.detail.Text = detail or ""
  Engine.EngineLog.Info("repair: " .. status .. (detail and (" " .. detail) or ""))
end

local function fail(what)
  show("Repair failed", what)
end

local function decode(text)
  -- The results are small flat JSON objects: pick members without a JSON library.
  local t = {}
  for k, v in string.gmatch(text, '"([%w_]+)":"?([^,"}]*)"?') do
    t[k] = v
  end
  return t
end

local repaired = 0

-- Back to "start" once the screen was held for a moment.
local function back()
  local hold = tonumber(os.getenv("GLIX_DEMO_REPAIR_HOLD") or "") or 1
  host:ResourceCheckDelayCall(function() host:JumpToStartScene() end, hold)
end

local function finished()
  show("Repair finished", "repaired " .. repaired .. " files, 100%")
  back()
end

local function recheck()
  show("Checking again")
  -- The install copied the failed-file record into the update folder and emptied the temporary one.
  host:ReCheckCRCAndPackageList(Com.Tarsk.Framework.Utils.BundleUtils.UpdateDataPath, nil, function(text)
    local r = decode(text)
    if r.errCode ~= "0" then return fail("re-check " .. text) end
    show("Damaged files left: " .. r.errorFileCounts)
    finished()
  end)
end

local function repair(url, record, count, size)
  repaired = count
  show("Repairing " .. count .. " files", "0%")
  local f = io.open(record, "rb")
  local list = f:read("a")
  f:close()
  host:DownloadFiles(url, nil, tonumber(size), list, function(progress, bytes, speed)
    if progress < 0 then return fail("download code " .. progress) end
    lines.detail.Text = progress .. "%"
    if progress == 100 then recheck() end
  end)
end

local function check(url)
  show("Checking the installed files")
  host:CheckCRCAndPackageList(temp .. "crc_json.txt", temp .. "packagelist.txt", temp,
    function(done, total) lines.detail.Text = done .. " / " .. math.floor(total) end,
    function(text)
      local r = decode(text)
      if r.errCode ~= "0" then return fail("check " .. text) end
      show("Damaged files: " .. r.errorFileCounts)
      if r.errorFileCounts == "0" then return finished() end
      repair(url, r.fileSavePath, r.errorFileCounts, r.errorFileTotalSize)
    end)
end

local function fetchLists(url)
  show("Fetching the server's lists")
  host:DownloadSingleFile(url .. "crc_json", "crc_json", temp, function(text)
    if decode(text).errCode ~= "0" then return fail("crc_json " .. text) end
    host:DownloadSingleFile(url .. "packagelist", "packagelist", temp, function(text2)
      if decode(text2).errCode ~= "0" then return fail("packagelist " .. text2) end
      check(url)
    end, 10)
  end, 10)
end

function OnStart(root)
  host = ResourceCheck.Instance
  host.isResCheckSceneLaunchSuccess = true
  local cameraObject = Engine.SceneObject("RepairCamera")
  cameraObject.Transform.LocalPosition = System.Numerics.Vector3(0, 0, -10)
  local camera = cameraObject:AddComponent(typeof(Engine.Camera))
  camera.OrthographicSize = 667
  camera.BackgroundColor = Engine.Color(0.10, 0.06, 0.06, 1)
  lines.title = line("RepairTitle", 300, 64)
  lines.title.Text = "Repairing game data"
  lines.status = line("RepairStatus", 100, 40)
  lines.detail = line("RepairDetail", 20, 36)
  -- An editor run reads everything from the project folder, not from the update folder: there is nothing to
  -- mend, and files copied there would only wait for a package run of the same game to show them instead of its own.
  if Engine.AppRuntime.IsEditor then
    show("Nothing to repair", "an editor run reads the project folder")
    return back()
  end
  local base = os.getenv("GLIX_DEVSERVER_HTTP")
  if base == nil or base == "" then
    return fail("no repair server (GLIX_DEVSERVER_HTTP)")
  end
  show("Asking the repair service")
  host:HttpRequest(base .. "/repair/info", "{}", function(reply)
    fetchLists(decode(reply).url)
  end, function(code, msg)
    fail("service " .. code .. " " .. tostring(msg))
  end)
end
