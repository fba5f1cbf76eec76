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
