-- Base services of the binding: print goes to the host log, require also looks through the host loader.
local host = ...
local tostring, select, concat = tostring, select, table.concat

print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host.log(0, concat(parts, "\t"))
end

-- after package.preload, before the standard path searchers: the host's folders and script packages win
table.insert(package.loaders, 2, function(name)
  return host.load(name)
end)
