-- The lesson cards: a carousel of big cards, one per screen of the app (from Activities) and one per lesson
-- word. Slide the cards; the card in the middle is the big one, and a tap on it opens it. A tap on a card at
-- the side slides it to the middle first. Only a few card objects exist at a time (View/Carousel.lua).
CardsPanel = {}

local W = Widgets
W.Screen(CardsPanel)
local SCREEN = "Cards"
local LIST = "Carousel"
-- Each screen's card shows one of the book's pictures.
local PICTURE = { Pictures = "flower", Records = "tree", Login = "home", Book = "cat", Lesson = "moon" }
local ui = {}

-- The cards in order: the screens first, then the lessons.
local function buildCards(words)
    local cards = {}
    for _, a in ipairs(Activities) do
        if a.panel ~= SCREEN then
            table.insert(cards, { id = a.panel, title = a.title, hint = a.hint, picture = PICTURE[a.panel] or "sun", open = function() UIManager.Open(a.panel) end })
        end
    end
    for i, w in ipairs(words) do
        local zh, en = string.match(w, "^(%S+)%s+(%S+)$")
        if en ~= nil and BookPanel.PageOf(en) ~= nil then
            table.insert(cards, {
                id = "Lesson" .. i, title = string.format("第 %d 课 Lesson %d", i, i), hint = zh .. " " .. en, picture = en,
                open = function()
                    BookPanel.startWord = en
                    UIManager.Open("Book")
                end,
            })
        end
    end
    return cards
end

local function showCentre(index)
    local card = ui.cards[index + 1]
    ui.caption.text = string.format("%s  ·  %d / %d", card.title, index + 1, #ui.cards)
end

function CardsPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "cards" })
    ui.list = W.Find(panel, LIST).gameObject:GetComponent(ScrollRectCenterProxy)
    ui.caption = W.Find(panel, "Caption", "Text")
    ui.caption.text = "准备卡片… Getting the cards ready…"
    W.OnClick(ui.view, W.Find(panel, "Previous").gameObject, SCREEN, function() Carousel.GlideTo(LIST, Carousel.Centre(LIST) - 1) end)
    W.OnClick(ui.view, W.Find(panel, "Next").gameObject, SCREEN, function() Carousel.GlideTo(LIST, Carousel.Centre(LIST) + 1) end)
    local res = LuaFramework.LuaHelper.GetResManager()
    res:LoadScene("common", { "Words" }, function(objs)
        local words = {}
        for w in string.gmatch(objs[1].text, "[^\n]+") do table.insert(words, w) end
        ui.cards = buildCards(words)
        local names, seen = {}, {}
        for _, c in ipairs(ui.cards) do
            if not seen[c.picture] then seen[c.picture] = true; table.insert(names, c.picture) end
        end
        res:LoadTexture2D("book", names, function(textures)
            ui.textures = {}
            for i, n in ipairs(names) do ui.textures[n] = textures[i] end
            Carousel.Deck(ui.view, ui.list, SCREEN, ui.cards, ui.textures, showCentre)
            ui.ready = true
        end)
    end)
end

function CardsPanel.OnShow() end
