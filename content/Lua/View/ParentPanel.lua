-- The parents' corner, behind a grown-up check (press and hold for two seconds): the music and sound-effect
-- switches and the volume, which really change what plays and are remembered; the login to the game server; the
-- records with how many are still waiting to be uploaded; about and credits.
ParentPanel = {}

local W = Widgets
local SCREEN = "Parent"
local HOLD_SECONDS = 2

local CREDITS = [[Wrenly 一起学英语 · Let's learn English together

图画和表情 Pictures: OpenMoji (openmoji.org), CC BY-SA 4.0
声音 Sounds: 单词由 eSpeak NG 朗读；音乐由 SoX 制作 Words spoken by eSpeak NG; music made with SoX
语音评测 Speech: PocketSphinx · 字体 Font: Noto Sans CJK / WenQuanYi

谢谢所有开源作者！Thank you to everyone who shares their work!]]

local ui = {}

function ParentPanel.Awake(panel) ParentPanel.gameObject = panel end
function ParentPanel.Start() end

local function onOff(on) if on then return "开 on" else return "关 off" end end

local function showSwitches()
    ui.musicLabel.text = "背景音乐 Music: " .. onOff(Sound.MusicOn())
    ui.effectsLabel.text = "音效 Sound effects: " .. onOff(Sound.EffectsOn())
    ui.volumeLabel.text = string.format("音量 Volume: %d", Sound.Volume())
end

-- How many of today's records the server already has, and how many wait for the next upload.
function ParentPanel.UploadStatus()
    local w = Records.writer
    if w == nil then return "还没有记录 No records yet" end
    local waiting = math.max(0, w.PendingLogCount)
    if waiting == 0 then return "记录都已上传 All records are uploaded" end
    local english = (waiting == 1) and "1 record waits" or (waiting .. " records wait")
    return string.format("%d 条记录等待上传（每分钟一次）\n%s for the next upload (once a minute)", waiting, english)
end

local function lock(locked)
    ui.locked = locked
    ui.gate:SetActive(locked)
    ui.settings:SetActive(not locked)
    ui.about:SetActive(false)
    ui.progress.text = ""
end

-- While the hold button is down its bar fills up, so a grown-up sees the two seconds pass.
local function showHold(fraction)
    ui.fill.anchorMax = Vector2(math.max(0, math.min(1, fraction)), 1)
    ui.fill.sizeDelta = Vector2(0, 0)
end

function ParentPanel.Tick()
    if ui.holdSince == nil then return end
    showHold((World.Current.Time.Time - ui.holdSince) / HOLD_SECONDS)
end

function ParentPanel.OnHoldDown()
    if not ui.locked or ui.holdSince ~= nil then return end
    ui.holdSince = World.Current.Time.Time
    ui.progress.text = "再按一会儿… Keep holding…"
    UpdateBeat:Add(ParentPanel.Tick)
end

function ParentPanel.OnHoldUp()
    if ui.holdSince == nil then return end
    ui.holdSince = nil
    UpdateBeat:Remove(ParentPanel.Tick)
    showHold(0)
end

-- The hold button was held long enough.
function ParentPanel.OnUnlock()
    ParentPanel.OnHoldUp()
    if not ui.locked then return end
    Records.Press(SCREEN, "Unlock")
    lock(false)
    showSwitches()
    ui.status.text = ParentPanel.UploadStatus()
end

-- Login and records open from here and come back here, still unlocked.
function ParentPanel.Visit(name)
    ui.returning = true
    UIManager.backTo = SCREEN
    UIManager.Open(name)
end

function ParentPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "hug", back = function()
        UIManager.backTo = nil
        UIManager.Back()
    end })
    -- About covers the whole screen in the page's own colour.
    W.Find(panel, "About", "Image").color = W.Hex(W.Background)
    -- The switches' boxes and the volume's handle get the same soft corners as the buttons.
    for _, path in ipairs({ "Settings/Music/Box", "Settings/Music/Box/Check", "Settings/Effects/Box",
        "Settings/Effects/Box/Check", "Settings/Volume/FillArea/Fill", "Settings/Volume/HandleArea/Handle" }) do
        W.Round(W.Find(panel, path, "Image"))
    end
    ui.gate = W.Find(panel, "Gate").gameObject
    ui.settings = W.Find(panel, "Settings").gameObject
    ui.about = W.Find(panel, "About").gameObject
    ui.progress = W.Find(panel, "Gate/Progress", "Text")
    ui.hold = W.Find(panel, "Gate/Hold", "PInputPressToLua")
    ui.hold.deltaTime = HOLD_SECONDS
    ui.fill = W.Find(panel, "Gate/Hold/Fill").gameObject:EnsureRect()
    ui.musicLabel = W.Find(panel, "Settings/Music/Label", "Text")
    ui.effectsLabel = W.Find(panel, "Settings/Effects/Label", "Text")
    ui.volumeLabel = W.Find(panel, "Settings/VolumeValue", "Text")
    ui.status = W.Find(panel, "Settings/UploadStatus", "Text")
    ui.music = W.Find(panel, "Settings/Music", "Toggle")
    ui.effects = W.Find(panel, "Settings/Effects", "Toggle")
    ui.volume = W.Find(panel, "Settings/Volume", "Slider")
    ui.credits = W.Find(panel, "About/Credits", "Text")
    ui.credits.text = CREDITS
    LuaFramework.LuaHelper.GetResManager():LoadScene("common", { "CREDITS" }, function(objs)
        local file = objs ~= nil and objs[1] or nil
        if file ~= nil and file.text ~= nil and file.text ~= "" then ui.credits.text = CREDITS .. "\n\n" .. file.text end
    end)

    -- A quick tap on the hold button says what to do.
    W.OnClick(ui.view, W.Find(panel, "Gate/Hold").gameObject, SCREEN, function()
        if ui.locked then ui.progress.text = "请一直按住 2 秒 Keep holding for 2 seconds" end
    end)
    ui.view:AddToggleClick(ui.music.gameObject, function(go, on)
        if ui.syncing then return end
        Records.Press(SCREEN, "Music")
        Sound.SetMusic(on)
        showSwitches()
    end)
    ui.view:AddToggleClick(ui.effects.gameObject, function(go, on)
        if ui.syncing then return end
        Records.Press(SCREEN, "Effects")
        Sound.SetEffects(on)
        showSwitches()
    end)
    ui.volume.onValueChanged:AddListener(function(v)
        if ui.syncing then return end
        Sound.SetVolume(v)
        showSwitches()
    end)
    W.OnClick(ui.view, W.Find(panel, "Settings/LoginButton").gameObject, SCREEN, function() ParentPanel.Visit("Login") end)
    W.OnClick(ui.view, W.Find(panel, "Settings/RecordsButton").gameObject, SCREEN, function() ParentPanel.Visit("Records") end)
    W.OnClick(ui.view, W.Find(panel, "Settings/AboutButton").gameObject, SCREEN, function() ui.about:SetActive(true) end)
    W.OnClick(ui.view, W.Find(panel, "About/Close").gameObject, SCREEN, function() ui.about:SetActive(false) end)
end

-- Every visit from home starts locked; the switches show what is stored.
function ParentPanel.OnShow()
    if ui.returning then
        ui.returning = false
        UIManager.backTo = nil
        ui.status.text = ParentPanel.UploadStatus()
    else
        lock(true)
    end
    ui.syncing = true
    ui.music.isOn = Sound.MusicOn()
    ui.effects.isOn = Sound.EffectsOn()
    ui.volume.value = Sound.Volume()
    ui.syncing = false
    showSwitches()
end

function ParentPanel.OnHide() ParentPanel.OnHoldUp() end
