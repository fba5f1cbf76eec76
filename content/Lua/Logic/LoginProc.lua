-- The three login requests the session client asks for. Each one leaves the finished body in LuaProto.data.
-- Encoding (LuaFramework.ByteBuffer): int 4 bytes little-endian, string = 2-byte length + UTF-8, bytes = 4-byte
-- length + bytes, bool 1 byte. The development game server reads the same layout (tools/Wrenly.GameServer/README.md).
LoginProc = {}

local function finish(buffer)
    LuaProto.data = LuaByteBuffer(buffer:ToBytes())
    buffer:Close()
end

function LoginProc.SerializeChooseSSReq(serverId)
    local b = LuaFramework.ByteBuffer()
    b:WriteInt(serverId)
    finish(b)
end

function LoginProc.SerializeLoginReqInfo(linkType, sdkUid, sdkUidTemp, sign, platform, loginPlatform, machineType, isAdult)
    local b = LuaFramework.ByteBuffer()
    b:WriteString(linkType)
    b:WriteString(sdkUid)
    b:WriteString(sdkUidTemp)
    b:WriteString(sign)
    b:WriteInt(platform)
    b:WriteInt(loginPlatform)
    b:WriteString(machineType)
    if isAdult then b:WriteByte(1) else b:WriteByte(0) end
    finish(b)
end

function LoginProc.SerializeUserLoginReq(rsaKeyBlock, desLoginInfo)
    local b = LuaFramework.ByteBuffer()
    b:WriteBytes(rsaKeyBlock)
    b:WriteBytes(desLoginInfo)
    finish(b)
end

-- Readers of the server's answers.
function LoginProc.ReadServerList(body)
    local r = LuaFramework.ByteBuffer(body)
    local servers = {}
    for i = 1, r:ReadInt() do
        servers[i] = { id = r:ReadInt(), name = r:ReadString(), open = r:ReadInt() == 1 }
    end
    r:Close()
    return servers
end

function LoginProc.ReadLoginReply(body)
    local r = LuaFramework.ByteBuffer(body)
    local reply = { sid = r:ReadLong(), serverId = r:ReadInt(), sdkUid = r:ReadString() }
    r:Close()
    return reply
end
