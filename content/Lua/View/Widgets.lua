-- What every screen shares: the palette and its roles, the look laid over a template when its panel opens
-- (rounded cards, big buttons, pictures), the panel set-up with its Back button, kind messages, and rows
-- built at run time.
require "View/Dev"
Widgets = {}

local function hex(s, alpha)
    local r, g, b = string.match(s, "^#(%x%x)(%x%x)(%x%x)$")
    if r == nil then error("not a colour: " .. tostring(s)) end
    return Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, alpha or 1)
end
Widgets.Hex = hex

-- The palette: light and warm, dark brown type, one orange for what can be tapped. Screens name roles, not colours.
Widgets.Background = "#fff4e3"
Widgets.Card = "#ffffff"
Widgets.Row = "#fff0d6"
Widgets.Accent = "#f7931e"
Widgets.Heading = "#d9641a"
Widgets.Text = "#4a3426"
Widgets.SoftText = "#86674f"
Widgets.DarkText = "#3b2412"
Widgets.Error = "#d64541"
Widgets.Good = "#2e9e5b"
Widgets.Disabled = "#e6ddd0"
Widgets.DisabledText = "#a8998a"
Widgets.Sky = "#d6f0fb"
Widgets.OnColour = "#ffffff"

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

-- The colours the templates were drawn with, by the role each plays; the style pass paints the role instead.
local TEMPLATE_ROLES = {
    image = {
        ["#2b3a55"] = "Row", ["#1d2740"] = "Card", ["#f6a623"] = "Accent", ["#3a4660"] = "Disabled",
        ["#51607f"] = "Row", ["#4a6fa5"] = "Sky", ["#34507e"] = "Sky",
    },
    text = {
        ["#ffffff"] = "Text", ["#c9d6ff"] = "SoftText", ["#f6a623"] = "Heading", ["#2b1d00"] = "DarkText",
        ["#7ee2a8"] = "Good", ["#ff8a80"] = "Error", ["#e8eeff"] = "Text",
    },
}
-- Shapes cut from the rounded picture; buttons get the same corners, so short ones look like pills.
local ROUNDED = { Card = true, Row = true, Accent = true, Disabled = true, Sky = true }
local ROUND, ROUND_BORDER = "ui_round", 28
-- The smallest tap target a six-year-old's finger hits without trying, at 1280×720.
Widgets.MinTap = 64

local function hexOf(c)
    local function byte(v) return math.floor(v * 255 + 0.5) end
    return string.format("#%02x%02x%02x", byte(c.r), byte(c.g), byte(c.b))
end
Widgets.HexOf = hexOf

