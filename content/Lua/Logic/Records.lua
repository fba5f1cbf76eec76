-- Local records of the demo: an action record per button press (UserActionLogWriter, uploaded once a minute to
-- the dev server's /log) and a daily statistic per screen (JDBStat: true once per user, screen and day).
-- Today's counts live in the preferences, so the home panel's label survives a restart on the same day.
Records = { listeners = {} }

local YMD, ACTIONS, SCREENS, MODULES = "records.ymd", "records.actions", "records.screens", "records.modules"

local function prefs()
    local world = World.Current
    if world == nil then return nil end
    return world.Prefs
end

-- Today's counts; a new day starts from zero.
function Records.Today()
    local p = prefs()
    local today = Util.GetYMDNow()
    if p == nil or p:GetInt(YMD, 0) ~= today then
        return { ymd = today, actions = 0, screens = 0, modules = "" }
    end
    return { ymd = today, actions = p:GetInt(ACTIONS, 0), screens = p:GetInt(SCREENS, 0), modules = p:GetString(MODULES, "") }
end

local function store(t)
    local p = prefs()
    if p == nil then return end
    p:SetInt(YMD, t.ymd)
    p:SetInt(ACTIONS, t.actions)
    p:SetInt(SCREENS, t.screens)
    p:SetString(MODULES, t.modules)
    p:Save()
    for _, f in pairs(Records.listeners) do f(t) end
end

function Records.Uid()
    local uid = LuaFramework.AppConst.UserId
    if uid == nil or uid == "" then return "guest" end
    return uid
end

-- Creates the writer once, on the root object that lives for the whole run (a hidden screen would pause it).
function Records.Start()
    if Records.writer ~= nil then return Records.writer end
    local root = LuaFramework.LuaHelper.GetGameManager().gameObject
    local writer = root:GetComponent(UserActionLogWriter)
    if writer == nil then writer = root:AddComponent(UserActionLogWriter) end
    writer.SendLogsUrl = LuaFramework.DevServices.LogUpload
    Records.writer = writer
    print("Records: action records go to " .. writer.SendLogsUrl)
    return writer
end

-- Per day and screen, the seconds it was shown and the buttons pressed on it, kept in the preferences as
-- "Name=12.5,Other=3" under records.time.<ymd> and records.press.<ymd>; the progress screen adds up a week.
function Records.ParseCounts(s)
    local counts = {}
    for name, n in string.gmatch(s or "", "([^=,]+)=([%d%.]+)") do counts[name] = tonumber(n) end
    return counts
end

function Records.Counts(kind, ymd)
    local p = prefs()
    if p == nil then return {} end
    return Records.ParseCounts(p:GetString("records." .. kind .. "." .. ymd, ""))
end

local function addCount(kind, screen, amount)
    local p = prefs()
    if p == nil or screen == nil or not (amount > 0) then return end
    local ymd = Util.GetYMDNow()
    local counts = Records.Counts(kind, ymd)
    counts[screen] = (counts[screen] or 0) + amount
    local parts = {}
    for name, n in pairs(counts) do table.insert(parts, string.format("%s=%.1f", name, n)) end
    table.sort(parts)
    p:SetString("records." .. kind .. "." .. ymd, table.concat(parts, ","))
    p:Save()
end

-- The frame clock: real time on the desktop, the test's own clock when headless.
local function now()
    local world = World.Current
    if world == nil then return os.time() end
    return world.Time.RealtimeSinceStartup
end

-- Adds the time of the screen shown until now and starts timing the next one.
local function clockIn(screen)
    local t = now()
    if Records.shown ~= nil then addCount("time", Records.shown, t - Records.shownSince) end
    Records.shown, Records.shownSince = screen, t
end

function Records.Press(screen, what)
    addCount("press", screen, 1)
    local line = string.format("%s uid=%s screen=%s press=%s", os.date("%Y-%m-%d %H:%M:%S"), Records.Uid(), screen, what)
    if UserActionLogWriter.AddUALog(line) then
        local t = Records.Today()
        t.actions = t.actions + 1
        store(t)
    end
end

function Records.Visit(screen)
    clockIn(screen)
    local stat = LuaFramework.LuaHelper.GetJDBStat()
    if stat == nil or not stat:AddLog(Records.Uid(), screen) then return end
    local t = Records.Today()
    t.screens = t.screens + 1
    -- Statistics are per user: after a login the same screens count again, the list names each once.
    if t.modules == "" then t.modules = screen
    elseif not string.find("," .. t.modules .. ",", "," .. screen .. ",", 1, true) then t.modules = t.modules .. "," .. screen end
    store(t)
end

-- Stars won on a screen (a finished lesson), kept per day beside the seconds and presses.
function Records.AddStars(screen, stars)
    addCount("stars", screen, stars)
end
