-- Scene roots and audio players handed over by the host, and the screens built on them.
-- listeners: functions(name, panel) told of every screen shown. backTo: while a lesson runs, the screen that
-- Back returns to instead of home.
UIManager = { screens = {}, opening = {}, listeners = {} }

function UIManager.SetUIRoot(root) UIManager.uiRoot = root end
function UIManager.SetSceneRoot(root) UIManager.sceneRoot = root end
function UIManager.SetBgmAudio(audio) UIManager.bgmAudio = audio end
function UIManager.SetSoundAudio(audio) UIManager.soundAudio = audio end
function UIManager.SetMouseEnterAudio(audio) UIManager.mouseEnterAudio = audio end

-- The home screen is a panel: the panel manager loads "HomePanel" from the bundle "home" under the canvas.
function UIManager.Init()
    LuaFramework.LuaHelper.GetPanelManager():CreatePanel("Home", function(panel)
        UIManager.home = panel
        UIManager.current = "Home"
        HomePanel.Init(panel)
        Records.Visit("Home")
        local dev = LuaFramework.DevServices
        if dev ~= nil and dev.OpenScreen ~= "" then UIManager.Open(dev.OpenScreen) end
    end)
end

local function module(name) return _G[name .. "Panel"] end

local function show(name, panel)
    local from = UIManager.current
    if from == "Home" then UIManager.home:SetActive(false)
    elseif from ~= nil then
        if module(from).OnHide ~= nil then module(from).OnHide() end
        UIManager.screens[from]:SetActive(false)
    end
    panel:SetActive(true)
    UIManager.current = name
    Records.Visit(name)
    module(name).OnShow(panel)
    for _, f in pairs(UIManager.listeners) do f(name, panel) end
end

-- Opens a screen: the panel "NamePanel" of the bundle "name", made on the first visit and kept afterwards.
function UIManager.Open(name)
    if UIManager.current == name or UIManager.opening[name] then return end
    local panel = UIManager.screens[name]
    if panel ~= nil then
        show(name, panel)
        return
    end
    UIManager.opening[name] = true
    LuaFramework.LuaHelper.GetPanelManager():CreatePanel(name, function(p)
        UIManager.opening[name] = nil
        UIManager.screens[name] = p
        module(name).Init(p)
        show(name, p)
    end)
end

function UIManager.Back()
    local name = UIManager.current
    if name == nil or name == "Home" then return end
    if UIManager.backTo ~= nil and UIManager.backTo ~= name then
        UIManager.Open(UIManager.backTo)
        return
    end
    local m = module(name)
    -- Leaving the screen that steps hand back to (Escape, the native back) ends that run of steps too.
    if UIManager.backTo == name then
        UIManager.backTo = nil
        if m.OnLeave ~= nil then m.OnLeave() end
    end
    if m.OnHide ~= nil then m.OnHide() end
    UIManager.screens[name]:SetActive(false)
    UIManager.home:SetActive(true)
    UIManager.current = "Home"
    Records.Visit("Home")
    HomePanel.OnShow()
end

local clickClip
function UIManager.BtnPlayEffect()
    local sound = LuaFramework.LuaHelper.GetSoundManager()
    clickClip = clickClip or sound:LoadAudioClip("Sounds/click")
    if clickClip ~= nil then sound:Play(clickClip, Vector3(0, 0, 0)) end
end

function UIManager.BtnMouseEnterPlayEffect() end
