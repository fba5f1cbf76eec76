-- The login screen: the server list from the game server's gateway, a login to the chosen server, and a game
-- action ("Ping", action 5010, which the development server echoes) with its reply. The session events come
-- through Network (Logic/Network.lua), which passes them to this module while it is Network.listener.
LoginPanel = {}

local W = Widgets
W.Screen(LoginPanel)
local SCREEN = "Login"
local PING = 5010
local ERR_LOGIN_SDK_FAIL = 2013
local USER = "wrenly-guest"

local ui = {}
local state = { phase = "idle", servers = {}, selected = nil, pings = 0 }

local function gateway()
    local host = LuaFramework.AppConst.SocketAddress
    local port = LuaFramework.AppConst.SocketPort
    if host == nil or host == "" or port == 0 then return nil end
    if string.find(host, ":", 1, true) then host = "[" .. host .. "]" end
    return host .. ":" .. port
end

local function now() return World.Current.Time.RealtimeSinceStartup end

local function status(text, colour)
    ui.status.text = W.Paint(text, colour or W.SoftText)
end

local function problem(zh, en)
    status(zh .. "  " .. en, W.Error)
end

-- Nothing more can be done until the network is back: the buttons wait, the screen says what to do.
local function offline()
    if not W.Offline() then return false end
    state.phase = "error"
    problem(W.OfflineZh, W.OfflineEn)
    refreshButtons()
    return true
end

local function refreshButtons()
    local online = state.phase == "online"
    W.SetEnabled(ui.login, state.selected ~= nil and state.phase ~= "logging")
    W.SetEnabled(ui.ping, online and not state.waiting)
end

local function paintRows()
    for _, row in ipairs(state.rows or {}) do
        local chosen = state.selected ~= nil and row.server.id == state.selected.id
        if not row.server.open then row.image.color = W.Hex(W.Disabled)
        elseif chosen then row.image.color = W.Hex(W.Accent)
        else row.image.color = W.Hex(W.Row) end
        local colour = W.Text
        if chosen then colour = W.DarkText elseif not row.server.open then colour = W.DisabledText end
        row.name.color = W.Hex(colour)
        row.state.color = W.Hex(colour)
    end
end

local function clearRows()
    for _, row in ipairs(state.rows or {}) do
        ui.view:RemoveClick(row.go)
        EngineObject.Destroy(row.go)
    end
    state.rows = {}
end

local function addRow(i, server)
    local go, image = W.Box(ui.list, "Server" .. server.id, W.Row)
    W.Round(image)
    go:AddComponent(LayoutElement).preferredHeight = 64
    local button = go:AddComponent(Button)
    button.targetGraphic = image
    local name = W.Label(go, "Name", string.format("%d  %s", server.id, server.name), 26, W.Text, 20, 0, 300, 64)
    local open = "开放 open"
    if not server.open then open = "维护中 closed" end
    local st = W.Label(go, "State", open, 22, W.Text, 320, 0, 136, 64, TextAnchor.MiddleRight)
    local row = { go = go, image = image, name = name, state = st, server = server }
    W.OnClick(ui.view, go, SCREEN, function()
        if not server.open then
            problem("服务器 " .. server.name .. " 正在维护，请选另一个。", "This server is closed for maintenance. Pick another one.")
            return
        end
        state.selected = server
        paintRows()
        refreshButtons()
        status("已选择 Selected: " .. server.name)
    end)
    state.rows[i] = row
end

function LoginPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "key" })
    ui.list = W.Find(panel, "Servers/List").gameObject
    ui.gateway = W.Find(panel, "Servers/Gateway", "Text")
    ui.state = W.Find(panel, "Session/State", "Text")
    ui.reply = W.Find(panel, "Session/Reply", "Text")
    ui.status = W.Find(panel, "Status", "Text")
    ui.login = W.Find(panel, "Session/LoginButton").gameObject
    ui.ping = W.Find(panel, "Session/PingButton").gameObject
    -- The distribution channel comes from the native layer; a parent may be asked for it by support.
    local ok, channel = pcall(function() return SDKInterface.Instance:SDKCallString("GetCurrChannel") end)
    local from = (ok and channel ~= "") and ("   渠道 Channel: " .. channel) or ""
    W.Find(panel, "Session/Account", "Text").text = "用户 User: " .. USER .. from
    W.OnClick(ui.view, W.Find(panel, "Servers/Refresh").gameObject, SCREEN, LoginPanel.Refresh)
    W.OnClick(ui.view, ui.login, SCREEN, LoginPanel.Login)
    W.OnClick(ui.view, ui.ping, SCREEN, LoginPanel.Ping)
    refreshButtons()
end

function LoginPanel.OnShow()
    Network.listener = LoginPanel
    ui.gateway.text = ""
    Dev.Show("login.gateway", "gateway " .. (gateway() or "not set"))
    if state.phase == "idle" or (state.phase == "error" and not W.Offline()) then LoginPanel.Refresh() end
end

