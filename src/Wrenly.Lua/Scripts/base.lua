-- Base services of the binding: print goes to the host log, require also looks through the host loader.
local host = ...
local tostring, select, concat = tostring, select, table.concat

print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host.log(0, concat(parts, "\t"))
end

-- LuaJIT must place machine code within 1 GB of its own code. In some process layouts (the .NET runtime's
-- reservations around it) there is no room left there: every hot loop then compiles, fails to place its
-- code after dozens of mmap calls and flushes all traces, over and over, making calls about 25x slower.
-- The interpreter alone is far faster than that, so the first such failure turns the JIT off.
-- This runs before the host searcher goes in: the require below only looks in LuaJIT's own folders.
do
  local ok, vmdef = pcall(require, "jit.vmdef")
  local code
  if ok and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then
    for i, text in pairs(vmdef.traceerr) do
      if text == "failed to allocate mcode memory" then code = i end
    end
    package.loaded["jit.vmdef"] = nil
  end
  if code and jit and jit.attach then
    local off = false
    jit.attach(function(what, _, _, _, err)
      if what == "abort" and err == code and not off then
        off = true
        jit.off()
        host.log(1, "LuaJIT found no memory for machine code near its library; running this Lua state interpreted")
      end
    end, "trace")
  end
  -- the table was only needed for the code: drop it and leave the collector as it was before the load
  vmdef = nil
  collectgarbage()
end

-- after package.preload, before the standard path searchers: the host's folders and script packages win
table.insert(package.loaders, 2, function(name)
  return host.load(name)
end)
