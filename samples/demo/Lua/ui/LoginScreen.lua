-- The demo's login screen, a layer over the demo layer: the in-house account SDK's pages (LoginManager),
-- reached through the SDK manager, and a status line that names who is signed in and through which SDK.
-- Guest asks before it plays as a guest; Create fills in a made-up address and password and registers them
-- (no mail code), then offers the remembered accounts; Log in lists the remembered accounts; Facebook goes
-- through the desktop's stand-in; Log out signs the current account out; Back closes the screen. The first
-- time the screen opens it signs the newest remembered account in again. Above the buttons, the
-- development service's greeting (its common configuration) and its announcements. While a request runs,
-- the account client's request count holds the loading overlay up, which also takes the clicks.
-- No line of this file writes a password or a token, to the screen or to the log.
LoginScreen = { path = "Prefabs/UI/LoginScreen.prefab", announcementKind = 1 }

-- The SDK types the screen uses (the manager's numbers) and their names on the status line.
LoginScreen.Tarsk, LoginScreen.Facebook = 1, 2
local sdkNames = { [1] = "Tarsk", [2] = "Facebook", [4] = "GamePlayer" }

local signedIn = nil      -- { name, sdk, guest } of the account signed in, or nil
local autoLoginDone = false
-- What the last login result answers: "auto" (nothing remembered is no failure), "guest", "login", "facebook".
local attempt = nil
local statusText, statusTone = "Not signed in", "idle"
local greetingText = ""
local newsLines = { "Announcements: -", "", "" }

local tones = {
  idle = { 0.3, 0.3, 0.36 },
  ok = { 0.15, 0.55, 0.3 },
  failed = { 0.6, 0.2, 0.2 },
}

function LoginScreen.SdkName(sdk)
  return sdkNames[sdk] or ("SDK " .. tostring(sdk))
end

local function find(path)
  return LoginScreen.transform ~= nil and LoginScreen.transform:Find(path) or nil
end

local function label(path)
  local t = find(path)
  return t and t.SceneObject:GetComponent(typeof(Glix.Toolkit.TextLabel))
end

local function setLabel(path, text)
  local l = label(path)
  if l ~= nil then
    l.text = text
  end
end

local function button(path, onClick)
  find(path).SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton)).click = onClick
end

-- What the screen shows lives in these locals, so replies that come while it is closed show when it opens.
local function refresh()
  if LoginScreen.transform == nil then
    return
  end
  setLabel("lblStatus", statusText)
  local c = tones[statusTone]
  find("statusBar").SceneObject:GetComponent(typeof(Glix.Toolkit.SpriteWidget)).color = Engine.Color(c[1], c[2], c[3], 1)
  setLabel("lblGreeting", greetingText)
  for i = 1, 3 do
    setLabel("lblNews" .. i, newsLines[i] or "")
  end
end

function LoginScreen.SetStatus(text, tone)
  statusText, statusTone = text, tone or "idle"
  refresh()
end

function LoginScreen.SignedIn()
  return signedIn
end

-- ---- The page area: a title, two lines of text and up to four buttons ----

-- buttons: a list of { caption, action }; the page stays until an action or a result closes it.
function LoginScreen.ShowPage(title, text, text2, buttons)
  local page = find("Page")
  if page == nil then
    log("login: no screen for the page " .. title)
    return false
  end
  page.SceneObject:SetActive(true)
  setLabel("Page/lblTitle", title)
  setLabel("Page/lblText", text or "")
  setLabel("Page/lblText2", text2 or "")
  for i = 1, 4 do
    local b = find("Page/btn" .. i)
    local entry = buttons[i]
    b.SceneObject:SetActive(entry ~= nil)
    if entry ~= nil then
      setLabel("Page/btn" .. i .. "/lbl", entry[1])
      b.SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton)).click = function()
        LoginScreen.ClosePage()
        entry[2]()
      end
    end
  end
  log("login: page " .. title)
  return true
end

function LoginScreen.ClosePage()
  local page = find("Page")
  if page ~= nil then
    page.SceneObject:SetActive(false)
  end
end

-- ---- Results from the SDK manager's event handle ----

local function onLogin(ret)
  LoginScreen.ClosePage()
  local was = attempt
  attempt = nil
  if ret == nil then
    log("login: no login (" .. tostring(was) .. ")")
    if was == "auto" then
      LoginScreen.SetStatus("Not signed in", "idle")
    else
      LoginScreen.SetStatus("Not signed in (cancelled or failed)", "failed")
    end
    return
  end
  signedIn = { name = ret.username or ret.nid or "?", sdk = ret.sdk, guest = ret.isGuest }
  local sdk = LoginScreen.SdkName(ret.sdk)
  log("login: signed in as " .. signedIn.name .. " (" .. sdk .. (signedIn.guest and ", guest" or "") .. ")")
  LoginScreen.SetStatus("Signed in: " .. signedIn.name .. " (" .. sdk .. (signedIn.guest and " guest" or "") .. ")", "ok")
