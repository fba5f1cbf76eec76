-- Per-frame events and coroutine waits. The host calls the three functions returned at the end once per
-- frame (through LuaLooper); all yields happen here in Lua, never in host code.
local host = ...
local xpcall, traceback, tostring, unpack, type = xpcall, debug.traceback, tostring, unpack, type
local create, resume, yield, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running

local function report(where, err) host.log(2, where .. ": " .. tostring(err)) end
local function handlerTraceback(err) return traceback(tostring(err), 2) end

local Event = {}
Event.__index = Event

local function newEvent(name)
  return setmetatable({ name = name, handlers = {} }, Event)
end

-- fn is called as fn(obj, ...) when obj is given, else fn(...)
function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  local h = self.handlers
  h[#h + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local h = self.handlers
  for i = 1, #h do
    local e = h[i]
    if e.fn == fn and e.obj == obj then
      e.removed = true
      table.remove(h, i)
      return true
    end
  end
  return false
end

function Event:Count() return #self.handlers end

function Event:Clear()
  for _, e in ipairs(self.handlers) do e.removed = true end
  self.handlers = {}
end

-- handlers added while it runs are called from the next time on; a failing handler is logged, the rest run
function Event:Invoke(...)
  local h = self.handlers
  local n = #h
  if n == 0 then return end
  local snapshot = { unpack(h, 1, n) }
  for i = 1, n do
    local e = snapshot[i]
    if not e.removed then
      local ok, err
      if e.obj ~= nil then ok, err = xpcall(e.fn, handlerTraceback, e.obj, ...)
      else ok, err = xpcall(e.fn, handlerTraceback, ...) end
      if not ok then report(self.name, err) end
    end
  end
end

Event.__call = Event.Invoke

UpdateBeat = newEvent("UpdateBeat")
LateUpdateBeat = newEvent("LateUpdateBeat")
FixedUpdateBeat = newEvent("FixedUpdateBeat")
LuaEvent = { New = newEvent }

-- the current frame's time, set by the host before the events run
local now = { time = 0, unscaledTime = 0, realtime = 0, frame = 0, deltaTime = 0, unscaledDeltaTime = 0 }
LuaTime = setmetatable({}, { __index = now, __newindex = function() error("LuaTime is read-only", 2) end })

local GAME, REAL, FRAME = 1, 2, 3
local waiting = {}
local parked = {}

local function resumeChecked(co, ...)
  local ok, err = resume(co, ...)
  if not ok then report("coroutine", traceback(co, tostring(err))) end
  return ok
end

-- starts fn as a coroutine at once; it runs until its first wait
function coroutine.start(fn, ...)
  local co = create(fn)
  resumeChecked(co, ...)
  return co
end

local function park(kind, at)
  local co = running()
  if co == nil then error("coroutine waits must run inside a coroutine (use coroutine.start)", 3) end
  local w = { co = co, kind = kind, at = at, frame = now.frame }
  waiting[#waiting + 1] = w
  parked[co] = w
  return yield()
end

-- every wait resumes in a later frame than the one it started in
-- game seconds (scaled, stop while paused)
function coroutine.wait(t) return park(GAME, now.time + (t or 0)) end
-- real seconds
function coroutine.waitrealtime(t) return park(REAL, now.realtime + (t or 0)) end
-- frames
function coroutine.step(n) return park(FRAME, now.frame + (n or 1)) end

-- a parked coroutine never resumes after this
function coroutine.stop(co)
  local w = parked[co]
  if w then
    w.stopped = true
    parked[co] = nil
  end
end

local function due(w)
  if w.kind == GAME then return now.time >= w.at end
  if w.kind == REAL then return now.realtime >= w.at end
  return now.frame >= w.at
end

local function resumeDue()
  if #waiting == 0 then return end
  local list = waiting
  waiting = {}
  for i = 1, #list do
    local w = list[i]
    if not w.stopped then
      if w.frame < now.frame and due(w) then
        parked[w.co] = nil
        resumeChecked(w.co)
      else
        waiting[#waiting + 1] = w
      end
    end
  end
end

local function update(dt, udt, time, utime, realtime, frame)
  now.deltaTime, now.unscaledDeltaTime, now.time, now.unscaledTime, now.realtime, now.frame = dt, udt, time, utime, realtime, frame
  UpdateBeat:Invoke(dt, udt)
  resumeDue()
end

local function lateUpdate()
  LateUpdateBeat:Invoke()
end

local function fixedUpdate(fdt)
  FixedUpdateBeat:Invoke(fdt)
end

return update, lateUpdate, fixedUpdate
