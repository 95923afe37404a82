-- Runtime support opened in every state. Receives the native helpers and returns the table the host uses.
local logerror, readscript = ...

local G = _G
local type, rawget, rawset, setmetatable, error, tostring, select = type, rawget, rawset, setmetatable, error, tostring, select
local xpcall, gmatch, traceback = xpcall, string.gmatch, debug.traceback
local cocreate, coresume, coyield, corunning, costatus = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

local R = {}

-- "Module.Function": the first part names a global ("_G" is the globals table), each further part a field.
function R.resolve(path)
    local v, first = G, true
    for part in gmatch(path, "[^%.]+") do
        if not (first and part == "_G") then
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[part]
        end
        first = false
    end
    return v
end

function R.get(t, k) return t[k] end
function R.set(t, k, v) t[k] = v end

local function namespace(path)
    local parent, last = G, nil
    for part in gmatch(path, "[^%.]+") do
        if last then
            local t = rawget(parent, last)
            if t == nil then
                t = {}
                rawset(parent, last, t)
            end
            parent = t
        end
        last = part
    end
    return parent, last
end

-- Instance members: index (native) takes methods straight from their table and calls getters for fields and
-- properties. A class with a base gets the base's members copied into its own tables (the base registered first,
-- with its own base's already in), so a lookup stays one raw get; statics fall back to the base's class table.
-- extra holds the metamethods of operators, inherited from the base too.
local inherited = { "__add", "__sub", "__mul", "__div", "__unm", "__eq", "__lt", "__le" }

local function merge(into, from)
    for k, v in pairs(from) do
        if rawget(into, k) == nil then rawset(into, k, v) end
    end
end

function R.class(name, methods, getters, setters, statics, sgetters, ssetters, gc, tostr, index, base, extra)
    local bstatics
    if base ~= nil then
        merge(methods, base.__methods)
        merge(getters, base.__getters)
        merge(setters, base.__setters)
        bstatics = base.__statics
    end
    local meta = {
        __name = name,
        __gc = gc,
        __tostring = tostr,
        __index = index,
        __methods = methods, __getters = getters, __setters = setters, __statics = statics,
        __newindex = function(self, k, v)
            local s = setters[k]
            if s == nil then error(name .. " has no writable member '" .. tostring(k) .. "'", 2) end
            s(self, v)
        end,
    }
    for _, op in ipairs(inherited) do
        local f = extra[op]
        if f == nil and base ~= nil then f = base[op] end
        meta[op] = f
    end
    setmetatable(statics, {
        __index = function(_, k)
            local g = sgetters[k]
            if g ~= nil then return g() end
            if bstatics ~= nil then return bstatics[k] end
            return nil
        end,
        __newindex = function(_, k, v)
            local s = ssetters[k]
            if s ~= nil then return s(v) end
            if bstatics ~= nil then bstatics[k] = v return end
            error(name .. " has no writable static member '" .. tostring(k) .. "'", 2)
        end,
    })
    local parent, last = namespace(name)
    rawset(parent, last, statics)
    return meta
end

function R.enum(name, values)
    local parent, last = namespace(name)
    rawset(parent, last, values)
end

R.handles = setmetatable({}, { __mode = "v" })

-- Events: a callable list of listeners. Add(fn[, obj]) calls fn(obj, ...) or fn(...); one failing listener is
-- logged and the others still run. Listeners added while the event fires wait for its next call.
local Event = {}
Event.__index = Event

function Event:Add(fn, obj)
    local list = self.list
    list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
    local list = self.list
    for i = 1, #list do
        local l = list[i]
        if l.fn == fn and l.obj == obj and not l.removed then
            l.removed = true
            if self.depth == 0 then table.remove(list, i) else self.dirty = true end
            return true
        end
    end
    return false
end

function Event:Count()
    local n = 0
    for _, l in ipairs(self.list) do if not l.removed then n = n + 1 end end
    return n
end

