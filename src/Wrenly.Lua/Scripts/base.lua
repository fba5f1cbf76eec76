-- Base services of the binding: print goes to the host log, require also looks through the host loader.
local host = ...
local tostring, select, concat = tostring, select, table.concat

print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host.log(0, concat(parts, "\t"))
end

-- LuaJIT must place machine code within 1 GB of its own code. The host lays out its process so that there is
-- room (see the runtime options of the executables); this guard is the last resort if there ever is none: every
-- hot loop would then compile, fail to place its code and flush all traces, over and over, about 25x slower
-- than the interpreter alone, so the first such failure turns the compiler off and says so once.
-- LuaJIT keeps one handler per event: jit.attach is wrapped so that a script's own "trace" handler is called
-- from the guard (as is one attached before it) instead of replacing it.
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
    local attach = jit.attach
    local events = debug and debug.getregistry and debug.getregistry()._VMEVENTS
    local before = {}
    if type(events) == "table" then
      for k, v in pairs(events) do before[k] = v end
    end
    local off, chained = false, nil
    local function guard(what, a, b, c, err, ...)
      if what == "abort" and err == code and not off then
        off = true
        jit.off()
        host.log(1, "LuaJIT found no memory for machine code near its library: its compiler is off and Lua code runs interpreted")
      end
      if chained then return chained(what, a, b, c, err, ...) end
    end
    attach(guard, "trace")
    events = events or (debug and debug.getregistry and debug.getregistry()._VMEVENTS)
    if type(events) == "table" then
      for k, v in pairs(events) do
        if v == guard then chained = before[k] end
      end
    end
    jit.attach = function(f, what, ...)
      if what == "trace" then
        chained = f
        return
      end
      if what == nil and f == chained then chained = nil end
      return attach(f, what, ...)
    end
  end
  vmdef = nil
  -- one short loop compiles a trace now, so a process without room for machine code is found at start
  local s = 0
  for i = 1, 200 do s = s + i end
  -- the tables above were only needed once: leave the collector as it was before the load
  collectgarbage()
end

-- after package.preload, before the standard path searchers: the host's folders and script packages win
table.insert(package.loaders, 2, function(name)
  return host.load(name)
end)