-- Asks the gateway for the servers; this also drops a session that was logged in.
function LoginPanel.Refresh()
    local addr = gateway()
    clearRows()
    state.selected = nil
    state.waiting = false
    ui.state.text = "尚未登录 Not logged in"
    ui.reply.text = ""
    if offline() then return end
    if addr == nil then
        state.phase = "error"
        Dev.Show("login.error", "no gameGateway in wrenly.json")
        problem("还没有设置游戏服务器，请家长在设置里填写。", "No game server is set yet. A parent can add it in the settings.")
        refreshButtons()
        return
    end
    state.phase = "listing"
    status("正在连接… Connecting…")
    refreshButtons()
    -- A refused connection reports OnNetErr before this call returns.
    LuaFramework.LuaHelper.GetServerStatusListReq(addr)
end

function LoginPanel.OnServerList(servers)
    clearRows()
    state.servers = servers
    for i, s in ipairs(servers) do
        addRow(i, s)
        if state.selected == nil and s.open then state.selected = s end
    end
    state.phase = "listed"
    paintRows()
    refreshButtons()
    status(string.format("找到 %d 个服务器 Found %d servers", #servers, #servers), W.Good)
end

function LoginPanel.Login()
    local server = state.selected
    if server == nil then
        problem("请先选一个服务器。", "Pick a server first.")
        return
    end
    if offline() then return end
    state.phase = "logging"
    refreshButtons()
    status("正在登录 " .. server.name .. "… Logging in…")
    LuaFramework.LuaHelper.GetNetManager():Login("guest", gateway(), server.id, USER, "", "wrenly-demo", 0, "desktop", true)
end

function LoginPanel.OnLoginOk(reply)
    LuaFramework.LuaHelper.GetNetManager():SetSid(reply.sid)
    LuaFramework.AppConst.UserId = reply.sdkUid
    state.phase = "online"
    state.pings = 0
    state.waiting = false
    local name = state.selected and state.selected.name or tostring(reply.serverId)
    ui.state.text = string.format("已登录 Logged in: %s\n服务器 Server: %s", reply.sdkUid, name)
    Dev.Show("login.session", string.format("server %s · session %s", tostring(reply.serverId), tostring(reply.sid)))
    ui.reply.text = "按 Ping 发送一个游戏动作 Press Ping to send a game action"
    refreshButtons()
    status("登录成功 Logged in", W.Good)
end

function LoginPanel.Ping()
    if state.phase ~= "online" then
        problem("请先登录。", "Log in first.")
        return
    end
    state.pings = state.pings + 1
    state.sentAt = now()
    state.waiting = true
    local text = "ping " .. state.pings
    ui.reply.text = "已发送 Sent: " .. text .. " …"
    refreshButtons()
    LuaFramework.LuaHelper.GetNetManager():SendWithMsg(PING, LuaByteBuffer(text))
end

function LoginPanel.OnGameAction(running, typeId, errId, body)
    if errId == ERR_LOGIN_SDK_FAIL then
        state.phase = "listed"
        refreshButtons()
        Dev.Show("login.error", "login refused, error " .. errId)
        problem("登录失败, 请重试", "Login failed. Please try again.")
        return
    end
    if typeId ~= PING then return end
    state.waiting = false
    refreshButtons()
    if errId ~= 0 then
        Dev.Show("login.error", "game action " .. typeId .. " answered error " .. errId)
        problem("服务器没有接受，请再试一次。", "The server said no. Please try again.")
        return
    end
    local ms = math.floor((now() - (state.sentAt or now())) * 1000 + 0.5)
    ui.reply.text = string.format("回复 Reply: %s", body)
    Dev.Show("login.reply", string.format("reply %d took %d ms", typeId, ms))
    status("收到回复 Reply received", W.Good)
end

function LoginPanel.OnTimeOut(typeId)
    state.waiting = false
    if state.phase == "logging" then state.phase = "listed" end
    refreshButtons()
    Dev.Show("login.error", "time-out of " .. tostring(typeId))
    problem("服务器没有回答，请再试一次。", "The game server did not answer. Please try again.")
end

function LoginPanel.OnNetErr()
    local addr = gateway() or "?"
    local was = state.phase
    state.phase = "error"
    state.waiting = false
    -- An answer from before the drop is no longer true, on the screen or in the developer's overlay.
    ui.reply.text = ""
    Dev.Show("login.reply", "")
    Dev.Show("login.session", "")
    refreshButtons()
    if was == "online" then
        ui.state.text = "已断开 Disconnected"
        Dev.Show("login.error", "connection to " .. addr .. " lost")
        problem("网络错误：连接断开了，请按“刷新”再连。", "Network error: the connection was lost. Tap Refresh to connect again.")
    else
        Dev.Show("login.error", "cannot connect to " .. addr)
        problem("网络错误：连不上游戏服务器，请稍后按“刷新”。", "Network error: cannot reach the game server. Tap Refresh later.")
    end
end

function LoginPanel.OnSessionLost(why)
    state.phase = "listed"
    state.waiting = false
    ui.state.text = "已退出 Logged out"
    ui.reply.text = ""
    Dev.Show("login.reply", "")
    Dev.Show("login.session", "")
    refreshButtons()
    Dev.Show("login.error", "session ended: " .. tostring(why))
    problem("已经退出登录，请重新登录。", "You were logged out. Please log in again.")
end
