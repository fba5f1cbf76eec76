-- Scene roots and audio players handed over by the host, and the screens built on them.
UIManager = {}

function UIManager.SetUIRoot(root) UIManager.uiRoot = root end
function UIManager.SetSceneRoot(root) UIManager.sceneRoot = root end
function UIManager.SetBgmAudio(audio) UIManager.bgmAudio = audio end
function UIManager.SetSoundAudio(audio) UIManager.soundAudio = audio end
function UIManager.SetMouseEnterAudio(audio) UIManager.mouseEnterAudio = audio end

-- The home screen is a panel: the panel manager loads "HomePanel" from the bundle "home" under the canvas.
function UIManager.Init()
    LuaFramework.LuaHelper.GetPanelManager():CreatePanel("Home", function(panel)
        UIManager.home = panel
        HomePanel.Init(panel)
    end)
end

local clickClip
function UIManager.BtnPlayEffect()
    local sound = LuaFramework.LuaHelper.GetSoundManager()
    clickClip = clickClip or sound:LoadAudioClip("Sounds/click")
    if clickClip ~= nil then sound:Play(clickClip, Vector3(0, 0, 0)) end
end

function UIManager.BtnMouseEnterPlayEffect() end
