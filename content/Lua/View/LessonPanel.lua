-- A lesson: the picture and the word with its sound, then the app's own screens one after another (reading with
-- karaoke, speaking with a score, a video, the word game), each with a "Next" button while the lesson runs, and
-- stars at the end. Back on a step comes back here; the lesson remembers how far it got.
LessonPanel = {}

local W = Widgets
local SCREEN = "Lesson"
LessonPanel.STEPS = {
    { panel = "Lesson", title = "看一看 Look" },
    { panel = "Reading", title = "读一读 Read" },
    { panel = "Speaking", title = "说一说 Say" },
    { panel = "Video", title = "唱一唱 Sing" },
    { panel = "WordMatch", title = "连一连 Play" },
}
local NEXT = "LessonNext"

local ui = {}
-- The running lesson: word { zh, en }, step (1-based index into STEPS), done (steps finished), finished.
LessonPanel.state = nil

function LessonPanel.Awake(panel) LessonPanel.gameObject = panel end
function LessonPanel.Start() end

-- Stars for the steps a child finished: all of them is three.
function LessonPanel.StarsFor(done)
    if done >= #LessonPanel.STEPS then return 3 elseif done >= 3 then return 2 elseif done >= 1 then return 1 end
    return 0
end

-- Starts a lesson on a word from home.
function LessonPanel.Begin(word)
    LessonPanel.state = { word = word, step = 1, done = 0, finished = false }
    UIManager.backTo = SCREEN
    UIManager.Open(SCREEN)
end

local function say()
    local s = LessonPanel.state
    if s ~= nil then Sound.Say("Sounds/Words/" .. s.word.en) end
end

local function finish()
    local s = LessonPanel.state
    s.finished = true
    s.stars = LessonPanel.StarsFor(s.done)
    Records.AddStars(SCREEN, s.stars)
    Mascot.LessonDone()
end

-- The current step is done: on to the next screen, or back here for the stars.
function LessonPanel.Next()
    local s = LessonPanel.state
    if s == nil or s.finished then return end
    s.done = s.done + 1
    s.step = s.step + 1
    local step = LessonPanel.STEPS[s.step]
    if step == nil then
        finish()
        UIManager.Open(SCREEN)
    else
        UIManager.Open(step.panel)
    end
end

-- Leaves the lesson for home (from Back or after the stars).
function LessonPanel.Leave()
    UIManager.backTo = nil
    LessonPanel.state = nil
    UIManager.Back()
end

local function showSteps()
    local s = LessonPanel.state
    for i, row in ipairs(ui.steps) do
        local colour = W.Card
        if s ~= nil and (i < s.step or s.finished) then colour = W.Good
        elseif s ~= nil and i == s.step then colour = W.Accent end
        row.box.color = W.Hex(colour)
        row.label.color = W.Hex((colour == W.Card) and W.Text or W.DarkText)
    end
end

local function buildSteps(panel)
    local holder = W.Find(panel, "Steps").gameObject
    ui.steps = {}
    local w, gap = 192, 20
    for i, step in ipairs(LessonPanel.STEPS) do
        local go, box = W.NewCard(holder, "Step" .. i, (i - 1) * (w + gap), 0, w, 64, "Row")
        local label = W.Label(go, "Label", i .. " " .. step.title, 24, W.Text, nil, nil, nil, nil, TextAnchor.MiddleCenter)
        ui.steps[i] = { go = go, box = box, label = label }
    end
end

-- The "Next" button a step screen shows while a lesson runs; made once per screen.
local function nextButton(name, panel)
    local t = panel.transform:Find(NEXT)
    local running = LessonPanel.state ~= nil and not LessonPanel.state.finished and name ~= SCREEN
        and LessonPanel.STEPS[LessonPanel.state.step] ~= nil and LessonPanel.STEPS[LessonPanel.state.step].panel == name
    if t == nil then
        if not running then return end
        local go, img = W.NewCard(panel, NEXT, nil, nil, nil, nil, "Accent")
        local rect = go:GetComponent(RectTransform)
        rect.anchorMin = Vector2(1, 0)
        rect.anchorMax = Vector2(1, 0)
        rect.pivot = Vector2(1, 0)
        rect.sizeDelta = Vector2(300, 84)
        rect.anchoredPosition = Vector2(-24, 24)
        -- A screen whose own controls fill that corner says where the button goes instead.
        local step = rawget(_G, name .. "Panel")
        if step ~= nil and step.PlaceLessonNext ~= nil then step.PlaceLessonNext(rect) end
        go:AddComponent(Button).targetGraphic = img
        W.Label(go, "Label", "下一步 Next ›", 30, W.DarkText, nil, nil, nil, nil, TextAnchor.MiddleCenter)
        W.OnClick(panel:GetComponent(LuaFramework.LuaBehaviour), go, name, function() LessonPanel.Next() end)
        t = go.transform
    end
    t.gameObject:SetActive(running)
    if running then t:SetAsLastSibling() end
