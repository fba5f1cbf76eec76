-- Builds the __index / __newindex pair of a host type. Members that were resolved once live in the three
-- cache tables, so repeated lookups never leave Lua; only a first lookup goes to the host resolver.
local rawget = rawget
return function(methods, getters, setters, resolveget, resolveset)
  local function index(o, k)
    local m = rawget(methods, k)
    if m ~= nil then return m end
    local g = rawget(getters, k)
    if g ~= nil then return g(o) end
    return resolveget(o, k)
  end
  local function newindex(o, k, v)
    local f = rawget(setters, k)
    if f ~= nil then return f(o, v) end
    return resolveset(o, k, v)
  end
  return index, newindex
end
