-- The progress screen for parents: from what the app has stored (the daily module statistics of JDBStat, and
-- the seconds and button presses per screen that Records keeps), a ring of time per activity over the last
-- seven days, a half ring of today's goal, a radar of skills, stars and a word of praise typed out letter by letter.
ProgressPanel = {}

local W = Widgets
W.Screen(ProgressPanel)
local SCREEN = "Progress"
local DAY = 86400
local GOAL = 3
local RING = { "#f6a623", "#4fc3f7", "#7ee2a8", "#ff8a80", "#b39ddb", "#ffd54f" }
local EMPTY = Widgets.Disabled
-- Screens that are not learning: they count for nothing here.
local NOT_LEARNING = { Home = true, Progress = true, Records = true, Login = true }
-- Which skills a screen trains, found by words in its name.
local SKILLS = {
    { key = "reading", label = "读 Reading", words = { "read", "story", "book", "karaoke", "lesson" } },
    { key = "listening", label = "听 Listening", words = { "listen", "video", "song", "picture", "sound" } },
    { key = "speaking", label = "说 Speaking", words = { "speak", "voice", "record", "say", "talk" } },
    { key = "games", label = "玩 Games", words = { "game", "play", "puzzle", "match" } },
    { key = "words", label = "词 Words", words = { "word", "picture", "spell", "card", "letter" } },
}
local PRAISE = {
    { stars = 0, text = "一起来玩一个活动吧！Let's try an activity together!" },
    { stars = 1, text = "好的开始，继续加油！A good start, keep going!" },
    { stars = 5, text = "真棒！这一周学了很多。Great work this week!" },
    { stars = 10, text = "太厉害了，你是学习小明星！You are a little star!" },
}

local ui = {}

local function title(module)
    for _, a in ipairs(Activities) do
        if a.panel == module then return (string.gsub(a.title, "^%S+ ", "")), (string.match(a.title, "^(%S+) ") or "") end
    end
    return module, ""
end

local function trains(module, skill)
    local name = string.lower(module)
    for _, w in ipairs(skill.words) do
        if string.find(name, w, 1, true) then return true end
    end
    return false
end

-- The last seven days (today last) as yyyymmdd numbers.
local function week()
    local days, t = {}, os.time()
    for k = 6, 1, -1 do table.insert(days, tonumber(os.date("%Y%m%d", t - k * DAY))) end
    table.insert(days, Util.GetYMDNow())
    return days
end

-- Everything the screen shows, added up from the stored records.
function ProgressPanel.Summary()
    local days = week()
    local today = days[#days]
    local s = { seconds = {}, presses = {}, visits = {}, today = {}, stars = 0, modules = {} }
    local function module(m)
        if NOT_LEARNING[m] then return false end
        if s.seconds[m] == nil then
            s.seconds[m], s.presses[m], s.visits[m] = 0, 0, 0
            table.insert(s.modules, m)
        end
        return true
    end
    local stat = LuaFramework.LuaHelper.GetJDBStat()
    if stat ~= nil then
        for ymd, m in string.gmatch(stat:GetLogsSince(Records.Uid(), days[1]), "(%d+) ([^\n]+)\n") do
            if module(m) then
                s.visits[m] = s.visits[m] + 1
                s.stars = s.stars + 1
                if tonumber(ymd) == today then s.today[m] = true end
            end
        end
    end
    for _, ymd in ipairs(days) do
        for m, n in pairs(Records.Counts("time", ymd)) do if module(m) then s.seconds[m] = s.seconds[m] + n end end
        for m, n in pairs(Records.Counts("press", ymd)) do if module(m) then s.presses[m] = s.presses[m] + n end end
        for _, n in pairs(Records.Counts("stars", ymd)) do s.stars = s.stars + n end
    end
    table.sort(s.modules)
    s.done = 0
    for _ in pairs(s.today) do s.done = s.done + 1 end
    s.skills = {}
    for i, skill in ipairs(SKILLS) do
        local daysPractised, minutes = 0, 0
        for _, m in ipairs(s.modules) do
            if trains(m, skill) then
                daysPractised = daysPractised + s.visits[m]
                minutes = minutes + s.seconds[m] / 60
            end
        end
        s.skills[i] = math.min(1, math.max(daysPractised / 5, minutes / 30))
    end
    return s
end

local function minutes(seconds)
    if seconds < 60 then return string.format("%d 秒 s", math.floor(seconds + 0.5)) end
    return string.format("%d 分钟 min", math.floor(seconds / 60 + 0.5))
end

-- A ring's radius is measured from its pivot, so the rings are placed by their centre.
local function chart(parent, name, x, y, w, h)
    local go = W.Object(parent, name)
    local rect = W.Place(go, x, y, w, h)
    rect.pivot = Vector2(0.5, 0.5)
    rect.anchoredPosition = Vector2(x + w / 2, -(y + h / 2))
    return go
end

function ProgressPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "chart" })

    local weekCard = W.Find(panel, "Week").gameObject
    local ringGo = chart(weekCard, "Ring", 75, 64, 240, 240)
    ui.ring = ringGo:AddComponent(UCharts.PieChart)
    ui.ring.thickness = 5
    ui.ring.raycastTarget = false
    for _, c in ipairs(RING) do ui.ring:AddColor(W.Hex(c)) end
    ui.ringNote = W.Label(weekCard, "Note", "", 20, W.SoftText, 24, 316, 342, 30, TextAnchor.MiddleCenter)
    ui.legend = {}
    for i = 1, 4 do
        local row = W.Object(weekCard, "Legend" .. i)
        W.Place(row, 24, 346 + (i - 1) * 20, 342, 20)
        W.Box(row, "Swatch", RING[i], 0, 3, 14, 14)
        local label = W.Label(row, "Label", "", 17, W.Text, 22, 0, 320, 20)
        ui.legend[i] = { row = row, label = label }
    end

    local todayCard = W.Find(panel, "Today").gameObject
    local halfGo = chart(todayCard, "Half", 55, 120, 280, 280)
    ui.half = halfGo:AddComponent(UCharts.HalfPieChart)
    ui.half.thickness = 5
    ui.half.raycastTarget = false
    ui.goal = W.Label(todayCard, "Goal", "", 40, W.Text, 24, 200, 342, 60, TextAnchor.MiddleCenter)
    ui.goalNote = W.Label(todayCard, "GoalNote", "", 24, W.Text, 24, 290, 342, 120, TextAnchor.UpperCenter)

    local skillsCard = W.Find(panel, "Skills").gameObject
    local radarGo = W.Object(skillsCard, "Radar")
    W.Place(radarGo, 95, 110, 200, 200)
    local proto = W.Label(radarGo, "Text", "", 18, W.Text, 0, 0, 120, 26, TextAnchor.MiddleCenter)
    proto.gameObject:SetActive(false)
    ui.radar = radarGo:AddComponent(UCharts.RadarChart)
    ui.radar.m_Thickness = 2
    ui.radar.m_BorderColor = Color32(201, 214, 255, 255)
    ui.skillsNote = W.Label(skillsCard, "Note", "拖动可以转动 Drag to turn it", 18, W.SoftText, 24, 380, 342, 30, TextAnchor.MiddleCenter)

    local praise = W.Find(panel, "Praise").gameObject
    ui.stars = W.Label(praise, "Stars", "", 30, W.Accent, 24, 10, 160, 80)
    W.Picture(praise, "Medal", "medal", 1106, 10, 80)
    ui.praise = W.Label(praise, "Words", "", 28, W.Text, 200, 10, 880, 80, TextAnchor.MiddleCenter)
    ui.typer = ui.praise.gameObject:AddComponent(TypewriterEffect)
    -- Fast enough that the whole line is there by the time a child looks down at it.
    ui.typer.charsPerSecond = 0.02
    ui.typer:SetFontColor(W.Text)
