-- The sproto module: schemas from text or binary, typed records, and the RPC host with its package header.
local core = require("sproto.core")
local parser = require("sprotoparser")

local sproto = {}
local host = {}

local weak = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local host_mt = { __index = host }

--- A schema from its binary form (sprotoparser.parse).
function sproto.new(bin)
    local cobj = core.newproto(bin)
    return setmetatable({ __cobj = cobj, __tcache = setmetatable({}, weak), __pcache = setmetatable({}, weak) }, sproto_mt)
end

--- A schema from its text.
function sproto.parse(text)
    return sproto.new(parser.parse(text))
end

local function querytype(self, typename)
    local v = self.__tcache[typename]
    if not v then
        v = core.querytype(self.__cobj, typename)
        if not v then error("type " .. tostring(typename) .. " is not in the schema", 3) end
        self.__tcache[typename] = v
    end
    return v
end

function sproto:exist_type(typename)
    return self.__tcache[typename] ~= nil or core.querytype(self.__cobj, typename) ~= nil
end

function sproto:encode(typename, tbl)
    return core.encode(querytype(self, typename), tbl)
end

--- The record and the number of bytes it took.
function sproto:decode(typename, bin, into)
    return core.decode(querytype(self, typename), bin, into)
end

function sproto:pencode(typename, tbl)
    return core.pack(core.encode(querytype(self, typename), tbl))
end

function sproto:pdecode(typename, bin, into)
    return core.decode(querytype(self, typename), core.unpack(bin), into)
end

local function queryproto(self, pname)
    local v = self.__pcache[pname]
    if not v then
        local tag, req, resp, confirm = core.protocol(self.__cobj, pname)
        if not tag then error("protocol " .. tostring(pname) .. " is not in the schema", 3) end
        if type(pname) == "number" then
            v = { name = tag, tag = pname, request = req, response = resp, confirm = confirm }
        else
            v = { name = pname, tag = tag, request = req, response = resp, confirm = confirm }
        end
        self.__pcache[pname] = v
    end
    return v
end

sproto.queryproto = queryproto

function sproto:exist_proto(pname)
    return self.__pcache[pname] ~= nil or core.protocol(self.__cobj, pname) ~= nil
end

function sproto:request_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if p.request then return core.encode(p.request, tbl), p.tag end
    return "", p.tag
end

function sproto:response_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if p.response then return core.encode(p.response, tbl) end
    return ""
end

function sproto:request_decode(protoname, bin)
    local p = queryproto(self, protoname)
    if p.request then return core.decode(p.request, bin), p.name end
    return nil, p.name
end

function sproto:response_decode(protoname, bin)
    local p = queryproto(self, protoname)
    if p.response then return (core.decode(p.response, bin)) end
    return nil
end

sproto.pack = core.pack
sproto.unpack = core.unpack

--- Defaults of a type, or of a protocol's "REQUEST" or "RESPONSE".
function sproto:default(typename, kind)
    if kind == nil then return core.default(querytype(self, typename)) end
    local p = queryproto(self, typename)
    if kind == "REQUEST" then
        if p.request then return core.default(p.request) end
    elseif kind == "RESPONSE" then
        if p.response then return core.default(p.response) end
    else
        error("kind must be REQUEST or RESPONSE", 2)
    end
end

--- The RPC end for a schema whose header type is packagename (default "package": type, session, ud).
function sproto:host(packagename)
    packagename = packagename or "package"
    return setmetatable({ __proto = self, __package = querytype(self, packagename), __session = {} }, host_mt)
end

local function gen_response(self, response, session)
    return function(args, ud)
        local header = core.encode(self.__package, { session = session, ud = ud })
        if response then
            return core.pack(header .. core.encode(response, args or {}))
        end
        return core.pack(header)
    end
end

--- "REQUEST", name, request, respond(args, ud), ud  or  "RESPONSE", session, response, ud.
function host:dispatch(bin)
    bin = core.unpack(bin)
    local header, size = core.decode(self.__package, bin)
    local content = bin:sub(size + 1)
    if header.type then
        local proto = queryproto(self.__proto, header.type)
        local result
        if proto.request then result = core.decode(proto.request, content) end
        if header.session then
            return "REQUEST", proto.name, result, gen_response(self, proto.response, header.session), header.ud
        end
        return "REQUEST", proto.name, result, nil, header.ud
    end
    local session = header.session
    if not session then error("a response without a session", 2) end
    local response = self.__session[session]
    if response == nil then error("a response to unknown session " .. tostring(session), 2) end
    self.__session[session] = nil
    if response == true then return "RESPONSE", session, nil, header.ud end
    return "RESPONSE", session, (core.decode(response, content)), header.ud
end

--- A function(name, args, session, ud) that builds packed requests of sp's protocols.
function host:attach(sp)
    return function(name, args, session, ud)
        local proto = queryproto(sp, name)
        local header = core.encode(self.__package, { type = proto.tag, session = session, ud = ud })
        if session then self.__session[session] = proto.response or true end
        if proto.request then
            return core.pack(header .. core.encode(proto.request, args or {}))
        end
        return core.pack(header)
    end
end

return sproto
