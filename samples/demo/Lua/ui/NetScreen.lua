-- The network lines at the top of the first screen: the game socket to the development server (the
-- echo of a text sent after connecting, and the numbered messages it pushes), and a page fetched over HTTP
-- with a click on the last line or the key H. The server's addresses come from GLIX_DEVSERVER ("host:port")
-- and GLIX_DEVSERVER_HTTP (a base URL); scripts/demo.sh starts the server and sets both.
NetScreen = {}

local SOCKET_Y, PUSH_Y, PAGE_Y = 600, 560, 520
local HALF_WIDTH, HALF_HEIGHT = 300, 16
local ECHO_ID, PAGE_KEY = 1001, 9001
local EVENT_CONNECT, EVENT_EXCEPTION, EVENT_DISCONNECT = 101, 102, 103

-- A connect that fails posts no event: the screen gives up waiting for 101 after this many frames (10 s).
local CONNECT_WAIT_FRAMES = 300

local socketLine, pushLine, pageLine
local host, port, httpBase
local connectFrame

function NetScreen.Show()
  -- Without a server address (the client run on its own) nothing connects, so the screen does not depend
  -- on how soon a refused connection is reported.
  local address = os.getenv("GLIX_DEVSERVER")
  httpBase = os.getenv("GLIX_DEVSERVER_HTTP")
  socketLine = FirstScreen.Text("NetSocket", address and ("Net: connecting to " .. address) or "Net: no server (scripts/demo.sh starts one)", SOCKET_Y, 26)
  pushLine = FirstScreen.Text("NetPush", "Push: -", PUSH_Y, 26)
  pageLine = FirstScreen.Text("NetPage", httpBase and "[H] fetch page" or "[H] fetch page: no server address", PAGE_Y, 26)
  if address == nil then
    return
  end
  host, port = address:match("^(.-):(%d+)$")
  port = tonumber(port)
  connectFrame = Engine.FrameTime.FrameCount
  ioo.networkManager:SendConnect(host, port, "")
end

-- Closes the game connection. The network manager's socket outlives the game it was opened for, so a game
-- that goes closes what it opened: the framework calls network.Unload when the network manager goes, and
-- the demo's own restart (the repair scene, which ends this Lua host first) closes it before it leaves.
function NetScreen.Close()
  if ioo.networkManager ~= nil then
    ioo.networkManager:CloseSocket()
  end
end

network = network or {}

function network.Unload()
  NetScreen.Close()
end

function NetScreen.FetchPage()
  if httpBase == nil then
    return
  end
  pageLine.Text = "[H] fetching..."
  ioo.networkManager:HttpRequest(PAGE_KEY, httpBase .. "/hello", "")
end

-- Socket events and messages from the network manager, once a frame.
function OnSocketCallBack(id, body)
  if id == EVENT_CONNECT then
    connectFrame = nil
    log("net: connected")
    socketLine.Text = "Net: connected"
    ioo.networkManager:SendSocketMsg(ECHO_ID, "hello glix")
    NetScreen.FetchPage()
  elseif id == EVENT_EXCEPTION or id == EVENT_DISCONNECT then
    log("net: closed " .. id .. " " .. body)
    socketLine.Text = "Net: offline (" .. id .. ")"
  elseif id == ECHO_ID then
    log("net: echo " .. body)
    socketLine.Text = "Net: echo " .. body
  else
    log("net: " .. body)
    pushLine.Text = "Push: " .. body
  end
end

function OnHttpCallBack(id, body)
  if id == PAGE_KEY then
    log("net: page " .. body)
    pageLine.Text = "[H] page: " .. body
  end
end

local function hits(world, y)
  return math.abs(world.X) <= HALF_WIDTH and math.abs(world.Y - y) <= HALF_HEIGHT
end

function NetScreen.Step()
  if pageLine == nil then
    return
  end
  if connectFrame ~= nil and Engine.FrameTime.FrameCount - connectFrame > CONNECT_WAIT_FRAMES then
    connectFrame = nil
    log("net: no answer from " .. host .. ":" .. port)
    socketLine.Text = "Net: no answer from " .. host .. ":" .. port
  end
  local input = Engine.InputState
  if input.GetKeyDown(Engine.Key.H) then
    NetScreen.FetchPage()
  end
  local world = FirstScreen.PressedAt()
  if world ~= nil and hits(world, PAGE_Y) then
    NetScreen.FetchPage()
  end
end