end

local function showWeek(s)
    local keys, values, seconds = {}, {}, 0
    for _, m in ipairs(s.modules) do seconds = seconds + s.seconds[m] end
    for _, m in ipairs(s.modules) do
        table.insert(keys, m)
        -- Before any time is counted, the days on each activity give the shares.
        if seconds > 0 then table.insert(values, s.seconds[m]) else table.insert(values, s.visits[m]) end
    end
    for i, row in ipairs(ui.legend) do
        local m = s.modules[i]
        row.row:SetActive(m ~= nil)
        if m ~= nil then
            local english, chinese = title(m)
            row.label.text = chinese .. " " .. english .. " · " .. minutes(s.seconds[m]) .. " · " .. s.visits[m] .. " 天 days"
        end
    end
    ui.ring.gameObject:SetActive(#keys > 0)
    if #keys == 0 then
        ui.ringNote.text = "还没有记录 Nothing yet"
        return
    end
    ui.ring:SetData(keys, values)
    ui.ringNote.text = "一共 In all: " .. minutes(seconds)
    ui.ring:PlayAnimation()
end

local function showToday(s)
    local done = math.min(s.done, GOAL)
    ui.half:Configure({ "done", "left" }, { done, GOAL - done }, { W.Hex(W.Good), W.Hex(EMPTY) })
    ui.half:PlayAnimation()
    -- The goal reads as met ("3 / 3" and a tick); how many activities there were is said below it.
    ui.goal.text = string.format("%d / %d", done, GOAL)
    if s.done >= GOAL then ui.goal.text = ui.goal.text .. " " .. W.Paint("<b>✓</b>", W.Good) end
    if s.done >= GOAL then
        ui.goalNote.text = string.format("目标完成！今天玩了 %d 个活动\nGoal met: %d %s today", s.done, s.done, (s.done == 1) and "activity" or "activities")
    else
        ui.goalNote.text = string.format("今天再玩 %d 个活动\nPlay %d more %s today", GOAL - done, GOAL - done, (GOAL - done == 1) and "activity" or "activities")
    end
end

local function showSkills(s)
    local labels = {}
    for i, skill in ipairs(SKILLS) do labels[i] = skill.label end
    ui.radar:SetIndicatorsAndDatas(labels, s.skills)
    ui.radar:PlayAnimation()
end

function ProgressPanel.OnShow()
    local s = ProgressPanel.Summary()
    ProgressPanel.last = s
    showWeek(s)
    showToday(s)
    showSkills(s)
    ui.stars.text = "★ × " .. s.stars
    local words = PRAISE[1].text
    for _, p in ipairs(PRAISE) do if s.stars >= p.stars then words = p.text end end
    ui.typer:StartEffect(words)
end

function ProgressPanel.OnHide() end
