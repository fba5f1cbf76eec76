-- The records screen: today's action records and daily statistics, and what the dev server's log endpoint has
-- received so far (GET /log lists the lines of every accepted upload).
RecordsPanel = {}

local W = Widgets
W.Screen(RecordsPanel)
local SCREEN = "Records"
local SHOWN_LINES = 16
local SHOWN_NAMES = 3

local ui = {}

-- A screen by the name a parent knows from the home screen.
local function titleOf(panel)
    if panel == "Home" then return "首页 Home" end
    for _, a in ipairs(Activities or {}) do
        if a.panel == panel then return a.title end
    end
    return panel
end

-- The count and the list beside it say the same thing: how many different screens were opened today.
local function showToday(t)
    local names = {}
    for m in string.gmatch(t.modules or "", "[^,]+") do table.insert(names, titleOf(m)) end
    ui.actions.text = "按了几次 Buttons pressed: " .. W.Paint("<b>" .. t.actions .. "</b>", W.Heading)
    ui.screens.text = "去过的页面 Screens visited: " .. W.Paint("<b>" .. #names .. "</b>", W.Heading)
    Dev.Show("records.statistics", string.format("%d screen statistics today (one per screen and user)", t.screens))
    if #names == 0 then
        ui.modules.text = "今天还没有去过别的页面 No screens yet today"
    else
        -- A few names a parent can read at a glance; the count above says how many there were.
        local shown = {}
        for i = 1, math.min(#names, SHOWN_NAMES) do shown[i] = names[i] end
        local more = (#names > SHOWN_NAMES) and string.format(" … +%d", #names - SHOWN_NAMES) or ""
        ui.modules.text = "今天去过 Visited today: " .. table.concat(shown, ", ") .. more
    end
end

function RecordsPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "clipboard" })
    ui.actions = W.Find(panel, "Today/Actions", "Text")
    ui.screens = W.Find(panel, "Today/Screens", "Text")
    ui.modules = W.Find(panel, "Today/Modules", "Text")
    ui.upload = W.Find(panel, "Today/Upload", "Text")
    ui.count = W.Find(panel, "Server/Count", "Text")
    ui.lines = W.Find(panel, "Server/Lines", "Text")
    W.OnClick(ui.view, W.Find(panel, "Server/Refresh").gameObject, SCREEN, RecordsPanel.Refresh)
end

function RecordsPanel.OnShow()
    Records.listeners.records = showToday
    showToday(Records.Today())
    local url = "?"
    if Records.writer ~= nil then url = Records.writer.SendLogsUrl end
    Dev.Show("records.upload", "uploads to " .. url)
    ui.upload.text = "每分钟上传一次。\nSent once a minute."
    RecordsPanel.Refresh()
end

function RecordsPanel.OnHide()
    Records.listeners.records = nil
end

-- What the server holds, newest first: the raw lines go to the developer overlay, a parent sees the count.
function RecordsPanel.Refresh()
    if W.Offline() then
        ui.count.text = W.Paint("没有网络 No internet", W.Error)
        ui.lines.text = W.OfflineZh .. "\n" .. W.OfflineEn
        return
    end
    ui.count.text = "读取中 Loading…"
    LuaFramework.LuaHelper.GetNetManager():Get(LuaFramework.DevServices.DevServer .. "/log", function(request)
        local lines = {}
        for line in string.gmatch(request.downloadHandler.text or "", "[^\n]+") do table.insert(lines, line) end
        ui.count.text = string.format("共 %d 条 %d records uploaded so far", #lines, #lines)
        local first = math.max(1, #lines - SHOWN_LINES + 1)
        local shown = {}
        for i = #lines, first, -1 do table.insert(shown, lines[i]) end
        Dev.Show("records.server", table.concat(shown, "\n"))
        if #shown == 0 then
            ui.lines.text = "还没有上传，一分钟内会传第一批。\nNothing uploaded yet: the first notes go up within a minute."
        else
            ui.lines.text = W.Paint("都保存好了 All saved", W.Good)
        end
    end, function(err)
        Dev.Show("records.server", "GET /log failed: " .. tostring(err))
        ui.count.text = W.Paint("网络错误 Network error", W.Error)
        ui.lines.text = "现在看不到上传的记录，请稍后按“刷新”。\nThe uploads cannot be seen now. Tap Refresh later."
    end, "")
end