local function dark(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b < 0.4 end

-- Pictures of the bundle "common" (the OpenMoji pictures and the rounded shape), loaded once and shared.
local textures, waiting = {}, {}
function Widgets.Texture(name, apply)
    if textures[name] ~= nil then apply(textures[name]) return end
    if waiting[name] ~= nil then table.insert(waiting[name], apply) return end
    waiting[name] = { apply }
    LuaFramework.LuaHelper.GetResManager():LoadTexture2D("common", { name }, function(objs)
        local t = objs and objs[1]
        local calls = waiting[name]
        waiting[name] = nil
        if t == nil then print("Widgets: no picture " .. name .. " in the bundle common") return end
        textures[name] = t
        for _, f in ipairs(calls) do f(t) end
    end)
end

-- Gives an image the rounded shape, keeping its colour; a picture already on it stays.
function Widgets.Round(img)
    if img.sprite ~= nil then return end
    Widgets.Texture(ROUND, function(t)
        if img.sprite ~= nil and img.sprite ~= t then return end
        img.sprite = t
        img.type = ImageType.Sliced
        img.sliceBorder = ROUND_BORDER
    end)
end

-- An OpenMoji picture ("cat", "star", "trophy", "smile", ...) in a square, never taking taps.
function Widgets.Picture(parent, name, emoji, x, y, size)
    local go = Widgets.Object(parent, name)
    if x ~= nil then Widgets.Place(go, x, y, size, size) end
    local img = go:AddComponent(Image)
    img.preserveAspect = true
    img.raycastTarget = false
    img.color = Color(1, 1, 1, 0)
    Widgets.Texture("emoji_" .. emoji, function(t)
        img.sprite = t
        img.color = Color(1, 1, 1, 1)
    end)
    return go, img
end

-- A rounded card of the palette's Card colour.
function Widgets.NewCard(parent, name, x, y, w, h, role)
    local go, img = Widgets.Box(parent, name, Widgets[role or "Card"], x, y, w, h)
    Widgets.Round(img)
    return go, img
end

-- A big rounded button with a label; the view's clicks reach it through Widgets.OnClick.
function Widgets.NewButton(parent, name, text, x, y, w, h)
    local go, img = Widgets.NewCard(parent, name, x, y, w, math.max(h, Widgets.MinTap), "Accent")
    go:AddComponent(Button).targetGraphic = img
    Widgets.Label(go, "Label", text, 26, Widgets.DarkText, nil, nil, nil, nil, TextAnchor.MiddleCenter)
    return go, img
end

local function styleImage(go, img, isRoot)
    local role = TEMPLATE_ROLES.image[hexOf(img.color)]
    if isRoot then role = "Background" end
    if role ~= nil then img.color = hex(Widgets[role], img.color.a) end
    if not isRoot and (ROUNDED[role] or go:GetComponent(Button) ~= nil) then Widgets.Round(img) end
end

local function styleText(label, onDark)
    local role = TEMPLATE_ROLES.text[hexOf(label.color)]
    if role == nil or (onDark and role == "Text") then return end
    label.color = hex(Widgets[role], label.color.a)
end

-- Buttons shorter than a finger grow to the smallest tap target; rows in a layout keep the layout's size.
local function growTap(go)
    if go:GetComponent(Button) == nil or go:GetComponent(LayoutElement) ~= nil then return end
    local rect = go:EnsureRect()
    if rect.anchorMin.Y ~= rect.anchorMax.Y or rect.sizeDelta.Y >= Widgets.MinTap then return end
    rect.sizeDelta = Vector2(rect.sizeDelta.X, Widgets.MinTap)
end

local function styleTree(go, isRoot, onDark)
    local img = go:GetComponent(Image)
    if img ~= nil then
        styleImage(go, img, isRoot)
        if img.color.a > 0.5 then onDark = dark(img.color) end
    end
    local label = go:GetComponent(Text)
    if label ~= nil then styleText(label, onDark) end
    growTap(go)
    local t = go.transform
    for i = 0, t.childCount - 1 do styleTree(t:GetChild(i).gameObject, false, onDark) end
end

-- The style pass a screen gets when its panel opens: the palette's roles on the template's colours, rounded
-- cards and buttons, big tap targets, and the screen's picture at the top right (options.picture, an emoji).
function Widgets.Style(panel, options)
    styleTree(panel, true, false)
    if options ~= nil and options.picture ~= nil then
        local go = Widgets.Picture(panel, "ScreenPicture", options.picture)
        local rect = go:EnsureRect()
        rect.anchorMin = Vector2(1, 1)
        rect.anchorMax = Vector2(1, 1)
        rect.pivot = Vector2(1, 1)
        rect.anchoredPosition = Vector2(-40, -14)
        rect.sizeDelta = Vector2(84, 84)
    end
end

-- The hooks the view behaviour calls on every screen's module before Init.
function Widgets.Screen(module)
    module.Awake = module.Awake or function(panel) module.gameObject = panel end
    module.Start = module.Start or function() end
    return module
end

-- What every screen does when its panel is made: the view behaviour, the style pass, and the Back button
-- (options.back replaces the plain way home). Returns the view behaviour.
function Widgets.Setup(panel, screen, options)
    options = options or {}
    local view = panel:GetComponent(LuaFramework.LuaBehaviour)
    Widgets.Style(panel, options)
    local back = panel.transform:Find("Back")
    if back ~= nil then
        Widgets.OnClick(view, back.gameObject, screen, options.back or function() UIManager.Back() end)
    end
    return view
end

-- The short tap sound of buttons, for controls whose changes do not come as clicks (toggles, sliders).
function Widgets.Tap()
    if UIManager ~= nil and UIManager.BtnPlayEffect ~= nil then UIManager.BtnPlayEffect() end
end

-- A message a child or parent meets: Chinese, then the same in English, in a role's colour.
function Widgets.Say(label, zh, en, role)
    label.text = Widgets.Paint(zh .. "  " .. en, Widgets[role or "SoftText"])
end

-- Offline: the platform reports no network (netAvailable false in the settings). Screens that need the
-- network say so instead of waiting for a request that cannot go out.
Widgets.OfflineZh = "没有连上网络。请连上网络再试。"
Widgets.OfflineEn = "No internet. Connect, then try again."
function Widgets.Offline()
    return rawget(_G, "Util") ~= nil and Util.NetAvailable == false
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
    if on then img.color = hex(Widgets.Accent) else img.color = hex(Widgets.Disabled) end
    -- The label fades with the button, so a child sees there is nothing to press.
    local label = go.transform:Find("Label")
    if label ~= nil then
        local text = label.gameObject:GetComponent(Text)
        if text ~= nil then text.color = hex(on and Widgets.DarkText or Widgets.DisabledText) end
    end
end

-- The word of the running lesson ({ zh, en }) when this screen is the lesson's step now; nil otherwise, and the
-- screen shows its own words.
function Widgets.LessonWord(screen)
    local lesson = rawget(_G, "LessonPanel")
    local s = lesson and lesson.state
    if s == nil or s.finished then return nil end
    local step = lesson.STEPS[s.step]
    if step == nil or step.panel ~= screen then return nil end
    return s.word
end

-- A rectangle given as on the 1280×720 design (from its top-left corner, y downwards) but held by the middle
-- of the parent, so it stays beside the screen's centred blocks in a window of any shape.
function Widgets.PlaceCentred(go, x, y, w, h)
    local rect = go:EnsureRect()
    rect.anchorMin = Vector2(0.5, 0.5)
    rect.anchorMax = Vector2(0.5, 0.5)
    rect.pivot = Vector2(0, 1)
    rect.anchoredPosition = Vector2(x - 640, 360 - y)
    rect.sizeDelta = Vector2(w, h)
    return rect
end
