-- The pages the in-house account SDK asks Lua for, shown in the login screen's page area. The SDK passes
-- the actions a page calls back; what each page shows and when it calls them is the demo's choice.
-- Passwords come with some pages (the remembered accounts carry theirs); they go back to the SDK's actions
-- and nowhere else.
LoginManager = { registering = nil }

-- At most this many remembered accounts are offered; one button stays for Cancel.
local MAX_ACCOUNTS = 3
local PASSWORD_LETTERS = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789"

local function cancelPage()
  log("login: page closed")
end

-- The remembered accounts, newest first (guests are never among them): a button each logs that account in.
function LoginManager.CreateLoginPage(login, forgotPassword, changePassword, accounts)
  local buttons, n = {}, 0
  for _, account in ipairs(accounts) do
    if n == MAX_ACCOUNTS then
      break
    end
    n = n + 1
    local password = accounts[account]
    buttons[n] = { account, function()
      log("login: logging in " .. account)
      login(account, password)
    end }
  end
  buttons[n + 1] = { "Cancel", cancelPage }
  local text = n == 0 and "No remembered accounts yet: Create makes one." or "Remembered on this device, newest first:"
  LoginScreen.ShowPage("Log in", text, "", buttons)
end

function LoginManager.LoginGuestAccountHint(confirm, cancel)
  LoginScreen.ShowPage("Play as a guest?", "A guest account lives on this device only;",
    "without a bound address it cannot move to another one.",
    { { "Play as a guest", confirm }, { "Cancel", cancel } })
end

-- A made-up address and password, registered without a mail code; nobody reads mail at demo.invalid.
function LoginManager.NewAccount()
  local address = string.format("player%06d@demo.invalid", math.random(0, 999999))
  local letters = {}
  for i = 1, 12 do
    local k = math.random(1, #PASSWORD_LETTERS)
    letters[i] = PASSWORD_LETTERS:sub(k, k)
  end
  return address, table.concat(letters)
end

function LoginManager.CreateRegisterPage(register, sendMailCode)
  local address, password = LoginManager.NewAccount()
  LoginScreen.ShowPage("Create an account", "Address: " .. address,
    "Password: ************ (made up, remembered here)",
    {
      { "Register", function()
        LoginManager.registering = address
        log("login: registering " .. address)
        register(address, password, "")
      end },
      { "Cancel", cancelPage },
    })
end

-- Server-confirmed binds: the demo's game server confirms nothing, so each is refused (and logged).
SDKManager = SDKManager or {}

function SDKManager.ServerAuthBind(id, token, platformType, success, failure)
  log("login: server confirmation of " .. tostring(id) .. " (platform " .. tostring(platformType) .. ") refused: the demo's server has none")
  failure()
end
