require "Logic/LoginProc"
-- Session events from the host's network manager, and socket messages.
Network = {}

function Network.Start() print("Network.Start") end
function Network.Unload() print("Network.Unload") end
function Network.OnNetErr() print("Network.OnNetErr") end
function Network.OnTimeOut(typeId, body) print("Network.OnTimeOut " .. tostring(typeId)) end
function Network.OnGetServerStatusList(body) Network.serverList = body end
function Network.OnLoginOk(body) print("Network.OnLoginOk") end
function Network.OnLoginedByOtherDevice() print("Network.OnLoginedByOtherDevice") end
function Network.OnForceReLogin() print("Network.OnForceReLogin") end
function Network.OnSessionEnd() print("Network.OnSessionEnd") end
function Network.OnSocket(key, value) print("Network.OnSocket " .. tostring(key)) end
function Network.GameActionProc(receiveOnRunning, typeId, gameErrId, body)
    print("Network.GameActionProc " .. tostring(typeId) .. " err " .. tostring(gameErrId))
end
function Network.Logout() print("Network.Logout") end
function Network.GameReSet() print("Network.GameReSet") end
