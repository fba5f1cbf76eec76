-- The home screen: the panel "HomePanel" of the bundle "home", made by the panel manager. A carousel of big
-- cards: today's lesson first, then one card per screen of the app (Activities), then one per lesson word.
-- The centred card is the big one and a tap on it opens it; the mascot bird stays in the corner.
HomePanel = {}

local W = Widgets
local SCREEN = "Home"
local LIST = "HomeCarousel"
-- Each screen's card shows the OpenMoji picture its screen wears; a lesson card shows its word's picture.
local PICTURE = {
    Reading = "books", Speaking = "microphone", Book = "book", Video = "clapper", Cards = "cards", UIWebView = "globe",
    WordMatch = "puzzle", Pictures = "picture", Progress = "chart", Records = "clipboard", Login = "key", Parent = "hug",
}
-- Light, warm card colours in turn; today's lesson is the sunny one.
local LESSON_COLOUR = "#ffd166"
local CARD_COLOURS = { "#d6f0fb", "#ffe3c2", "#dff5d8", "#efe1fb", "#fff2b3", "#ffd9d6" }

local ui = {}

function HomePanel.Awake(panel)
    HomePanel.gameObject = panel
end

function HomePanel.Start()
    print("HomePanel.Start")
end

-- The word of the day: one of the lesson words, a new one each day.
local function todaysWord(words)
    return words[Util.GetYMDNow() % #words + 1]
end

function HomePanel.TodaysWord()
    if HomePanel.words == nil or #HomePanel.words == 0 then return { zh = "小猫", en = "cat" } end
    return todaysWord(HomePanel.words)
end

local function buildCards(words)
    local cards = {}
    local today = todaysWord(words)
    for _, a in ipairs(Activities) do
        if a.panel == "Lesson" then
            -- Today's lesson comes first, with today's word on it.
            table.insert(cards, 1, {
                id = a.panel, title = a.title, hint = today.zh .. " " .. today.en .. " · " .. a.hint,
                picture = today.en, colour = LESSON_COLOUR, open = function() LessonPanel.Begin(today) end,
            })
        else
            table.insert(cards, { id = a.panel, title = a.title, hint = a.hint, picture = PICTURE[a.panel] or "sun", open = function() UIManager.Open(a.panel) end })
        end
    end
    for i, w in ipairs(words) do
        table.insert(cards, {
            id = "Lesson" .. i, title = string.format("第 %d 课 Lesson %d", i, i), hint = w.zh .. " " .. w.en,
            picture = w.en, open = function() LessonPanel.Begin(w) end,
        })
    end
    for i, c in ipairs(cards) do c.colour = c.colour or CARD_COLOURS[(i - 1) % #CARD_COLOURS + 1] end
    return cards
end

local function showCentre(index, card)
    ui.caption.text = string.format("%s  ·  %d / %d", card.title, index + 1, #ui.cards)
end

-- Called with the panel as soon as the panel manager has made it.
function HomePanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, {})
    Mascot.Attach(panel)
    Records.Start()
    Sound.Start()
    ui.list = W.Find(panel, LIST).gameObject:GetComponent(ScrollRectCenterProxy)
    ui.caption = W.Find(panel, "Caption", "Text")
    ui.caption.text = "准备卡片… Getting the cards ready…"
    W.OnClick(ui.view, W.Find(panel, "Previous").gameObject, SCREEN, function() Carousel.GlideTo(LIST, Carousel.Centre(LIST) - 1) end)
    W.OnClick(ui.view, W.Find(panel, "Next").gameObject, SCREEN, function() Carousel.GlideTo(LIST, Carousel.Centre(LIST) + 1) end)
    HomePanel.records = W.Find(panel, "RecordsToday", "Text")
    Records.listeners.home = HomePanel.ShowRecords
    HomePanel.ShowRecords(Records.Today())
    local res = LuaFramework.LuaHelper.GetResManager()
    res:LoadScene("common", { "Words" }, function(objs)
        local words = {}
        for line in string.gmatch(objs[1].text, "[^\n]+") do
            local zh, en = string.match(line, "^(%S+)%s+(%S+)$")
            if en ~= nil then table.insert(words, { zh = zh, en = en }) end
        end
        HomePanel.words = words
        ui.cards = buildCards(words)
        local names, files, seen = {}, {}, {}
        for _, c in ipairs(ui.cards) do
            if not seen[c.picture] then
                seen[c.picture] = true
                table.insert(names, c.picture)
                table.insert(files, "emoji_" .. c.picture)
            end
        end
        res:LoadTexture2D("common", files, function(textures)
            local byName = {}
            for i, n in ipairs(names) do byName[n] = textures[i] end
            Carousel.Deck(ui.view, ui.list, SCREEN, ui.cards, byName, showCentre)
            HomePanel.listed = #ui.cards
        end)
    end)
end

-- Brings a card (a screen's panel name, "Lesson" for today's lesson) to the middle; the next tap opens it.
function HomePanel.Bring(id) return Carousel.Bring(LIST, id) end

-- The card at a place in the list (0-based).
function HomePanel.Card(index) return ui.cards[index + 1] end

function HomePanel.ShowRecords(today)
    HomePanel.records.text = "今日记录 Records today: " .. W.Paint("<b>" .. (today.actions + today.screens) .. "</b>", W.Accent)
end

function HomePanel.OnShow()
    Mascot.OnShow()
    HomePanel.ShowRecords(Records.Today())
end
