-- Sound and video of the sample: the click of a button, the lobby's music, the lobby's sound switch
-- ("vale_BackSound" and "vale_SoundEffect", honoured at once) and its video spot, a raw image a click
-- plays a clip into with PlayVideo.
local UI = require "Logic.UI"
local Language = require "Logic.Language"

local Media = {}

Media.Template = "Prefab/modules/login/lobbymedia"
Media.ClickSound = "Sound/click"
Media.LobbyMusic = "Music/lobby"
Media.RenderTexture = "Build/VideoTexture"
Media.Video = "video/lobby.webm"
Media.VideoName = "lobby"
-- In the current language (Logic.Language).
Media.Text = Language.Texts()

local PersistentSettings = Engine.PersistentSettings

local function sound() return Halvix.Util.GetSoundManager() end

-- The login music the boot started, on "Audio/bg".
local function bootMusic()
    local bg = Engine.SceneObject.Find("Audio/bg")
    return bg ~= nil and bg:GetComponent("AudioSource") or nil
end

-- The click of a button, when sound effects are on.
function Media.Click()
    local sm = sound()
    sm:Play(sm:LoadAudioClip(Media.ClickSound), Engine.Vector3.New(0, 0, 0))
end

-- The lobby's music, or none when music is switched off; the boot's login music stops either way.
function Media.PlayMusic()
    local bg = bootMusic()
    if bg ~= nil then bg:Stop() end
    local sm = sound()
    sm:PlayBacksound(Media.LobbyMusic, sm:CanPlayBackSound())
end

-- The login screen keeps the boot's music only while music is on. The click is loaded here, so the first
-- click does not read it from the packaged resources in the middle of its frame.
function Media.HonourMusicSwitch()
    sound():LoadAudioClip(Media.ClickSound)
    if sound():CanPlayBackSound() then return end
    local bg = bootMusic()
    if bg ~= nil then bg:Stop() end
end

-- Builds the lobby's sound switch and video spot into the lobby's title bar.
function Media.Attach(lobby)
    UI.Load({ Media.Template }, function()
        local go = UI.Create(Media.Template)
        go.Name = "media"
        go.Transform:SetParent(UI.Child(lobby, "title").Transform, false)
        Media.go = go
        Media.screen = UI.Get(go, "video", "RawImage")
        Media.hint = UI.Get(go, "video/Text", "Text")
        Media.soundLabel = UI.Get(go, "sound/Text", "Text")
        local behaviour = UI.Get(go, "", "ClientBehaviour")
        behaviour.self = Media
        behaviour:AddClick(UI.Child(go, "sound"), Media.OnSoundClick)
        behaviour:AddClick(UI.Child(go, "video"), Media.OnVideoClick)
        Media.ShowSwitch()
    end)
end

function Media.SoundOn()
    local sm = sound()
    return sm:CanPlayBackSound() and sm:CanPlaySoundEffect()
end

function Media.ShowSwitch()
    if Media.soundLabel ~= nil then
        Media.soundLabel.text = Media.SoundOn() and Media.Text.soundOn or Media.Text.soundOff
    end
end

-- Both switches flip together and take effect at once: the music stops or starts, clicks go quiet or sound.
function Media.OnSoundClick()
    local on = not Media.SoundOn()
    PersistentSettings.SetInt("vale_BackSound", on and 1 or 0)
    PersistentSettings.SetInt("vale_SoundEffect", on and 1 or 0)
    Media.PlayMusic()
    Media.ShowSwitch()
    Media.Click()
end

function Media.OnVideoClick()
    Media.Click()
    local vm = Halvix.Util.GetVideoManager()
    vm:Init(Media.RenderTexture)
    Media.screen.Texture = Halvix.Util.GetResourceManager():LoadRenderTexture(Media.RenderTexture)
    Media.screen.Color = Engine.Color.White
    Media.hint.text = Media.Text.playing
    vm:PlayVideo(Media.VideoName, Media.Video, Media.OnVideoEnded)
end

-- The end of the clip (or a clip that could not play): the spot offers to play it again.
-- The last frame goes, so the offer reads on the spot's own plain colour.
Media.SpotColor = Engine.Color.New(0x10 / 255, 0x14 / 255, 0x1C / 255, 1)
function Media.OnVideoEnded(name)
    Media.ended = name
    if Media.hint == nil then return end
    Media.screen.Texture = nil
    Media.screen.Color = Media.SpotColor
    Media.hint.text = Media.Text.again
end

return Media
