-- The "protobuf" module over protobuf.c: one environment of registered schemas, plain-table messages.
local c = require("protobuf.c")

local M = {}
local env = c._env_new()
local defaults = {}

--- Registers the schemas of a serialised FileDescriptorSet (protoc --descriptor_set_out).
function M.register(buffer)
    c._env_register(env, buffer)
    defaults = {}
end

function M.register_file(filename)
    local f = assert(io.open(filename, "rb"))
    local buffer = f:read("*a")
    f:close()
    M.register(buffer)
end

--- The bytes of a message; with func, calls func(bytes, ...) and returns its results instead.
function M.encode(typename, tbl, func, ...)
    local bytes = c._env_encode(env, typename, tbl)
    if func then return func(bytes, ...) end
    return bytes
end

local function default_table(typename)
    local d = defaults[typename]
    if not d then
        d = { __index = c._env_default(env, typename) }
        defaults[typename] = d
    end
    return d
end

--- The message as a table whose missing fields read as their defaults, or false and the reason.
function M.decode(typename, buffer, length)
    if length then buffer = string.sub(buffer, 1, length) end
    local t, err = c._env_decode(env, typename, buffer)
    if not t then return false, err end
    return setmetatable(t, default_table(typename))
end

--- A copy of a decoded message without the defaults metatables.
function M.extract(tbl)
    local out = {}
    for k, v in pairs(tbl) do
        out[k] = type(v) == "table" and M.extract(v) or v
    end
    return out
end

function M.default(typename, tbl)
    tbl = tbl or {}
    for k, v in pairs(c._env_default(env, typename)) do
        if tbl[k] == nil then tbl[k] = v end
    end
    return tbl
end

function M.enum_id(enum_type, enum_name)
    return c._env_enum_id(env, enum_type, enum_name)
end

--- True when a message type of that name is registered.
function M.check(typename)
    local _, _, kind = c._env_type(env, typename)
    return kind == "message" or kind == "map"
end

return M
