-- The login screen: background, title with the content version, a name field, a "游客" (guest) button,
-- the "登录" button and a language switch (Chinese, English). Connects to the game server, logs in with the name (or the guest account the
-- host's SDK gives) and hands over to the lobby.
local UI = require "Logic.UI"
local Protocol = require "Net.Protocol"
local Media = require "Logic.Media"
require "Net.Network"
local cjson_safe = require "cjson.safe"
local Language = require "Logic.Language"

local Login = {}

Login.Template = "Prefab/modules/login/login"
-- Loaded with the login screen, so the lobby opens at once after a login.
Login.Preload = { "Prefab/modules/login/login", "Prefab/modules/login/lobby" }
Login.Background = "Build/Texture/loginbg"

-- In the current language (Logic.Language).
Login.Text = Language.Texts()

local Lobby -- required on first use: the lobby returns here when the connection ends

-- The installed content version: a release sets CONTENT_VERSION, the content packaged with the client is 1000.
function Login.ContentVersion()
    return rawget(_G, "CONTENT_VERSION") or 1000
end

-- Shows the screen (creating it on first use) with an optional status line.
function Login.Open(status)
    if Login.go ~= nil then
        Login.Show(status)
        return
    end
    UI.Load(Login.Preload, function()
        Login.Build()
        Login.Show(status)
    end)
end

function Login.Build()
    local go = UI.Create(Login.Template)
    go.Name = "login"
    Login.go = go
    local bg = UI.Get(go, "bg", "RawImage")
    bg.Texture = Halvix.Util.GetResourceManager():SetRawImageTexture(Login.Background)
    UI.Get(go, "title", "Text").text = "Vale"
    UI.Get(go, "version", "Text").text = Login.Text.version .. tostring(Login.ContentVersion())
    Login.name = UI.Get(go, "name", "InputField")
    Login.status = UI.Get(go, "status", "Text")
    Login.button = UI.Get(go, "login", "Button")
    local behaviour = UI.Get(go, "", "ClientBehaviour")
    behaviour.self = Login
    behaviour:AddClick(UI.Child(go, "login"), Login.OnLoginClick)
    Login.guest = UI.Get(go, "guest", "Button")
    behaviour:AddClick(UI.Child(go, "guest"), Login.OnGuestClick)
    behaviour:AddClick(UI.Child(go, "language"), Login.OnLanguageClick)
    -- Return in the name field logs in as the button does
    Login.name.OnSubmitEvent:AddListener(function()
        if Login.button.Interactable then Login.OnLoginClick(nil, Login) end
    end)
end

function Login.Show(status)
    Login.go:SetActive(true)
    Media.HonourMusicSwitch()
    Login.SetStatus(status or "")
    Login.button.Interactable = true
    Login.guest.Interactable = true
    network.SetListener(Login)
    Login.AutoLogin()
end

-- Opt-in for automated runs: VALE_SAMPLE_LOGIN names the player to log in as, once, when the screen first shows.
function Login.AutoLogin()
    local name = os and os.getenv and os.getenv("VALE_SAMPLE_LOGIN")
    if Login.autoDone or name == nil or name == "" then return end
    Login.autoDone = true
    Debugger.Log("Login: logging in as " .. name .. " (VALE_SAMPLE_LOGIN)")
    Login.name.Text = name
    Login.OnLoginClick(nil, Login)
end

function Login.Hide()
    if Login.go ~= nil then Login.go:SetActive(false) end
end

function Login.SetStatus(text) Login.status.text = text end

-- Removes the screen (before a restart: the next scripts build their own).
function Login.Close()
    UI.Destroy(Login.go)
    Login.go = nil
end

function Login.OnLoginClick(go, self)
    Media.Click()
    local name = UI.Trimmed(self.name)
    if name == "" then return self.SetStatus(self.Text.noName) end
    if UI.Length(name) > Protocol.MaxName then return self.SetStatus(self.Text.nameTooLong) end
    self.Begin(name)
end

-- Connects and logs in as name.
function Login.Begin(name)
    Login.pending = name
    Login.button.Interactable = false
    Login.guest.Interactable = false
    Login.SetStatus(Login.Text.connecting)
    -- a new connect supersedes any earlier connection, whose events then stay away
    network.Connect()
end

-- The switch shows the other language; a click makes it the language, remembered for the next start, and
-- builds the screen again, so every text (those of the template too) is in it.
function Login.OnLanguageClick(go, self)
    Media.Click()
    Language.Set(Language.Next())
    -- a lobby built before stays in the old language: it is built afresh at the next login
    local lobby = package.loaded["Logic.Lobby"]
    if type(lobby) == "table" and lobby.go ~= nil then lobby.Close() end
    local typed, status = self.name.Text, self.status.text
    self.Close()
    self.Build()
    self.Show()
    self.name.Text = typed
    if status ~= "" then self.SetStatus("") end
end

-- The host's SDK logs in a guest; its answer arrives later as SdkManager.OnMessage("login", json).
function Login.OnGuestClick(go, self)
    self.guest.Interactable = false
    SDKClient.GetInstance():Login()
end

function Login.OnSdkLogin(data)
    local account = cjson_safe.decode(data)
    if type(account) ~= "table" or type(account.uid) ~= "string" or account.uid == "" then
        Login.guest.Interactable = true
        return Login.SetStatus(Login.Text.guestFailed)
    end
    Login.Begin(account.uid)
end

-- Messages of the host's SDK ("login", "logout", ...), kind and data.
SdkManager = SdkManager or {}
function SdkManager.OnMessage(kind, data)
    if kind == "login" and Login.go ~= nil and Login.go.ActiveSelf then Login.OnSdkLogin(data) end
end

-- network events while the login screen listens

function Login:OnConnected()
    self.SetStatus(self.Text.loggingIn)
    network.Send(Protocol.EncodeLogin(self.pending))
end

function Login:OnConnectFailed()
    self.Show(self.Text.connectFailed)
end

function Login:OnDisconnected()
    self.Show(self.Text.disconnected)
end

function Login:OnMessage(id, msg)
    if id == Protocol.LoginResult then
        if msg.ok then
            Login.Hide()
            Lobby = Lobby or require "Logic.Lobby"
            Lobby.Open(msg.id, msg.name)
        else
            network.Close()
            self.Show(self.Text.refused .. msg.reason)
        end
    elseif id == Protocol.Error then
        self.Show(self.Text.refused .. msg.reason)
    end
end

return Login