end

function LessonPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "glowing_star", back = function() LessonPanel.Leave() end })
    -- The stars cover the whole screen in the page's own colour.
    W.Find(panel, "Stars", "Image").color = W.Hex(W.Background)
    ui.title = W.Find(panel, "Title", "Text")
    ui.picture = W.Find(panel, "Picture", "RawImage")
    ui.word = W.Find(panel, "Word", "Text")
    ui.meaning = W.Find(panel, "Meaning", "Text")
    ui.help = W.Find(panel, "Help", "Text")
    ui.go = W.Find(panel, "Go/Label", "Text")
    ui.stars = W.Find(panel, "Stars").gameObject
    ui.row = W.Find(panel, "Stars/Row", "Text")
    ui.message = W.Find(panel, "Stars/Message", "Text")
    ui.detail = W.Find(panel, "Stars/Detail", "Text")
    buildSteps(panel)
    W.OnClick(ui.view, W.Find(panel, "Stars/Home").gameObject, SCREEN, function() LessonPanel.Leave() end)
    W.OnClick(ui.view, W.Find(panel, "Listen").gameObject, SCREEN, function() say() end)
    W.OnClick(ui.view, W.Find(panel, "Go").gameObject, SCREEN, function()
        local s = LessonPanel.state
        if s == nil then return end
        if s.step == 1 then LessonPanel.Next() else UIManager.Open(LessonPanel.STEPS[s.step].panel) end
    end)
    UIManager.listeners.lesson = nextButton
end

local function showWord(s)
    ui.title.text = "今日课程 Today's lesson: " .. s.word.en
    ui.word.text = "<b>" .. s.word.en .. "</b>"
    ui.meaning.text = s.word.zh
    ui.picture.texture = nil
    LuaFramework.LuaHelper.GetResManager():LoadTexture2D("book", { s.word.en }, function(textures)
        if LessonPanel.state == s then ui.picture.texture = textures[1] end
    end)
    if s.step == 1 then
        ui.help.text = "看图，听一听，跟着说 Look at the picture, listen and say it"
        ui.go.text = "下一步 Next: " .. LessonPanel.STEPS[2].title .. " ›"
        say()
    else
        ui.help.text = "继续这一课 Let's go on with the lesson"
        ui.go.text = "继续 Go on: " .. LessonPanel.STEPS[s.step].title .. " ›"
    end
end

local function showStars(s)
    local row = ""
    for i = 1, 3 do row = row .. ((i <= s.stars) and "★" or "☆") end
    ui.row.text = row
    if s.stars == 3 then
        ui.message.text = "太棒了！你学会了 " .. s.word.en .. "！Well done, you learned " .. s.word.en .. "!"
    else
        ui.message.text = "做得好！今天的词是 " .. s.word.en .. "  Good job! Today's word: " .. s.word.en
    end
    ui.detail.text = string.format("完成 %d / %d 步，得到 %d 颗星 %d of %d steps, %d stars", s.done, #LessonPanel.STEPS, s.stars, s.done, #LessonPanel.STEPS, s.stars)
end

function LessonPanel.OnShow()
    -- Opened without a card (from the developer's --open): today's lesson.
    if LessonPanel.state == nil then
        LessonPanel.state = { word = HomePanel.TodaysWord(), step = 1, done = 0, finished = false }
        UIManager.backTo = SCREEN
    end
    local s = LessonPanel.state
    ui.stars:SetActive(s.finished)
    showSteps()
    if s.finished then showStars(s) else showWord(s) end
end

function LessonPanel.OnHide() end

-- Left for home by a back key rather than the lesson's own buttons: the lesson is over.
function LessonPanel.OnLeave() LessonPanel.state = nil end
