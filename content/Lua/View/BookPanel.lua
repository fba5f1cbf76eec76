-- The picture book: one page per word, with its picture, the word in Chinese and English and a short line to
-- read together. Swipe the page, tap it, or press the arrows to turn; the dots below show where you are.
-- The paged view (ScrollPage) glides to the nearest page after a swipe; its marks (ScrollPageMark) keep one dot
-- per page and light the current one.
BookPanel = {}

local W = Widgets
W.Screen(BookPanel)
local SCREEN = "Book"

-- In the order of the lesson words (bundle "common").
BookPanel.pages = {
    { word = "apple", zh = "苹果", line = "An apple is red and sweet.", lineZh = "苹果红红的，甜甜的。" },
    { word = "cat", zh = "小猫", line = "The cat says meow.", lineZh = "小猫喵喵叫。" },
    { word = "dog", zh = "小狗", line = "The dog says woof.", lineZh = "小狗汪汪叫。" },
    { word = "sun", zh = "太阳", line = "The sun is hot and bright.", lineZh = "太阳又热又亮。" },
    { word = "moon", zh = "月亮", line = "The moon comes out at night.", lineZh = "月亮晚上出来。" },
    { word = "book", zh = "书", line = "I read a book.", lineZh = "我读一本书。" },
    { word = "fish", zh = "鱼", line = "A fish swims in the sea.", lineZh = "鱼在海里游。" },
    { word = "bird", zh = "鸟", line = "A bird sings on a branch.", lineZh = "小鸟在树枝上唱歌。" },
    { word = "tree", zh = "树", line = "The tree is tall and green.", lineZh = "大树又高又绿。" },
    { word = "flower", zh = "花", line = "A flower smells nice.", lineZh = "花儿香香的。" },
    { word = "water", zh = "水", line = "I drink water.", lineZh = "我喝水。" },
    { word = "home", zh = "家", line = "This is my home.", lineZh = "这是我的家。" },
}

local ui = {}

local function pageOf(word)
    for i, p in ipairs(BookPanel.pages) do
        if p.word == word then return i end
    end
    return nil
end
BookPanel.PageOf = pageOf

local function makePage(i, page, texture)
    local go = W.Object(ui.pages, "Page" .. i)
    go:AddComponent(LayoutElement).preferredWidth = 900
    local bg = go:AddComponent(Image)
    bg.color = W.Hex("#fffaf0")
    go:AddComponent(Button)
    local picture = W.Object(go, "Picture")
    W.Place(picture, 40, 60, 480, 360)
    local raw = picture:AddComponent(RawImage)
    raw.texture = texture
    raw.raycastTarget = false
    W.Label(go, "Word", "<b>" .. page.word .. "</b>", 72, "#e65100", 540, 90, 340, 90, TextAnchor.MiddleCenter)
    W.Label(go, "Chinese", page.zh, 52, "#37474f", 540, 185, 340, 70, TextAnchor.MiddleCenter)
    W.Label(go, "Line", page.line .. "\n" .. page.lineZh, 26, "#455a64", 540, 280, 340, 110, TextAnchor.MiddleCenter)
    W.OnClick(ui.view, go, SCREEN, function() BookPanel.Turn(1) end)
    return go
end

local function showPage(count, index)
    ui.current = index
    ui.number.text = string.format("第 %d 页 / 共 %d 页 · Page %d of %d", index + 1, count, index + 1, count)
    W.SetEnabled(ui.previous, index > 0)
    W.SetEnabled(ui.next, index < count - 1)
end

-- A tap on a dot turns to its page: each dot is a finger-sized target around a small mark.
local function wireDots()
    local dots = ui.dots.transform
    for i = 0, dots.childCount - 1 do
        local go = dots:GetChild(i).gameObject
        if not ui.wired[go.InstanceId] then
            ui.wired[go.InstanceId] = true
            local page = i
            ui.view:AddToggleClick(go, function(_, on)
                if ui.marking or not on or page == ui.current then return end
                Records.Press(SCREEN, "Dot")
                BookPanel.Turn(page - ui.current)
            end)
        end
    end
end

function BookPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "book" })
    ui.book = W.Find(panel, "Book").gameObject
    ui.pages = W.Find(panel, "Book/Pages").gameObject
    ui.paged = ui.book:GetComponent(ScrollPage)
    ui.marks = ui.book:GetComponent(ScrollPageMark)
    ui.number = W.Find(panel, "PageNumber", "Text")
    ui.dots = W.Find(panel, "Dots").gameObject
    ui.wired = {}
    ui.previous = W.Find(panel, "Previous").gameObject
    ui.next = W.Find(panel, "Next").gameObject
    ui.current = 0
    -- The dots follow the pages; the page number and the arrows follow too.
    ui.paged.OnPageChanged = function(count, index)
        ui.marking = true
        ui.marks:OnScrollPageChanged(count, index)
        ui.marking = false
        showPage(count, index)
        wireDots()
        UIManager.BtnPlayEffect()
        -- The book was asked for a word before its pages were counted.
        if ui.wanted ~= nil then BookPanel.Open(ui.wanted) end
    end
    W.OnClick(ui.view, ui.previous, SCREEN, function() BookPanel.Turn(-1) end)
    W.OnClick(ui.view, ui.next, SCREEN, function() BookPanel.Turn(1) end)
    local names = {}
    for i, p in ipairs(BookPanel.pages) do names[i] = p.word end
    ui.number.text = "打开书… Opening the book…"
    LuaFramework.LuaHelper.GetResManager():LoadTexture2D("book", names, function(textures)
        for i, p in ipairs(BookPanel.pages) do makePage(i, p, textures[i]) end
    end)
end

-- Turns by a number of pages (−1 back, 1 on); the view glides there and reports the page.
function BookPanel.Turn(by)
    local index = ui.current + by
    if index < 0 or index >= #BookPanel.pages then return end
    ui.paged.currentPageIndex = index
    ui.paged:SetOnPageChanged(index)
end

-- Opens the book at a word's page (the first page for an unknown word), as soon as the pages are there.
function BookPanel.Open(word)
    ui.wanted = word
    if ui.paged.pageCount == 0 then return end
    ui.wanted = nil
    local i = pageOf(word) or 1
    BookPanel.Turn(i - 1 - ui.current)
end

function BookPanel.OnShow()
    if BookPanel.startWord ~= nil then
        BookPanel.Open(BookPanel.startWord)
        BookPanel.startWord = nil
    end
end
