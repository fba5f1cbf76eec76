-- The records screen: today's action records and daily statistics, and what the dev server's log endpoint has
-- received so far (GET /log lists the lines of every accepted upload).
RecordsPanel = {}

local W = Widgets
W.Screen(RecordsPanel)
local SCREEN = "Records"
local SHOWN_LINES = 16

local ui = {}

local function showToday(t)
    ui.actions.text = "操作记录 Action records: " .. W.Paint("<b>" .. t.actions .. "</b>", W.Accent)
    ui.screens.text = "页面统计 Screens visited: " .. W.Paint("<b>" .. t.screens .. "</b>", W.Accent)
    local modules = t.modules
    if modules == "" then modules = "—" end
    ui.modules.text = "今天去过 Visited today: " .. string.gsub(modules, ",", ", ")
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
    ui.upload.text = "每按一次按钮写一条记录，每分钟上传一批。\n"
        .. "Each button press writes a record; a batch goes up once a minute.\n"
        .. "上传到 Uploaded to: " .. url
    RecordsPanel.Refresh()
end

function RecordsPanel.OnHide()
    Records.listeners.records = nil
end

function RecordsPanel.Refresh()
    ui.count.text = "读取中 Loading …"
    LuaFramework.LuaHelper.GetNetManager():Get(LuaFramework.DevServices.DevServer .. "/log", function(request)
        local lines = {}
        for line in string.gmatch(request.downloadHandler.text or "", "[^\n]+") do table.insert(lines, line) end
        ui.count.text = string.format("共 %d 条 %d records uploaded so far", #lines, #lines)
        local first = math.max(1, #lines - SHOWN_LINES + 1)
        local shown = {}
        for i = #lines, first, -1 do table.insert(shown, lines[i]) end
        if #shown == 0 then
            ui.lines.text = "还没有上传 Nothing uploaded yet: the first batch goes within a minute."
        else
            ui.lines.text = table.concat(shown, "\n")
        end
    end, function(err)
        ui.count.text = W.Paint("网络错误：读不到服务器的记录 Network error: " .. tostring(err), W.Error)
        ui.lines.text = ""
    end, "")
end
