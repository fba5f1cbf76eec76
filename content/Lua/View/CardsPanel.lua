-- The lesson cards: a carousel of big cards, one per screen of the app (from Activities) and one per lesson
-- word. Slide the cards; the card in the middle is the big one, and a tap on it opens it. A tap on a card at
-- the side slides it to the middle first. Only a few card objects exist at a time (View/Carousel.lua).
CardsPanel = {}

local W = Widgets
W.Screen(CardsPanel)
local SCREEN = "Cards"
local LIST = "Carousel"
-- Each screen's card shows one of the book's pictures.
local PICTURE = { Pictures = "flower", Records = "tree", Login = "home", Book = "cat" }
local COLOURS = { "#4a6fa5", "#e07a5f", "#3d9970", "#8e6cc2", "#d4a017", "#2a9d8f" }

local ui = { clickable = {} }

-- The cards in order: the screens first, then the lessons.
local function buildCards(words)
    local cards = {}
    for _, a in ipairs(Activities) do
        if a.panel ~= SCREEN then
            table.insert(cards, { title = a.title, hint = a.hint, picture = PICTURE[a.panel] or "sun", open = function() UIManager.Open(a.panel) end })
        end
    end
    for i, w in ipairs(words) do
        local zh, en = string.match(w, "^(%S+)%s+(%S+)$")
        if en ~= nil and BookPanel.PageOf(en) ~= nil then
            table.insert(cards, {
                title = string.format("第 %d 课 Lesson %d", i, i), hint = zh .. " " .. en, picture = en,
                open = function()
                    BookPanel.startWord = en
                    UIManager.Open("Book")
                end,
            })
        end
    end
    return cards
end

local function dataIndex(item) return tonumber(string.sub(item.name, 6)) end

local function onCard(item)
    local index = dataIndex(item)
    if index == nil then return end
    if index == Carousel.Centre(LIST) then
        ui.cards[index + 1].open()
    else
        Carousel.GlideTo(LIST, index)
    end
end

-- Dresses a card object (new or reused from the pool) for a data index.
local function fill(item, index)
    local card = ui.cards[index + 1]
    local face = item.transform:Find("Face")
    face.gameObject:GetComponent(Image).color = W.Hex(COLOURS[index % #COLOURS + 1])
    face:Find("Title").gameObject:GetComponent(Text).text = "<b>" .. card.title .. "</b>"
    face:Find("Hint").gameObject:GetComponent(Text).text = card.hint
    face:Find("Picture").gameObject:GetComponent(RawImage).texture = ui.textures[card.picture]
    local id = item.InstanceId
    if not ui.clickable[id] then
        ui.clickable[id] = true
        W.OnClick(ui.view, item, SCREEN, onCard)
    end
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
            Carousel.Attach(ui.list, #ui.cards, fill, showCentre, 9)
            showCentre(0)
            ui.ready = true
        end)
    end)
end

function CardsPanel.OnShow() end
