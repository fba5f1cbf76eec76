-- A centring carousel over a data list of any length. Only a short window of item objects exists at a time:
-- after each drag the list asks CheckUpdateItem, and the window slides by adding items at one end and giving
-- items back to the pool at the other, so the centred item always has the same number of neighbours.
-- The host calls Carousel.OnCenterItem / CheckUpdateItem / OnUpdateItem with the list's object name first.
Carousel = {}

local lists = {}

-- proxy: the list's ScrollRectCenterProxy; count: data items; fill(item, index): dresses an item object for a
-- data index (0-based); onCentre(index): the centred data item changed; window: objects kept (odd).
function Carousel.Attach(proxy, count, fill, onCentre, window)
    local c = { proxy = proxy, count = count, fill = fill, onCentre = onCentre, window = window or 9, first = 0, last = -1, centre = 0 }
    c.half = math.floor(c.window / 2)
    proxy.luaModel = "Carousel"
    lists[proxy.gameObject.name] = c
    for i = 0, math.min(c.window, count) - 1 do
        fill(proxy:NewItemAtEnd(i).gameObject, i)
        c.last = i
    end
    proxy:ResetContent()
    return c
end

function Carousel.Get(name) return lists[name] end

-- The data index of the centred item.
function Carousel.Centre(name)
    local c = lists[name]
    return c.first + c.proxy.IndexCenter
end

-- Glides the item of a data index in the window to the centre, as if the child had dragged it there.
function Carousel.GlideTo(name, index)
    local c = lists[name]
    if index < c.first or index > c.last then return end
    c.proxy:SetCenterItem(index - c.first)
    c.proxy:OnCenter(index - c.first)
    c.proxy.scrollRect:StopGlide()
    Carousel.CheckUpdateItem(name)
end

function Carousel.OnCenterItem(name, index)
    local c = lists[name]
    if c == nil then return end
    c.centre = index
    if c.onCentre ~= nil then c.onCentre(index) end
end

function Carousel.CheckUpdateItem(name)
    local c = lists[name]
    if c == nil then return end
    local p = c.proxy
    while p.IndexCenter > c.half and c.last < c.count - 1 do
        c.last = c.last + 1
        c.fill(p:NewItemAtEnd(c.last).gameObject, c.last)
        p:DeleteItemAtStart()
        c.first = c.first + 1
    end
    while p.IndexCenter < c.half and c.first > 0 do
        c.first = c.first - 1
        c.fill(p:NewItemAtStart(c.first).gameObject, c.first)
        p:DeleteItemAtEnd()
        c.last = c.last - 1
    end
end

-- Far cards fade a little as well as shrink, when the list asks for it: the item's face (its first child)
-- carries a CanvasGroup.
local faded = setmetatable({}, { __mode = "k" })
function Carousel.OnUpdateItem(name, item, closeness)
    local c = lists[name]
    if c == nil or c.proxy.impactTYpe == ImpactType.Scale then return end
    local group = faded[item]
    if group == nil then
        group = item.transform:GetChild(0).gameObject:GetComponent("CanvasGroup") or false
        faded[item] = group
    end
    if group then group.alpha = 0.7 + 0.3 * closeness end
end

-- A deck of big cards on a carousel. cards: { id, title, hint, picture, colour, open } in order; textures: the
-- pictures by name. A tap on the centred card opens it, a tap on a side card glides it to the middle first.
-- Every tap is recorded with the card's id, so the records name what was chosen.
local DECK_COLOURS = { "#4a6fa5", "#e07a5f", "#3d9970", "#8e6cc2", "#d4a017", "#2a9d8f" }

function Carousel.Deck(view, proxy, screen, cards, textures, onCentre)
    local name = proxy.gameObject.name
    local clickable = {}
    local function tapped(item)
        local index = tonumber(string.sub(item.name, 6))
        if index == nil or cards[index + 1] == nil then return end
        Records.Press(screen, "Card" .. cards[index + 1].id)
        if index == Carousel.Centre(name) then cards[index + 1].open() else Carousel.GlideTo(name, index) end
    end
    local function fill(item, index)
        local card = cards[index + 1]
        local face = item.transform:Find("Face")
        local faceImage = face.gameObject:GetComponent(Image)
        faceImage.color = Widgets.Hex(card.colour or DECK_COLOURS[index % #DECK_COLOURS + 1])
        Widgets.Round(faceImage)
        face:Find("Title").gameObject:GetComponent(Text).text = "<b>" .. card.title .. "</b>"
        face:Find("Hint").gameObject:GetComponent(Text).text = card.hint
        face:Find("Picture").gameObject:GetComponent(RawImage).texture = textures[card.picture]
        local id = item.InstanceId
        if not clickable[id] then
            clickable[id] = true
            view:AddClick(item, tapped)
        end
    end
    local c = Carousel.Attach(proxy, #cards, fill, function(index) if onCentre then onCentre(index, cards[index + 1]) end end, 9)
    c.cards = cards
    if onCentre then onCentre(0, cards[1]) end
    return c
end

-- The data index of the card with this id, or nil.
function Carousel.IndexOf(name, id)
    local c = lists[name]
    if c == nil or c.cards == nil then return nil end
    for i, card in ipairs(c.cards) do if card.id == id then return i - 1 end end
    return nil
end

-- Brings the card with this id to the middle, a card at a time, as the arrows do.
function Carousel.Bring(name, id)
    local target = Carousel.IndexOf(name, id)
    if target == nil then return false end
    local guard = 0
    while Carousel.Centre(name) ~= target and guard < 1000 do
        local step = (target > Carousel.Centre(name)) and 1 or -1
        Carousel.GlideTo(name, Carousel.Centre(name) + step)
        guard = guard + 1
    end
    return Carousel.Centre(name) == target
end