end

local function onRegister(ret)
  local account = LoginManager.registering
  LoginManager.registering = nil
  if ret == nil then
    log("login: registration failed")
    LoginScreen.SetStatus("Registration failed", "failed")
    return
  end
  log("login: registered " .. tostring(account))
  LoginScreen.SetStatus("Registered " .. tostring(account) .. ": pick it to log in", "idle")
  -- The new account is remembered now: offer the remembered accounts to log in with.
  attempt = "login"
  ioo.sdkManager:Login(LoginScreen.Tarsk)
end

local function onLogout()
  local was = signedIn
  signedIn = nil
  log("login: signed out" .. (was and (" " .. was.name) or ""))
  LoginScreen.SetStatus("Signed out", "idle")
end

local function onNotFound(sdk)
  log("login: " .. LoginScreen.SdkName(sdk) .. " is not available")
  LoginScreen.SetStatus(LoginScreen.SdkName(sdk) .. " is not available here", "failed")
end

-- Messages an SDK has for the player: its code goes to the log, its text to a tip.
local function onPopMsg(sdk, code, text)
  log("login: " .. LoginScreen.SdkName(sdk) .. " says " .. tostring(code))
  if text ~= nil and text ~= "" then
    ioo.uiManager:PopMsg(text, 0, nil)
  end
end

local function onAuthError(code, message)
  log("login: request failed " .. tostring(code))
  LoginScreen.SetStatus("Request failed (" .. tostring(code) .. ")", "failed")
end

-- The handle belongs to the manager of the moment: a restart makes a new one, so it is filled on each open.
local function fillHandle()
  local h = ioo.sdkManager.eventHandle
  h.OnLogin = onLogin
  h.OnRegister = onRegister
  h.OnLogout = onLogout
  h.OnSDKNotFound = onNotFound
  h.OnSDKPopMsg = onPopMsg
  h.OnAuthErrorHandle = onAuthError
end

-- ---- Announcements and the greeting, as JSON text from the manager ----

function LoginScreen.OnAnnounce(text)
  local reply = Json.Decode(text)
  if type(reply) ~= "table" or tostring(reply.ret) ~= "0" or type(reply.list) ~= "table" then
    local ret = type(reply) == "table" and tostring(reply.ret) or "?"
    log("login: announcements unavailable (" .. ret .. ")")
    newsLines = { "Announcements unavailable (" .. ret .. ")", "", "" }
    refresh()
    return
  end
  newsLines = {}
  for i, entry in ipairs(reply.list) do
    if i > 3 then
      break
    end
    newsLines[i] = tostring(entry.title) .. ": " .. tostring(entry.content)
  end
  if #reply.list == 0 then
    newsLines[1] = "No announcements"
  end
  log("login: announcements " .. #reply.list)
  refresh()
end

function LoginScreen.OnCommonConfig(text)
  local reply = Json.Decode(text)
  local data = type(reply) == "table" and reply.data or nil
  if type(data) ~= "table" or type(data.greeting) ~= "string" then
    log("login: no greeting")
    greetingText = ""
  else
    greetingText = data.greeting
    log("login: greeting " .. greetingText)
  end
  refresh()
end

-- ---- The layer ----

function LoginScreen.Open()
  ioo.uiManager:CreateLayer(LoginScreen.path, true, nil)
end

function LoginScreen.OnInit()
  fillHandle()
  local sdk = ioo.sdkManager
  button("btnGuest", function() attempt = "guest" sdk:GuestLogin(LoginScreen.Tarsk) end)
  button("btnCreate", function() sdk:Register(LoginScreen.Tarsk) end)
  button("btnLogin", function() attempt = "login" sdk:Login(LoginScreen.Tarsk) end)
  button("btnFacebook", function() attempt = "facebook" sdk:Login(LoginScreen.Facebook) end)
  button("btnLogout", function()
    if signedIn == nil then
      LoginScreen.SetStatus("Not signed in", "idle")
      return
    end
    sdk:Logout(signedIn.sdk)
  end)
  button("btnBack", function() ioo.uiManager:Backward(LoginScreen.gameObject) end)
  LoginScreen.ClosePage()
  refresh()
  log("LoginScreen.OnInit")
  sdk:RequestCommonConfig("LoginScreen.OnCommonConfig", false)
  sdk:RequestAnnounce(LoginScreen.announcementKind, "LoginScreen.OnAnnounce")
  if not autoLoginDone then
    autoLoginDone = true
    log("login: auto-login")
    attempt = "auto"
    sdk:TryAutoLogin()
  end
end

function LoginScreen.Destroy()
  log("LoginScreen.Destroy")
end
