-- A small behaviour tree for two agents, pushed to the behaviour-tree debugger every frame. The game
-- serves the debugger on 127.0.0.1:7788 (GLIX_BTDEBUG_PORT picks another port); `glix --bt-viewer
-- 127.0.0.1:7788` watches it. A breakpoint set in the viewer on a node pauses that agent when the node
-- runs, with a log line, until the breakpoint is cleared.
Patrol = {}

local UPDATER = "main"
local BEHAVIOR = "Patrol"

-- The tree: a sequence that walks to the next waypoint, waits there, then looks around.
local NODES = {
  { id = 1, name = "Sequence" },
  { id = 2, name = "PickWaypoint" },
  { id = 3, name = "MoveTo" },
  { id = 4, name = "Wait" },
  { id = 5, name = "LookAround" },
}
-- Frames each leaf runs before it succeeds.
local LEAF_FRAMES = { [2] = 1, [3] = 20, [4] = 12, [5] = 8 }

local agents = {}
local frame = 0
local serving = false

local function newAgent(name, offset)
  local a = { name = name, leaf = 2, ran = offset, paused = false, waypoint = 0, status = {} }
  for _, node in ipairs(NODES) do
    a.status[node.id] = { update = "none", result = "none", changed = 0 }
  end
  return a
end

local function setStatus(a, id, update, result)
  local s = a.status[id]
  s.update = update
  if s.result ~= result then
    s.result = result
    s.changed = frame
  end
end

local function contains(list, value)
  if list == nil then
    return false
  end
  for i = 0, list.Count - 1 do
    if list[i] == value then
      return true
    end
  end
  return false
end

-- One tick of an agent's tree.
local function tick(a)
  local breakpoints = BehaviorDebuggerServerData.GetBreakPoints("", a.name, BEHAVIOR)
  if contains(breakpoints, a.leaf) then
    if not a.paused then
      a.paused = true
      log(string.format("bt: %s paused at breakpoint node %d %s", a.name, a.leaf, NODES[a.leaf].name))
    end
    return
  elseif a.paused then
    a.paused = false
    log(string.format("bt: %s resumed", a.name))
  end
  setStatus(a, 1, "running", "running")
  a.ran = a.ran + 1
  if a.ran < LEAF_FRAMES[a.leaf] then
    setStatus(a, a.leaf, "running", "running")
    return
  end
  setStatus(a, a.leaf, "finished", "success")
  a.ran = 0
  if a.leaf == 2 then
    a.waypoint = a.waypoint % 4 + 1
  end
  a.leaf = a.leaf + 1
  if a.leaf > #NODES then
    a.leaf = 2
    setStatus(a, 1, "finished", "success")
    for id = 2, #NODES do
      setStatus(a, id, "none", "none")
    end
  end
end

local function statusLines(a)
  local lines = { "behavior:" .. BEHAVIOR, "module:nil", "agent:" .. a.name, "frame:" .. frame }
  for _, node in ipairs(NODES) do
    local s = a.status[node.id]
    lines[#lines + 1] = string.format("%d-%s:%s:%s:%d", node.id, node.name, s.update, s.result, s.changed)
  end
  return lines
end

function Patrol.Start()
  agents = { newAgent("guard", 0), newAgent("thief", 7) }
  local port = tonumber(os.getenv("GLIX_BTDEBUG_PORT") or "7788")
  local ok, err = pcall(BehaviorTreeDebugger.StartServer, port)
  if ok then
    serving = BehaviorTreeDebugger.GetServer() ~= nil
  end
  if serving then
    BehaviorDebuggerServerData.SetAgents({ "guard", "thief" })
    log("bt: debugger on 127.0.0.1:" .. BehaviorTreeDebugger.GetServer().Port)
  else
    -- A second demo on this machine, or a distribution build: the trees run without a debugger.
    log("bt: no debugger server on port " .. port)
  end
end

function Patrol.Step()
  if not serving then
    return
  end
  frame = frame + 1
  BehaviorDebuggerServerData.StartFrame(UPDATER, frame)
  for _, a in ipairs(agents) do
    tick(a)
    BehaviorDebuggerServerData.AddStatusData(UPDATER, a.name, statusLines(a))
    BehaviorDebuggerServerData.AddAgentParamsData(UPDATER, a.name, "", a.name, {
      "Int32=waypoint=" .. a.waypoint,
      "Boolean=paused=" .. tostring(a.paused),
    })
  end
  BehaviorDebuggerServerData.AddGlobalParamsData(UPDATER, { "Int32=agents=" .. #agents })
  local ok, err = pcall(BehaviorTreeDebugger.UpdateServer)
  if not ok then
    -- The records could not be written (another demo cleaning the same folder): stop serving, say so once.
    log("bt: debugger stopped: " .. tostring(err))
    Patrol.Stop()
  end
end

function Patrol.Stop()
  if serving then
    BehaviorTreeDebugger.StopServer()
    serving = false
  end
end
