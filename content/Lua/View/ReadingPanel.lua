-- The reading screen: a story with its picture. "Play" reads the whole story aloud while each word lights up
-- as it is spoken; a tap on a sentence reads just that sentence, which turns blue once it was heard to its
-- end. When every sentence was heard so, the screen says well done. Each story is its own book: the page of
-- the panel's "BookTemplate" copied afresh, since a reader lays out one story in its life.
ReadingPanel = {}

local W = Widgets
W.Screen(ReadingPanel)
local SCREEN = "Reading"
local LESSONS = {
    { name = "cat", title = "猫和帽子 The Cat and the Hat" },
    { name = "hen", title = "小红母鸡 The Little Red Hen" },
    { name = "frog", title = "青蛙弗雷德 Fred the Frog" },
}
local ROW_H, ROW_GAP = 68, 12

local ui = { buttons = {} }
local current

local function readText(path)
    local f = io.open(path, "rb")
    if f == nil then return nil end
    local s = f:read("*a")
    f:close()
    return s
end

local function showHeard()
    if current == nil then return end
    local r = current.reader
    ui.heard.text = string.format("听过的句子 Sentences heard: <b>%d / %d</b>", r:HeardSentenceCount(), r:SentenceCount())
    ui.wellDone:SetActive(r:SentenceCount() > 0 and r:IsClickAllSentences())
    if ui.wellDone.activeSelf then Mascot.LessonDone() end
end

local function showChosen(index)
    for i, b in ipairs(ui.buttons) do
        if i == index then b.img.color = W.Hex("#f6a623") else b.img.color = W.Hex("#ffd08a") end
    end
end

local function showProblem(message)
    print("reading: " .. LESSONS[current.index].name .. ": " .. tostring(message))
    local box = W.Find(current.book, "Message", "Text")
    box.text = "这个故事现在打不开，换一个吧。\nThis story cannot open now. Please pick another one."
    box.gameObject:SetActive(true)
end

function ReadingPanel.Init(panel)
    ui.panel = panel
    ui.view = W.Setup(panel, SCREEN, { picture = "books" })
    ui.template = W.Find(panel, "BookTemplate").gameObject
    ui.picture = W.Find(panel, "Side/Picture", "RawImage")
    ui.heard = W.Find(panel, "Side/Heard", "Text")
    ui.wellDone = W.Find(panel, "Side/WellDone").gameObject
    local list = W.Find(panel, "Side/Lessons").gameObject
    for i, l in ipairs(LESSONS) do
        local go, img = W.Box(list, "Lesson" .. i, "#ffd08a", 0, (i - 1) * (ROW_H + ROW_GAP), 320, ROW_H)
        W.Round(img)
        go:AddComponent(Button)
        W.Label(go, "Label", l.title, 24, W.DarkText, 16, 0, 296, ROW_H)
        ui.buttons[i] = { go = go, img = img }
        W.OnClick(ui.view, go, SCREEN, function() ReadingPanel.Open(i) end)
    end
end

function ReadingPanel.Open(index)
    local lesson = LESSONS[index]
    if current ~= nil then
        current.reader:Close()
        current.book.name = "ClosedBook"
        EngineObject.Destroy(current.book)
    end
    local book = Prefabs.Clone(ui.template, ui.panel.transform)
    book.name = "Book"
    book:SetActive(true)
    current = { index = index, book = book, reader = book:GetComponent(KSCReader) }
    ReadingPanel.story = lesson.name
    showChosen(index)
    ui.wellDone:SetActive(false)
    ui.heard.text = ""
    ui.picture.texture = nil
    LuaFramework.LuaHelper.GetResManager():LoadTexture2D("reading", { lesson.name }, function(objs)
        if current ~= nil and current.index == index and objs[1] ~= nil then ui.picture.texture = objs[1] end
    end)
    local dir = Util.AppContentPath() .. "Lessons/"
    local script = readText(dir .. lesson.name .. ".ksc")
    if script == nil then
        showProblem("no reading script " .. dir .. lesson.name .. ".ksc")
        return
    end
    local mine = current
    current.reader:LoadKSCAndMusicFile(script, dir .. lesson.name .. ".mp3",
        function(message) if current == mine then showProblem(message) end end,
        function() print("reading: the whole story was heard: " .. lesson.name) end,
        function() if current == mine then showHeard() end end)
    ReadingPanel.waitLayout(mine)
end

-- The count of sentences shows once the story is laid out; a run started with "--open Reading" reads the first
-- story aloud at once.
function ReadingPanel.waitLayout(book)
    coroutine.start(function()
        while current == book and not book.reader.isLoadOk do coroutine.step() end
        if current ~= book then return end
        showHeard()
        local dev = LuaFramework.DevServices
        if dev ~= nil and dev.OpenScreen == SCREEN and not ui.readOnOpen then
            ui.readOnOpen = true
            book.reader:WordByWordPlay()
        end
    end)
end

-- The story whose sentences have a word (its place in LESSONS), or the first story when none has it.
local storyOf = {}
function ReadingPanel.StoryWith(word)
    word = string.lower(word)
    if storyOf[word] ~= nil then return storyOf[word] end
    storyOf[word] = 1
    local dir = Util.AppContentPath() .. "Lessons/"
    for i, l in ipairs(LESSONS) do
        local script = readText(dir .. l.name .. ".ksc") or ""
        local said = {}
        for line in string.gmatch(script, "karaoke%.add%([^']*'([^']*)'") do table.insert(said, line) end
        local text = string.lower(string.gsub(table.concat(said, " "), "<[^>]*>", ""))
        if string.find(text, "%f[%a]" .. word .. "%f[%A]") ~= nil then
            storyOf[word] = i
            break
        end
    end
    return storyOf[word]
end

-- A running lesson opens the story with its word; otherwise the story read last stays open.
function ReadingPanel.OnShow()
    local lessonWord = W.LessonWord(SCREEN)
    if lessonWord ~= nil then
        local index = ReadingPanel.StoryWith(lessonWord.en)
        if current == nil or current.index ~= index then ReadingPanel.Open(index) end
    elseif current == nil then
        ReadingPanel.Open(1)
    end
end

function ReadingPanel.OnHide()
    if current ~= nil then current.reader:WordsReset() end
end
