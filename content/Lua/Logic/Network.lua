require "Logic/LoginProc"
-- Session events from the host's network manager, and socket messages. A screen that talks to the game server
-- sets Network.listener; each event is passed on to its function of the same name, when it has one.
Network = {}

local function tell(event, ...)
    local l = Network.listener
    if l ~= nil and l[event] ~= nil then l[event](...) end
end

function Network.Start() print("Network.Start") end
function Network.Unload() print("Network.Unload") end
function Network.OnNetErr() print("Network.OnNetErr"); tell("OnNetErr") end
function Network.OnTimeOut(typeId, body) print("Network.OnTimeOut " .. tostring(typeId)); tell("OnTimeOut", typeId, body) end
function Network.OnGetServerStatusList(body)
    Network.serverList = body
    tell("OnServerList", LoginProc.ReadServerList(body))
end
function Network.OnLoginOk(body)
    print("Network.OnLoginOk")
    tell("OnLoginOk", LoginProc.ReadLoginReply(body))
end
function Network.OnLoginedByOtherDevice() print("Network.OnLoginedByOtherDevice"); tell("OnSessionLost", "OnLoginedByOtherDevice") end
function Network.OnForceReLogin() print("Network.OnForceReLogin"); tell("OnSessionLost", "OnForceReLogin") end
function Network.OnSessionEnd() print("Network.OnSessionEnd"); tell("OnSessionLost", "OnSessionEnd") end
function Network.OnForbiddenUser() print("Network.OnForbiddenUser"); tell("OnSessionLost", "OnForbiddenUser") end
function Network.OnMaintain(body) print("Network.OnMaintain"); tell("OnMaintain", body) end
function Network.OnOnlineCntOverLimit() print("Network.OnOnlineCntOverLimit"); tell("OnOnlineCntOverLimit") end
function Network.OnSocket(key, value) print("Network.OnSocket " .. tostring(key)) end
function Network.GameActionProc(receiveOnRunning, typeId, gameErrId, body)
    print("Network.GameActionProc " .. tostring(typeId) .. " err " .. tostring(gameErrId))
    tell("OnGameAction", receiveOnRunning, typeId, gameErrId, body)
end
function Network.Logout() print("Network.Logout") end
function Network.GameReSet() print("Network.GameReSet") end
