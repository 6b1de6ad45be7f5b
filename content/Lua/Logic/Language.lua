-- The sample's two languages, Chinese and English: the texts of templates (by the index their Lanuage
-- component holds) and of the scripts (by name). The choice is kept in the persistent settings.
local Protocol = require "Net.Protocol"

local Language = {}

Language.Key = "vale_Language"
Language.Default = "zh"
-- The switch on the login screen goes through these in turn.
Language.Order = { "zh", "en" }

local strings = {
    zh = {
        [1] = "请输入名字", [2] = "游客", [3] = "登录", [4] = "English",
        [5] = "大厅", [6] = "在线玩家", [7] = "说点什么…", [8] = "发送", [9] = "退出", [10] = "播放视频",
        version = "版本 ",
        noName = "请输入名字",
        nameTooLong = "名字最多 " .. Protocol.MaxName .. " 个字",
        connecting = "正在连接服务器…",
        loggingIn = "正在登录…",
        connectFailed = "无法连接服务器，请稍后再试",
        disconnected = "与服务器的连接已断开",
        refused = "登录失败：",
        guestFailed = "游客登录失败",
        me = "我：", meSuffix = "（我）",
        joined = "%s 进入了大厅",
        left = "%s 离开了大厅",
        chatTooLong = "一条消息最多 " .. Protocol.MaxChat .. " 个字",
        chatRefused = "消息未发送：含有不当内容",
        server = "服务器：",
        soundOn = "声音：开", soundOff = "声音：关", play = "播放视频", playing = "", again = "再播一次",
    },
    en = {
        [1] = "Your name", [2] = "Guest", [3] = "Log in", [4] = "中文",
        [5] = "Lobby", [6] = "Online", [7] = "Say something…", [8] = "Send", [9] = "Log out", [10] = "Play video",
        version = "Version ",
        noName = "Please enter a name",
        nameTooLong = "A name has at most " .. Protocol.MaxName .. " characters",
        connecting = "Connecting to the server…",
        loggingIn = "Logging in…",
        connectFailed = "Cannot reach the server, please try again later",
        disconnected = "The connection to the server was lost",
        refused = "Login failed: ",
        guestFailed = "Guest login failed",
        me = "Me: ", meSuffix = " (me)",
        joined = "%s joined the lobby",
        left = "%s left the lobby",
        chatTooLong = "A message has at most " .. Protocol.MaxChat .. " characters",
        chatRefused = "Not sent: the message has unsuitable words",
        server = "Server: ",
        soundOn = "Sound: on", soundOff = "Sound: off", play = "Play video", playing = "", again = "Play again",
    },
}

local function stored()
    local code = Engine.PersistentSettings.GetString(Language.Key, Language.Default)
    if strings[code] == nil then
        Debugger.LogWarning("Language: stored language " .. tostring(code) .. " is not one of the sample's; using " .. Language.Default)
        return Language.Default
    end
    return code
end

Language.current = stored()

-- The text of a key (a template index or a script name) in the current language, else in the default one.
function Language.Get(key)
    local s = strings[Language.current][key] or strings[Language.Default][key]
    if s == nil then
        Debugger.LogError("Language: no text for " .. tostring(key))
        return tostring(key)
    end
    return s
end

-- Chooses a language and remembers it for the next start.
function Language.Set(code)
    if strings[code] == nil then error("no language " .. tostring(code), 2) end
    Language.current = code
    Engine.PersistentSettings.SetString(Language.Key, code)
    Engine.PersistentSettings.Save()
    Debugger.Log("Language: " .. code)
end

-- The language after the current one.
function Language.Next()
    for i, code in ipairs(Language.Order) do
        if code == Language.current then return Language.Order[i % #Language.Order + 1] end
    end
    return Language.Default
end

-- A table whose fields read the current language's texts: Login.Text.noName and the like.
function Language.Texts(names)
    return setmetatable({}, {
        __index = function(_, name)
            return Language.Get(names and names[name] or name)
        end,
    })
end

-- Lanuage components ask the global LanguageManager for the text of their index when they wake.
LanguageManager = { GetString = function(index) return Language.Get(index) end }

return Language
