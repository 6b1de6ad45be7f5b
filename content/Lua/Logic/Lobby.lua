-- The lobby: who is online, the chat (a scrolling list) and a line to send chat with.
local UI = require "Logic.UI"
local Protocol = require "Net.Protocol"
local Media = require "Logic.Media"
require "Net.Network"
local cjson_safe = require "cjson.safe"
local Language = require "Logic.Language"

local Lobby = {}

Lobby.Template = "Prefab/modules/login/lobby"
-- Chat lines kept on screen; older ones are dropped.
Lobby.MaxLines = 100
-- The panels that slide in when the lobby opens, and from how far to the side (canvas units).
Lobby.Slides = { { path = "players", dx = -420 }, { path = "chat", dx = 960 } }
-- The emoji picker's grid: columns, cell side and gap.
Lobby.EmojiGrid = { columns = 4, cell = 48, gap = 8 }

-- In the current language (Logic.Language); "refused" is the language table's "chatRefused".
Lobby.Text = Language.Texts({ refused = "chatRefused" })

local Login -- the screen to go back to when the connection ends

-- Shows the lobby of the logged-in player (creating the screen on first use) and asks for the player list.
function Lobby.Open(id, name)
    Lobby.myId, Lobby.myName = id, name
    Lobby.players = { { id = id, name = name } }
    network.SetListener(Lobby)
    if Lobby.go ~= nil then
        Lobby.Show()
        return
    end
    UI.Load({ Lobby.Template }, function()
        Lobby.Build()
        Lobby.Show()
    end)
end

function Lobby.Build()
    local go = UI.Create(Lobby.Template)
    go.Name = "lobby"
    Lobby.go = go
    Lobby.me = UI.Get(go, "title/me", "Text")
    Lobby.list = UI.Get(go, "players/list", "Text")
    Lobby.scroll = UI.Get(go, "chat", "ScrollRect")
    Lobby.content = UI.Child(go, "chat/viewport/content")
    Lobby.item = UI.Child(go, "chat/viewport/content/item")
    Lobby.input = UI.Get(go, "chatInput", "InputField")
    Lobby.status = UI.Get(go, "status", "Text")
    Lobby.lines = {}
    local behaviour = UI.Get(go, "", "ClientBehaviour")
    behaviour.self = Lobby
    behaviour:AddClick(UI.Child(go, "send"), Lobby.OnSendClick)
    behaviour:AddClick(UI.Child(go, "title/logout"), Lobby.OnLogoutClick)
    Media.Attach(go)
    Lobby.BuildSlides(go)
    Lobby.BuildEmojiPicker(go, behaviour)
    -- Return sends too, and the field stays ready for the next line
    Lobby.input.OnSubmitEvent:AddListener(function()
        Lobby.SendTyped()
        Lobby.input:ActivateInputField()
    end)
end

