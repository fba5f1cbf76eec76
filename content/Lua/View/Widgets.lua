-- Small helpers shared by the demo screens: finding template parts, the palette, and rows built at run time.
Widgets = {}

local function hex(s, alpha)
    local r, g, b = string.match(s, "^#(%x%x)(%x%x)(%x%x)$")
    if r == nil then error("not a colour: " .. tostring(s)) end
    return Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, alpha or 1)
end
Widgets.Hex = hex

-- The home panel's palette.
Widgets.Background = "#2b3a55"
Widgets.Card = "#1d2740"
Widgets.Row = "#2b3a55"
Widgets.Accent = "#f6a623"
Widgets.Text = "#ffffff"
Widgets.SoftText = "#c9d6ff"
Widgets.DarkText = "#2b1d00"
Widgets.Error = "#ff8a80"
Widgets.Good = "#7ee2a8"

-- Whether a local file can be read (a packed page, a cached picture).
function Widgets.FileExists(path)
    local f = io.open(path, "rb")
    if f == nil then return false end
    f:close()
    return true
end

function Widgets.Find(root, path, component)
    local t = root.transform:Find(path)
    if t == nil then error(root.name .. " has no " .. path) end
    if component == nil then return t end
    return t.gameObject:GetComponent(component)
end

-- A rectangle measured from the parent's top-left corner, y downwards.
function Widgets.Place(go, x, y, w, h)
    local rect = go:EnsureRect()
    rect.anchorMin = Vector2(0, 1)
    rect.anchorMax = Vector2(0, 1)
    rect.pivot = Vector2(0, 1)
    rect.anchoredPosition = Vector2(x, -y)
    rect.sizeDelta = Vector2(w, h)
    return rect
end

function Widgets.Object(parent, name)
    local go = GameObject(name)
    go.transform:SetParent(parent.transform, false)
    go:EnsureRect()
    return go
end

function Widgets.Box(parent, name, colour, x, y, w, h)
    local go = Widgets.Object(parent, name)
    if x ~= nil then Widgets.Place(go, x, y, w, h) end
    local img = go:AddComponent(Image)
    img.color = hex(colour)
    return go, img
end

function Widgets.Label(parent, name, text, size, colour, x, y, w, h, alignment)
    local go = Widgets.Object(parent, name)
    if x ~= nil then Widgets.Place(go, x, y, w, h) else go:EnsureRect():StretchToParent() end
    local label = go:AddComponent(Text)
    label.text = text
    label.fontSize = size
    label.color = hex(colour)
    label.alignment = alignment or TextAnchor.MiddleLeft
    label.raycastTarget = false
    return label
end

-- Colours a text: the rich-text tag the home panel uses.
function Widgets.Paint(text, colour)
    return "<color=" .. colour .. ">" .. text .. "</color>"
end

-- Registers a click with the screen's view; every press is also written as an action record.
function Widgets.OnClick(view, go, screen, handler)
    view:AddClick(go, function(btn)
        Records.Press(screen, btn.name)
        handler(btn)
    end)
end

-- A button's look follows whether it can be pressed.
function Widgets.SetEnabled(go, on)
    go:GetComponent(Button).interactable = on
    local img = go:GetComponent(Image)
    if on then img.color = hex(Widgets.Accent) else img.color = hex("#6b7280") end
end
