-- Reads sproto schema text (".Type { field tag : type }" and "proto tag { request ... response ... }")
-- and writes the binary schema that sproto.core loads, itself a sproto record.
local M = {}

local builtin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

local function tokenize(text, chunk)
    local tokens, pos, line, n = {}, 1, 1, #text
    while pos <= n do
        local c = text:sub(pos, pos)
        if c == "\n" then
            line = line + 1
            pos = pos + 1
        elseif c:match("%s") then
            pos = pos + 1
        elseif c == "#" then
            pos = text:find("\n", pos, true) or n + 1
        elseif c:match("[%a_]") then
            local s, e = text:find("^[%w_%.]+", pos)
            tokens[#tokens + 1] = { "name", text:sub(s, e), line }
            pos = e + 1
        elseif c:match("%d") then
            local s, e = text:find("^%d+", pos)
            tokens[#tokens + 1] = { "number", tonumber(text:sub(s, e)), line }
            pos = e + 1
        elseif c:match("[{}:%*%(%)%.]") then
            tokens[#tokens + 1] = { c, c, line }
            pos = pos + 1
        else
            error(string.format("%s:%d: unexpected '%s'", chunk, line, c), 0)
        end
    end
    return tokens
end

local function parser(tokens, chunk)
    local i = 1
    local types, protocols = {}, {}
    local self = { types = types, protocols = protocols }

    local function fail(msg, line)
        local t = tokens[i] or tokens[#tokens]
        error(string.format("%s:%d: %s", chunk, line or (t and t[3]) or 1, msg), 0)
    end
    local function peek() local t = tokens[i]; return t and t[1] end
    local function expect(kind)
        local t = tokens[i]
        if not t or t[1] ~= kind then fail(kind .. " expected" .. (t and (" near '" .. tostring(t[2]) .. "'") or " at the end")) end
        i = i + 1
        return t[2]
    end

    local parse_type

    local function parse_field(t)
        local line = tokens[i][3]
        local f = { name = expect("name"), tag = expect("number"), line = line }
        expect(":")
        if peek() == "*" then i = i + 1; f.array = true end
        f.typename = expect("name")
        if peek() == "(" then
            i = i + 1
            f.paren = true
            if peek() ~= ")" then f.extra = tokens[i][2]; i = i + 1 end
            expect(")")
        end
        for _, other in ipairs(t.fields) do
            if other.name == f.name then fail("field " .. f.name .. " defined twice in " .. t.name, line) end
            if other.tag == f.tag then fail("tag " .. f.tag .. " used twice in " .. t.name, line) end
        end
        t.fields[#t.fields + 1] = f
    end

    local function parse_body(t)
        expect("{")
        while peek() and peek() ~= "}" do
            if peek() == "." then
                i = i + 1
                parse_type(t.name .. ".")
            else
                parse_field(t)
            end
        end
        expect("}")
    end

    local function new_type(name)
        if types[name] then fail("type " .. name .. " defined twice") end
        local t = { name = name, fields = {} }
        types[name] = t
        return t
    end

    function parse_type(prefix)
        parse_body(new_type(prefix .. expect("name")))
    end

    local function parse_protocol()
        local p = { name = expect("name"), tag = expect("number") }
        for _, other in pairs(protocols) do
            if other.tag == p.tag then fail("protocol tag " .. p.tag .. " used twice") end
        end
        if protocols[p.name] then fail("protocol " .. p.name .. " defined twice") end
        protocols[p.name] = p
        expect("{")
        while peek() and peek() ~= "}" do
            local what = expect("name")
            if what ~= "request" and what ~= "response" then fail("request or response expected in " .. p.name) end
            if peek() == "{" then
                local t = new_type(p.name .. "." .. what)
                parse_body(t)
                p[what] = t.name
            else
                local name = expect("name")
                if name == "nil" then
                    if what ~= "response" then fail("only a response can be nil") end
                    p.confirm = true
                else
                    p[what] = name
                end
            end
        end
        expect("}")
    end

    while i <= #tokens do
        if peek() == "." then
            i = i + 1
            parse_type("")
        else
            parse_protocol()
        end
    end
    return self
end

-- writing records --------------------------------------------------------------------------------------

local floor, char = math.floor, string.char

local function u16(n) return char(n % 256, floor(n / 256) % 256) end
local function u32(n) return char(n % 256, floor(n / 256) % 256, floor(n / 65536) % 256, floor(n / 16777216) % 256) end

-- slots: list of { tag, value } in tag order; a value is a small integer, a boolean or the bytes of a blob
local function record(slots)
    local header, data, last = {}, {}, -1
    for _, s in ipairs(slots) do
        local tag, v = s[1], s[2]
        if tag > last + 1 then header[#header + 1] = u16((tag - last - 1) * 2 - 1) end
        if type(v) == "boolean" then
            header[#header + 1] = u16(v and 4 or 2)
        elseif type(v) == "number" and v >= 0 and v < 0x7fff then
            header[#header + 1] = u16((v + 1) * 2)
        elseif type(v) == "number" then
            header[#header + 1] = u16(0)
            data[#data + 1] = u32(4) .. u32(v % 4294967296)
        else
            header[#header + 1] = u16(0)
            data[#data + 1] = u32(#v) .. v
        end
        last = tag
    end
    return u16(#header) .. table.concat(header) .. table.concat(data)
end

local function array(records)
    local parts = {}
    for i, r in ipairs(records) do parts[i] = u32(#r) .. r end
    return table.concat(parts)
end

-- the nearest enclosing scope first: in "A.B", the name "C" is "A.B.C", then "A.C", then "C"
local function resolve(types, scope, name)
    while true do
        local full = scope == "" and name or scope .. "." .. name
        if types[full] then return full end
        if scope == "" then return nil end
        scope = scope:match("^(.*)%.[^%.]*$") or ""
    end
end

--- The binary schema of the text; errors name the chunk and the line.
function M.parse(text, chunk)
    chunk = chunk or "=text"
    local p = parser(tokenize(text, chunk), chunk)
    local names = {}
    for name in pairs(p.types) do names[#names + 1] = name end
    table.sort(names)
    local index = {}
    for i, name in ipairs(names) do index[name] = i - 1 end

    local out_types = {}
    for _, name in ipairs(names) do
        local t = p.types[name]
        table.sort(t.fields, function(a, b) return a.tag < b.tag end)
        local fields = {}
        for _, f in ipairs(t.fields) do
            local where = string.format("%s:%d: ", chunk, f.line)
            local slots = { { 0, f.name } }
            local b = builtin[f.typename]
            if b then
                slots[#slots + 1] = { 1, b }
                if f.typename == "binary" then
                    slots[#slots + 1] = { 2, 1 }
                elseif f.extra then
                    if f.typename ~= "integer" or type(f.extra) ~= "number" then error(where .. "only integer(n) takes a precision", 0) end
                    slots[#slots + 1] = { 2, 10 ^ f.extra }
                elseif f.paren then
                    error(where .. "only integer(n) takes a precision", 0)
                end
            else
                local full = resolve(p.types, name, f.typename)
                if not full then error(where .. "type " .. f.typename .. " is not defined", 0) end
                slots[#slots + 1] = { 2, index[full] }
                if f.paren then
                    if not f.array then error(where .. "only arrays take a key", 0) end
                    local et = p.types[full]
                    if f.extra then
                        local key
                        for _, ef in ipairs(et.fields) do
                            if ef.name == f.extra then key = ef end
                        end
                        if not key or key.array or (key.typename ~= "integer" and key.typename ~= "string") then
                            error(where .. "key " .. tostring(f.extra) .. " must be an integer or string field of " .. full, 0)
                        end
                        f.key = key.tag
                    elseif #et.fields ~= 2 then
                        error(where .. "a map needs a type with two fields", 0)
                    else
                        f.map = true
                    end
                end
            end
            slots[#slots + 1] = { 3, f.tag }
            if f.array then slots[#slots + 1] = { 4, true } end
            if f.key then slots[#slots + 1] = { 5, f.key } end
            if f.map then slots[#slots + 1] = { 6, true } end
            fields[#fields + 1] = record(slots)
        end
        local slots = { { 0, name } }
        if #fields > 0 then slots[2] = { 1, array(fields) } end
        out_types[#out_types + 1] = record(slots)
    end

    local protos = {}
    for _, proto in pairs(p.protocols) do protos[#protos + 1] = proto end
    table.sort(protos, function(a, b) return a.tag < b.tag end)
    local out_protos = {}
    for _, proto in ipairs(protos) do
        local slots = { { 0, proto.name }, { 1, proto.tag } }
        for tag, what in ipairs({ "request", "response" }) do
            if proto[what] then
                local full = resolve(p.types, "", proto[what])
                if not full then error(chunk .. ": type " .. proto[what] .. " of protocol " .. proto.name .. " is not defined", 0) end
                slots[#slots + 1] = { tag + 1, index[full] }
            end
        end
        if proto.confirm then slots[#slots + 1] = { 4, true } end
        out_protos[#out_protos + 1] = record(slots)
    end

    local group = {}
    if #out_types > 0 then group[#group + 1] = { 0, array(out_types) } end
    if #out_protos > 0 then group[#group + 1] = { 1, array(out_protos) } end
    return record(group)
end

return M
