-- The speaking screen: a picture and its word; the big red button records the child saying it (a ring counts
-- the seconds down), then the waveform of the recording appears and "Listen" plays it back. The recorder is a
-- MicroPhoneManager on this panel; it writes each recording as a WAV file and calls luaSDKInterface.OnStopRecord.
-- The native speech engine then scores that file: stars and the word it heard show beside the button.
SpeakingPanel = {}

local W = Widgets
W.Screen(SpeakingPanel)
local SCREEN = "Speaking"
local SECONDS = 3
local WORDS = {
    { word = "apple", chinese = "苹果" },
    { word = "cat", chinese = "小猫" },
    { word = "sun", chinese = "太阳" },
    { word = "fish", chinese = "鱼" },
}

local MESSAGES = {
    ready = "按下红色按钮，说出这个词\nPress the red button and say the word",
    listening = "我在听… 请说 “%s”  还有 %d 秒\nI'm listening… say \"%s\" · %d s left",
    done = "说得真好！按“听一听”听听你自己\nWell done! Press Listen to hear yourself",
    quiet = "好像没有听到声音，再试一次吧\nI didn't hear anything. Let's try again!",
    playing = "正在播放你的声音…\nPlaying your voice…",
    noMic = "没有找到麦克风。请大人帮忙接上麦克风再试。\nNo microphone found. Ask a grown-up to plug one in.",
    notStarted = "麦克风没有打开，请大人看看麦克风。\nThe microphone did not start. Ask a grown-up to check it.",
    great = "太棒了！我听到了 “%s”\nGreat! I heard \"%s\"",
    good = "不错！再说一次，争取更多星星\nNice! Say it again for more stars",
    again = "我听到的是 “%s”，再试一次吧\nI heard \"%s\". Let's try again!",
    noScore = "这次没能打分，再说一次吧\nNo score this time. Say it once more!",
}

-- Three stars for a clear word, one for a try that was close.
local function starsFor(score)
    if score >= 85 then return 3 elseif score >= 70 then return 2 elseif score >= 45 then return 1 end
    return 0
end

local ui = {}
-- The words to say now: the screen's own, or with a lesson running its word first.
local words = WORDS
local index = 1
local pictures = {}
local listening = false

local function mic() return SpeakingPanel.mic end

local function say(text, colour)
    if colour ~= nil then text = W.Paint(text, colour) end
    ui.message.text = text
end

local function showWord()
    local w = words[index]
    ui.word.text = w.word
    ui.chinese.text = w.chinese
    ui.picture.texture = pictures[w.word]
    if pictures[w.word] == nil and w.bundle ~= nil then
        LuaFramework.LuaHelper.GetResManager():LoadTexture2D(w.bundle, { w.word }, function(objs)
            pictures[w.word] = objs[1]
            if words[index] == w then ui.picture.texture = objs[1] end
        end)
    end
end

-- A lesson's word leads (its picture comes from the book); the screen's own words follow it.
local function wordsFor(lessonWord)
    if lessonWord == nil then return WORDS end
    local list = { { word = lessonWord.en, chinese = lessonWord.zh, bundle = "book" } }
    for _, w in ipairs(WORDS) do
        if w.word ~= lessonWord.en then table.insert(list, w) end
    end
    return list
end

local function setRecordable(on)
    ui.record:GetComponent(Button).interactable = on
    if on then ui.recordImage.color = Color(1, 1, 1, 1) else ui.recordImage.color = Color(0.55, 0.55, 0.55, 1) end
end

-- A face beside the word that answers the try: a grin for a clear word, a hug for another go.
local function face(emoji)
    if ui.face == nil then return end
    ui.face:SetActive(emoji ~= nil)
    if emoji ~= nil then Widgets.Texture("emoji_" .. emoji, function(t) ui.faceImage.sprite = t; ui.faceImage.color = Color(1, 1, 1, 1) end) end
end

local function resetResult()
    face(nil)
    ui.score.text = ""
    SpeakingPanel.scoring = false
    ui.wave:Clear()
    ui.waveHint.text = "你的声音会出现在这里 Your voice shows here"
    W.SetEnabled(ui.play, false)
end

local function countdown()
    local clip = mic().RecordedClip
    local position = mic():GetRecordPosition()
    local left = 1 - position / clip.samples
    ui.ring.fill = left
    local seconds = math.ceil(left * SECONDS)
    local w = words[index].word
    say(string.format(MESSAGES.listening, w, seconds, w, seconds), W.Accent)
end

local function stop()
    if not listening then return end
    listening = false
    UpdateBeat:Remove(SpeakingPanel.Update)
    local frames = mic():GetRecordPosition()
    mic():StopRecordAudio()
    ui.ring.fill = 0
    W.Find(SpeakingPanel.gameObject, "Ring").gameObject:SetActive(false)
    ui.wave:SetClip(mic().RecordedClip, frames)
    ui.waveHint.text = ""
    W.SetEnabled(ui.play, true)
    if ui.wave.peak < 0.01 then say(MESSAGES.quiet, W.SoftText) else say(MESSAGES.done, W.Good) end
end

function SpeakingPanel.Update()
    if not listening then return end
    if mic():IsMicrophoneRecording() then countdown() else stop() end
end

