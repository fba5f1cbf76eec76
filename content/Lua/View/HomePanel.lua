-- The home screen: the panel "HomePanel" of the bundle "home", made by the panel manager. Its view behaviour
-- calls HomePanel.Awake and HomePanel.Start; the buttons are registered with that behaviour, which delivers
-- their clicks once per frame. The lesson words come from the bundle "common", which "home" depends on.
-- The row of buttons at the bottom opens the demo screens; the label under it counts today's records.
HomePanel = {}

local function find(root, path, component)
    local t = root.transform:Find(path)
    if t == nil then error("home panel has no " .. path) end
    if component == nil then return t end
    return t.gameObject:GetComponent(component)
end

local function addRow(content, name, row, caption)
    local item = GameObject(name)
    item.transform:SetParent(content, false)
    item:EnsureRect()
    local bg = item:AddComponent(Image)
    if row % 2 == 0 then bg.color = Color(0.22, 0.29, 0.45, 1) else bg.color = Color(0.27, 0.35, 0.53, 1) end
    item:AddComponent(LayoutElement).preferredHeight = 64
    local label = GameObject("Label")
    label.transform:SetParent(item.transform, false)
    local rect = label:EnsureRect()
    rect:StretchToParent()
    rect.offsetMin = Vector2(20, 0)
    local text = label:AddComponent(Text)
    text.text = caption
    text.fontSize = 28
    text.alignment = TextAnchor.MiddleLeft
    text.raycastTarget = false
    return item
end

-- The list starts with the app's screens (a tap opens one), then the lessons' words.
local function addActivities(view, content)
    for i, a in ipairs(Activities) do
        local item = addRow(content, "Activity" .. a.panel, i, Widgets.Paint("<b>" .. a.title .. "</b>", Widgets.Accent) .. "  " .. a.hint)
        item:AddComponent(Button)
        item:AddComponent(HitAudio) -- a short note from the native sound pool on every tap
        Widgets.OnClick(view, item, "Home", function() UIManager.Open(a.panel) end)
    end
    return #Activities
end

function HomePanel.Awake(panel)
    HomePanel.gameObject = panel
    HomePanel.clicks = 0
end

function HomePanel.Start()
    print("HomePanel.Start")
end

-- Called with the panel as soon as the panel manager has made it.
function HomePanel.Init(panel)
    local view = panel:GetComponent(LuaFramework.LuaBehaviour)
    Mascot.Attach(panel)
    Records.Start()
    local counter = find(panel, "ClickCount", "Text")
    Widgets.OnClick(view, find(panel, "Button").gameObject, "Home", function(go)
        HomePanel.clicks = HomePanel.clicks + 1
        counter.text = "点击次数 Clicks: <color=#f6a623><b>" .. HomePanel.clicks .. "</b></color>"
        print("home: " .. go.name .. " clicked " .. HomePanel.clicks .. " times")
    end)
    local toggleLabel = find(panel, "Toggle/Label", "Text")
    view:AddToggleClick(find(panel, "Toggle").gameObject, function(go, on)
        Records.Press("Home", go.name)
        if on then toggleLabel.text = "声音 Sound: 开 on" else toggleLabel.text = "声音 Sound: 关 off" end
    end)
    local volume = find(panel, "SliderValue", "Text")
    find(panel, "Slider", "Slider").onValueChanged:AddListener(function(v)
        volume.text = string.format("音量 Volume: %d", v)
    end)
    Widgets.OnClick(view, find(panel, "LoginButton").gameObject, "Home", function() UIManager.Open("Login") end)
    Widgets.OnClick(view, find(panel, "PicturesButton").gameObject, "Home", function() UIManager.Open("Pictures") end)
    Widgets.OnClick(view, find(panel, "RecordsButton").gameObject, "Home", function() UIManager.Open("Records") end)
    HomePanel.records = find(panel, "RecordsToday", "Text")
    Records.listeners.home = HomePanel.ShowRecords
    HomePanel.ShowRecords(Records.Today())
    local content = find(panel, "ScrollView/Viewport/Content")
    LuaFramework.LuaHelper.GetResManager():LoadScene("common", { "Words" }, function(objs)
        local words = {}
        for w in string.gmatch(objs[1].text, "[^\n]+") do table.insert(words, w) end
        local first = addActivities(view, content)
        for i = 1, 24 do
            addRow(content, "Lesson" .. i, first + i, string.format("第 %d 课  Lesson %d: %s", i, i, words[(i - 1) % #words + 1]))
        end
        HomePanel.listed = first + 24
    end)
end

function HomePanel.ShowRecords(today)
    HomePanel.records.text = "今日记录 Records today: " .. Widgets.Paint("<b>" .. (today.actions + today.screens) .. "</b>", Widgets.Accent)
end

function HomePanel.OnShow()
    Mascot.OnShow()
    HomePanel.ShowRecords(Records.Today())
end
