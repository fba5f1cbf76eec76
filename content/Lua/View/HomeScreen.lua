-- The home screen: a greeting, a button that counts and clicks, a sound toggle, a volume slider and the lessons.
HomeScreen = {}

local words = { "苹果 apple", "小猫 cat", "小狗 dog", "太阳 sun", "月亮 moon", "书 book",
                "鱼 fish", "鸟 bird", "树 tree", "花 flower", "水 water", "家 home" }

local function find(root, path, component)
    local t = root.transform:Find(path)
    if t == nil then error("home screen has no " .. path) end
    if component == nil then return t end
    return t.gameObject:GetComponent(component)
end

local function addLesson(content, i)
    local item = GameObject("Lesson" .. i)
    item.transform:SetParent(content, false)
    item:EnsureRect()
    local bg = item:AddComponent(Image)
    if i % 2 == 0 then bg.color = Color(0.22, 0.29, 0.45, 1) else bg.color = Color(0.27, 0.35, 0.53, 1) end
    item:AddComponent(LayoutElement).preferredHeight = 64
    local label = GameObject("Label")
    label.transform:SetParent(item.transform, false)
    local rect = label:EnsureRect()
    rect:StretchToParent()
    rect.offsetMin = Vector2(20, 0)
    local text = label:AddComponent(Text)
    text.text = string.format("第 %d 课  Lesson %d: %s", i, i, words[(i - 1) % #words + 1])
    text.fontSize = 28
    text.alignment = TextAnchor.MiddleLeft
    text.raycastTarget = false
end

function HomeScreen.Show(canvas)
    local home = Prefabs.Create("Templates/HomeScreen", canvas)
    local clicks = 0
    local counter = find(home, "ClickCount", "Text")
    find(home, "Button", "Button").onClick:AddListener(function()
        clicks = clicks + 1
        counter.text = "点击次数 Clicks: <color=#f6a623><b>" .. clicks .. "</b></color>"
        print("home: button clicked " .. clicks .. " times")
        UIManager.BtnPlayEffect()
    end)
    local toggleLabel = find(home, "Toggle/Label", "Text")
    find(home, "Toggle", "Toggle").onValueChanged:AddListener(function(on)
        if on then toggleLabel.text = "声音 Sound: 开 on" else toggleLabel.text = "声音 Sound: 关 off" end
    end)
    local volume = find(home, "SliderValue", "Text")
    find(home, "Slider", "Slider").onValueChanged:AddListener(function(v)
        volume.text = string.format("音量 Volume: %d", v)
    end)
    local content = find(home, "ScrollView/Viewport/Content")
    for i = 1, 24 do addLesson(content, i) end
    HomeScreen.clicks = function() return clicks end
    return home
end