function Event:Clear()
    for _, l in ipairs(self.list) do l.removed = true end
    if self.depth == 0 then self.list = {} else self.dirty = true end
end

Event.__call = function(self, ...)
    local list = self.list
    self.depth = self.depth + 1
    for i = 1, #list do
        local l = list[i]
        if not l.removed then
            local ok, err
            if l.obj ~= nil then ok, err = xpcall(l.fn, traceback, l.obj, ...)
            else ok, err = xpcall(l.fn, traceback, ...) end
            if not ok then logerror(tostring(err)) end
        end
    end
    self.depth = self.depth - 1
    if self.depth == 0 and self.dirty then
        local kept = {}
        for _, l in ipairs(self.list) do if not l.removed then kept[#kept + 1] = l end end
        self.list, self.dirty = kept, false
    end
end

function G.event(name)
    return setmetatable({ name = name, list = {}, depth = 0, dirty = false }, Event)
end

G.UpdateBeat = G.event("UpdateBeat")
G.LateUpdateBeat = G.event("LateUpdateBeat")
G.FixedUpdateBeat = G.event("FixedUpdateBeat")

-- Routines: coroutines resumed by the frame driver. A wait made during a frame starts counting on the next one.
local frame = 0
local waiting, spare = {}, {}
local stopped = setmetatable({}, { __mode = "k" })

local function resume(co, ...)
    local ok, err = coresume(co, ...)
    if not ok then logerror(traceback(co, tostring(err))) end
end

local function park(w)
    local co, main = corunning()
    if main then error("waiting needs a routine started with coroutine.start", 3) end
    w.co, w.since = co, frame
    waiting[#waiting + 1] = w
    return coyield()
end

function coroutine.start(f, ...)
    local co = cocreate(f)
    resume(co, ...)
    return co
end

function coroutine.wait(seconds) return park({ time = seconds or 0 }) end
function coroutine.step(frames) return park({ frames = frames or 1 }) end
function coroutine.waitUntil(cond) return park({ cond = cond }) end
function coroutine.stop(co) if co ~= nil then stopped[co] = true end end

local function ready(w, dt)
    if w.time then
        w.time = w.time - dt
        return w.time <= 0
    elseif w.frames then
        w.frames = w.frames - 1
        return w.frames <= 0
    end
    return w.cond()
end

local function step_routines(dt)
    local cur = waiting
    if #cur == 0 then return end
    waiting, spare = spare, cur
    for i = 1, #cur do
        local w = cur[i]
        cur[i] = nil
        if stopped[w.co] or costatus(w.co) == "dead" then
            -- dropped
        elseif w.since == frame then
            waiting[#waiting + 1] = w
        else
            local ok, go = xpcall(ready, traceback, w, dt)
            if not ok then
                logerror(tostring(go))
            elseif go then
                resume(w.co)
            else
                waiting[#waiting + 1] = w
            end
        end
    end
end

function R.routines() return #waiting end

function R.update(dt, unscaled)
    frame = frame + 1
    local e = rawget(G, "UpdateBeat")
    if e ~= nil then e(dt, unscaled) end
    step_routines(dt)
end

function R.lateupdate()
    local e = rawget(G, "LateUpdateBeat")
    if e ~= nil then e() end
end

function R.fixedupdate(dt)
    local e = rawget(G, "FixedUpdateBeat")
    if e ~= nil then e(dt) end
end

-- Scripts come only through the host's reader: require finds preloaded modules or asks the reader.
local function searcher(name)
    local path = name:gsub("%.", "/")
    local src = readscript(path)
    if src == nil then return "\n\tno script '" .. path .. "' in the script reader" end
    local f, err = load(src, "@" .. path)
    if f == nil then error(err, 0) end
    return f, path
end
package.searchers = { package.searchers[1], searcher }
package.path, package.cpath = "", ""

function G.dofile(name)
    local src = readscript(name)
    if src == nil then error("cannot open Lua file " .. tostring(name), 2) end
    local f = assert(load(src, "@" .. name))
    return f()
end

return R