local function start()
    if mic().DeviceLength == 0 then
        say(MESSAGES.noMic, W.Error)
        return
    end
    resetResult()
    local w = words[index].word
    if not mic():StartRecordAudio(SECONDS, w, true, "en.word.score") then
        say(MESSAGES.notStarted, W.Error)
        return
    end
    listening = true
    W.Find(SpeakingPanel.gameObject, "Ring").gameObject:SetActive(true)
    ui.ring.fill = 1
    countdown()
    UpdateBeat:Add(SpeakingPanel.Update)
end

-- The big button starts a recording; pressed again while listening, it stops early.
function SpeakingPanel.Record()
    if listening then stop() else start() end
end

function SpeakingPanel.Play()
    if listening or mic().RecordedClip == nil then return end
    mic():PlayRecordAudio()
    say(MESSAGES.playing, W.Accent)
end

-- Answers of the speech engine about the recording this screen asked it to score.
local function onSpeech(event, value)
    if event == "recorded" and SpeakingPanel.gameObject.activeInHierarchy then
        SpeakingPanel.scoring = true
        ui.score.text = W.Paint("…", W.SoftText)
        local ok = pcall(function()
            SDKInterface.Instance:SDKCall("evaluateFile", { value.path, value.isWord and "word" or "sentence", value.text })
        end)
        if not ok then SpeakingPanel.scoring = false; ui.score.text = "" end
    elseif event == "result" and SpeakingPanel.scoring then
        SpeakingPanel.scoring = false
        local n = starsFor(value.score or 0)
        SpeakingPanel.stars = n
        ui.score.text = W.Paint(string.rep("★", n), W.Accent) .. W.Paint(string.rep("☆", 3 - n), W.SoftText)
            .. "\n" .. tostring(value.score or 0) .. " 分"
        local heard = value.heard or ""
        if n >= 2 then say(string.format(MESSAGES.great, heard, heard), W.Good); face("grin")
        elseif n == 1 then say(MESSAGES.good, W.Good); face("smile")
        else say(string.format(MESSAGES.again, heard, heard), W.SoftText); face("hug") end
    elseif event == "error" and SpeakingPanel.scoring then
        SpeakingPanel.scoring = false
        SpeakingPanel.stars = 0
        ui.score.text = ""
        face("thinking")
        if value.code == "silence" then say(MESSAGES.quiet, W.SoftText)
        else
            -- the speech engine's own words are for developers; the child hears that a new try is welcome
            Dev.Show("speaking.error", tostring(value.code) .. ": " .. tostring(value.message))
            say(MESSAGES.noScore, W.SoftText)
        end
    end
end

function SpeakingPanel.NextWord()
    if listening then return end
    index = index % #words + 1
    showWord()
    resetResult()
    say(MESSAGES.ready)
end

function SpeakingPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "microphone" })
    ui.face, ui.faceImage = W.Picture(W.Find(panel, "Card").gameObject, "Face", "smile", 396, 14, 72)
    ui.face:SetActive(false)
    ui.picture = W.Find(panel, "Card/Picture", "RawImage")
    ui.word = W.Find(panel, "Card/Word", "Text")
    ui.chinese = W.Find(panel, "Card/Chinese", "Text")
    ui.message = W.Find(panel, "Message", "Text")
    ui.ring = W.Find(panel, "Ring", "CountdownRing")
    ui.record = W.Find(panel, "btnRecord").gameObject
    ui.recordImage = ui.record:GetComponent(RawImage)
    ui.wave = W.Find(panel, "Wave/Line", "Waveform")
    ui.waveHint = W.Find(panel, "Wave/Hint", "Text")
    ui.play = W.Find(panel, "btnPlay").gameObject
    SpeakingPanel.mic = panel:AddComponent(MicroPhoneManager)
    ui.score = W.Label(panel, "Score", "", 44, W.Accent, 0, 0, 0, 0, TextAnchor.MiddleCenter)
    W.PlaceCentred(ui.score.gameObject, 590, 150, 190, 190)
    luaSDKInterface.listeners.speaking = onSpeech
    W.OnClick(ui.view, ui.record, SCREEN, SpeakingPanel.Record)
    W.OnClick(ui.view, ui.play, SCREEN, SpeakingPanel.Play)
    W.OnClick(ui.view, W.Find(panel, "Card/NextWord").gameObject, SCREEN, SpeakingPanel.NextWord)
    local names = {}
    for i, w in ipairs(WORDS) do names[i] = w.word end
    LuaFramework.LuaHelper.GetResManager():LoadTexture2D("speaking", names, function(objs)
        for i, w in ipairs(WORDS) do pictures[w.word] = objs[i] end
        showWord()
    end)
end

-- Each visit looks for the microphone again: a grown-up may have plugged one in meanwhile.
function SpeakingPanel.OnShow()
    local lessonWord = W.LessonWord(SCREEN)
    if lessonWord ~= nil or words ~= WORDS then
        words = wordsFor(lessonWord)
        index = 1
    end
    mic():GetMicrophoneDevice()
    W.Find(SpeakingPanel.gameObject, "Ring").gameObject:SetActive(false)
    resetResult()
    showWord()
    if mic().DeviceLength == 0 then
        say(MESSAGES.noMic, W.Error)
        setRecordable(false)
    else
        say(MESSAGES.ready)
        setRecordable(true)
    end
end

function SpeakingPanel.OnHide()
    if listening then stop() end
end