function Lobby.BuildSlides(go)
    Lobby.slide = UI.Get(go, "", "UIAnimationGroup")
    Lobby.slides = {}
    for _, s in ipairs(Lobby.Slides) do
        local slide = { anim = UI.Get(go, s.path, "UIAnimation"), transform = UI.Child(go, s.path).Transform, dx = s.dx }
        -- the motion stops where its last step put it, which a long frame leaves short of the end
        slide.anim.End = function()
            slide.transform.LocalPosition = slide.anim.EndPos
            slide.moving = false
        end
        Lobby.slides[#Lobby.slides + 1] = slide
    end
end

-- Slides the panels in from the sides to where the layout puts them.
function Lobby.SlideIn()
    for _, s in ipairs(Lobby.slides) do
        -- a slide cut short (the lobby hidden mid-way) left the panel off its place
        if s.moving then s.transform.LocalPosition = s.anim.EndPos end
        local p = s.transform.LocalPosition
        s.anim.EndPos = p
        s.anim.StarPos = Engine.Vector3.New(p.X + s.dx, p.Y, p.Z)
        s.moving = true
    end
    Lobby.slide:Init()
    Lobby.slide:StartMove()
end

-- The picker: one button per emoji of the sheet, cut out by the panel's EmojiSelect; a press adds its tag
-- ("#1") to the chat field, which the chat lines then show as the picture.
function Lobby.BuildEmojiPicker(go, behaviour)
    local panel = UI.Child(go, "chatInput/emojiPanel")
    Lobby.emojiPanel = panel
    -- waking the panel once runs the picker's set-up, which cuts the sprites
    panel:SetActive(true)
    panel:SetActive(false)
    local select = UI.Get(panel, "", "EmojiSelect")
    local template = UI.Child(panel, "cell")
    local grid = Lobby.EmojiGrid
    for i = 0, select.emojiCount - 1 do
        local sprite = select:GetSprite(i)
        -- named "asset id-tag"
        local tag = sprite.Name:match("^%-?%d+%-(.+)$")
        local cell = Engine.SceneObject.Instantiate(template, panel.Transform)
        cell.Name = "emoji" .. i
        cell:GetComponent("Image").Sprite = sprite
        local col, row = i % grid.columns, math.floor(i / grid.columns)
        cell.Transform.AnchoredPosition = Engine.Vector2.New(grid.gap + col * (grid.cell + grid.gap), -grid.gap - row * (grid.cell + grid.gap))
        cell:SetActive(true)
        behaviour:AddClick(cell, function() Lobby.PickEmoji(tag) end)
    end
    local button = UI.Child(go, "chatInput/emoji")
    if select.emojiCount > 1 then button:GetComponent("Image").Sprite = select:GetSprite(1) end
    behaviour:AddClick(button, Lobby.OnEmojiClick)
end

function Lobby.OnEmojiClick(go, self)
    Media.Click()
    self.emojiPanel:SetActive(not self.emojiPanel.ActiveSelf)
end

function Lobby.PickEmoji(tag)
    Media.Click()
    Lobby.input.Text = Lobby.input.Text .. tag
    Lobby.emojiPanel:SetActive(false)
    Lobby.input:ActivateInputField()
end

function Lobby.Show()
    Lobby.go:SetActive(true)
    Lobby.emojiPanel:SetActive(false)
    Lobby.SlideIn()
    Media.PlayMusic()
    Lobby.me.text = Lobby.Text.me .. Lobby.myName
    Lobby.status.text = ""
    Lobby.input.Text = ""
    Lobby.ClearChat()
    Lobby.ShowPlayers()
    network.Send(Protocol.EncodeLobbyRequest())
    Debugger.Log("Lobby: entered as " .. Lobby.myName)
end

function Lobby.Hide()
    if Lobby.go ~= nil then Lobby.go:SetActive(false) end
end

function Lobby.Close()
    UI.Destroy(Lobby.go)
    Lobby.go = nil
end

function Lobby.ShowPlayers()
    local names = {}
    for i, p in ipairs(Lobby.players) do
        names[i] = p.id == Lobby.myId and (p.name .. Lobby.Text.meSuffix) or p.name
    end
    Lobby.list.text = table.concat(names, "\n")
end

local function findPlayer(id)
    for i, p in ipairs(Lobby.players) do
        if p.id == id then return i, p end
    end
end

-- Adds a line at the bottom of the chat and scrolls to it.
function Lobby.AddLine(text)
    local line = Engine.SceneObject.Instantiate(Lobby.item, Lobby.content.Transform)
    line.Name = "line"
    -- chat lines draw emoji tags, so rich text is on: a "<" typed by a player must not become markup
    line:GetComponent("Text").text = (text:gsub("<", "＜"))
    line:SetActive(true)
    local lines = Lobby.lines
    lines[#lines + 1] = line
    if #lines > Lobby.MaxLines then UI.Destroy(table.remove(lines, 1)) end
    Lobby.scroll.VerticalNormalizedPosition = 0
end

function Lobby.ClearChat()
    for _, line in ipairs(Lobby.lines) do UI.Destroy(line) end
    Lobby.lines = {}
end

-- The chat lines on screen, oldest first.
function Lobby.ChatLines()
    local texts = {}
    for i, line in ipairs(Lobby.lines) do texts[i] = line:GetComponent("Text").text end
    return texts
end

-- Sends the typed line, if any, and empties the field.
function Lobby.SendTyped()
    local text = UI.Trimmed(Lobby.input)
    if text == "" then return end
    if UI.Length(text) > Protocol.MaxChat then
        Lobby.status.text = Lobby.Text.chatTooLong
        return
    end
    if not Lobby.Allowed(text) then
        Lobby.status.text = Lobby.Text.refused
        return
    end
    Lobby.status.text = ""
    network.Send(Protocol.EncodeChat(text))
    Lobby.input.Text = ""
end

-- Asks the moderation service about a line. Only its verdict "block" stops the line; when the service
-- gives no verdict (not set up, unreachable, refused our signature) the line goes out, with a warning.
function Lobby.Allowed(text)
    local answer = Halvix.Util.CheckPB(text, tostring(Lobby.myId))
    local verdict = cjson_safe.decode(answer)
    if type(verdict) == "table" and verdict.code == 0 and verdict.suggestion ~= nil then
        return verdict.suggestion ~= "block"
    end
    Debugger.LogWarning("chat: no moderation verdict (" .. tostring(answer) .. "), line sent unchecked")
    return true
end

function Lobby.OnSendClick(go, self) Media.Click() self.SendTyped() end

-- Leaves the lobby: the server hears it, and the login screen comes back without a complaint.
function Lobby.OnLogoutClick(go, self)
    Media.Click()
    network.Send(Protocol.EncodeLogout())
    network.Close()
    self.Leave("")
end

-- Back to the login screen with the reason.
function Lobby.Leave(reason)
    Lobby.Hide()
    Login = Login or require "Logic.Login"
    Login.Open(reason)
end

-- network events while the lobby listens

function Lobby:OnConnectFailed()
    Login = Login or require "Logic.Login"
    self.Leave(Login.Text.connectFailed)
end

function Lobby:OnDisconnected()
    Login = Login or require "Logic.Login"
    self.Leave(Login.Text.disconnected)
end

function Lobby:OnMessage(id, msg)
    if self.go == nil then return end
    if id == Protocol.Lobby then
        self.players = msg.players
        self.ShowPlayers()
    elseif id == Protocol.ChatMessage then
        self.AddLine(msg.name .. ": " .. msg.text)
    elseif id == Protocol.PlayerJoined then
        if not findPlayer(msg.id) then table.insert(self.players, { id = msg.id, name = msg.name }) end
        self.ShowPlayers()
        self.AddLine(string.format(self.Text.joined, msg.name))
    elseif id == Protocol.PlayerLeft then
        local i, p = findPlayer(msg.id)
        if i then
            table.remove(self.players, i)
            self.ShowPlayers()
            self.AddLine(string.format(self.Text.left, p.name))
        end
    elseif id == Protocol.Error then
        self.status.text = self.Text.server .. msg.reason
    end
end

return Lobby
