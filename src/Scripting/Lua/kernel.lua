-- The class model, the error handling and the routine support of the scripting layer.
-- Host functions never raise. Bound functions and objects' __index/__newindex are C functions of
-- the host's small native library, which raise a failed call's error after the host returned;
-- the host functions handed to this file return the marker E and the message on failure, and the
-- Lua functions below raise it with error(). Getters and setters are kept as their codes (light
-- userdata), which H(code, ...) calls; NB() tells the native side that the member caches were
-- emptied (it keeps a copy of them).
local E, EQ, TOSTR, GC, LOG, H, NB = ...
local rawget, rawset, setmetatable, getmetatable, error, type, tostring, pcall, rawequal =
      rawget, rawset, setmetatable, getmetatable, error, type, tostring, pcall, rawequal
local find, sub = string.find, string.sub

local K = {}
K.E = E

-- The message handler's table (see K.traceback); [3] is the value being relayed.
local tb = {}
K.tb = tb

-- A host function fails by returning E, the error value and, when that value is a Lua error
-- carried back out of a nested call, true: such a value is raised again as it is, without a
-- position, and keeps the traceback it got where it was first raised (the host's native side
-- relays the same way, through tb[3]).
local function fail(m, relay, level)
    if relay then
        tb[3] = m
        error(m, 0)
    end
    error(m, level + 1)
end


-- The member caches of the objects' native __index and __newindex that hold entries. A class
-- getting a member, or a class table a new key, may change what a key resolves to: bump() then
-- empties them (nothing to do while classes are being registered, before any lookup).
local filled = {}
local next = next
local function bump()
    NB()
    for cache in next, filled do
        for k in next, cache do cache[k] = nil end
        filled[cache] = nil
    end
end
K.bump = bump
K.filled = filled

-- Whether anything the lookup of k meets past the class table x.t answers it: x's getters and
-- setters (static ones too), its bases' tables and theirs, or c's indexer.
local function answered(c, x, k)
    repeat
        if x.get[k] ~= nil or x.set[k] ~= nil or x.sget[k] ~= nil or x.sset[k] ~= nil then return true end
        x = x.base
    until x == nil or rawget(x.t, k) ~= nil
    return x ~= nil or c.ixget ~= nil
end

-- What an object's key resolves to is cached per class by the host's native __index and
-- __newindex: the class table holding its value (read from that table on every hit, so a script
-- replacing it is seen at once), or the code of a getter or a setter. They call these slow paths
-- on a miss, with their cache table and the class (see bump). A key whose class table is the only
-- one of the chain to answer it is marked in the class's c.lone as well: should that table lose
-- the key, nil is then the lookup's answer, which the native __index returns without asking here
-- (a key added anywhere later goes through a __newindex, which calls bump()).
local function slowindex(o, k, cache, c)
    local x = c
    repeat
        local v = rawget(x.t, k)
        if v ~= nil then
            if type(k) == "string" then
                cache[k] = x.t
                filled[cache] = true
                if not answered(c, x, k) then
                    local lone = c.lone
                    lone[k] = true
                    filled[lone] = true
                end
            end
            return v
        end
        local g = x.get[k]
        if g ~= nil then
            if type(k) == "string" then cache[k] = g; filled[cache] = true end
            local r, m, e = H(g, o, k)
            if r == E then fail(m, e, 3) end
            return r
        end
        if x.set[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is write-only", 3) end
        -- a static variable answers through an object as through its class table; its getter
        -- reads nothing of the stack, so the caches keep it like an object's getter
        g = x.sget[k]
        if g ~= nil then
            if type(k) == "string" then cache[k] = g; filled[cache] = true end
            local r, m, e = H(g)
            if r == E then fail(m, e, 3) end
            return r
        end
        if x.sset[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is write-only", 3) end
        x = x.base
    until x == nil
    local ix = c.ixget
    if ix ~= nil then
        local r, m, e = ix(o, k)
        if r == E then fail(m, e, 3) end
        return r
    end
    return nil
end

local function slownewindex(o, k, v, sc, c)
    local x = c
    repeat
        local s = x.set[k]
        if s ~= nil then
            if type(k) == "string" then sc[k] = s; filled[sc] = true end
            local r, m, e = H(s, o, k, v)
            if r == E then fail(m, e, 3) end
            return
        end
        if x.get[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is read-only", 3) end
        -- a static setter reads its value first on the stack: called here, never cached
        s = x.sset[k]
        if s ~= nil then
            local r, m, e = H(s, v)
            if r == E then fail(m, e, 3) end
            return
        end
        if x.sget[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is read-only", 3) end
        x = x.base
    until x == nil
    local ix = c.ixset
    if ix ~= nil then
        local r, m, e = ix(o, k, v)
        if r == E then fail(m, e, 3) end
        return
    end
    error("field or property " .. tostring(k) .. " does not exist on " .. c.path, 3)
end

-- A class table's own metatable (one per class, so that a script may add to it): static
-- variables, inherited static members, new keys.
local classof = {}

local function classindex(t, k)
    local x = classof[t]
    repeat
        local g = x.sget[k]
        if g ~= nil then
            local r, m, e = H(g)
            if r == E then fail(m, e, 2) end
            return r
        end
        if x.sset[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is write-only", 2) end
        x = x.base
        if x ~= nil then
            local v = rawget(x.t, k)
            if v ~= nil then return v end
        end
    until x == nil
    return nil
end

local function classnewindex(tbl, k, v)
    local x = classof[tbl]
    repeat
        local s = x.sset[k]
        if s ~= nil then
            local r, m, e = H(s, v)
            if r == E then fail(m, e, 2) end
            return
        end
        if x.sget[k] ~= nil then error(x.path .. "." .. tostring(k) .. " is read-only", 2) end
        x = x.base
    until x == nil
    bump()
    rawset(tbl, k, v)
end

local function classtostring(t) return classof[t].path end

-- One info table per class, static library or enumeration.
-- size: how many members the class table will hold (it is made that large at once)
local tnew = require("table.new")
function K.class(modtbl, name, path, kind, size)
    local t = rawget(modtbl, name)
    if type(t) ~= "table" then
        t = tnew(0, size)
        rawset(modtbl, name, t)
    end
    local c = { t = t, get = {}, set = {}, sget = {}, sset = {}, lone = {}, path = path, kind = kind }
    local mt = { __eq = EQ, __tostring = TOSTR, __gc = GC, __metatable = false }
    c.mt = mt
    classof[t] = c
    setmetatable(t, { __index = classindex, __newindex = classnewindex, __tostring = classtostring })
    -- for the host: the class's tables, then for the objects' __newindex and __index their caches
    -- and slow paths
    return t, mt, c.get, c.set, c.sget, c.sset, c, {}, slownewindex, {}, slowindex
end

-- The host writes the members into a class's tables itself: t (functions and constants), mt
-- (operators and metamethods), get/set (the getters and setters of objects), sget/sset (static
-- ones), base, ixget and ixset; then it calls bump().

local function totext(msg)
    if type(msg) == "string" then return msg end
    if msg == nil then return "nil" end
    local ok, t = pcall(tostring, msg)
    if ok and type(t) == "string" then return t end
    return "(error object is a " .. type(msg) .. " value)"
end

-- The message handler of the host's protected calls. It leaves the error value as it is (a
-- table stays the same table, a text keeps every byte) and puts its text and the traceback into
-- K.tb for the host to read: [1] the traceback (false: the value was carried out of a nested call
-- and keeps its first one; nil: the text already holds one), [2] the text.
function K.traceback(msg)
    local relayed = tb[3]
    tb[3] = nil
    if relayed ~= nil and rawequal(msg, relayed) then
        tb[1] = false
        tb[2] = nil
        return msg
    end
    local text = totext(msg)
    if find(text, "\nstack traceback:", 1, true) then
        tb[1] = nil
    else
        tb[1] = sub(debug.traceback("", 2), 2)
    end
    tb[2] = text
    return msg
end

-- The same for handlers that keep only a text: the message with its traceback appended.
local function texttraceback(msg)
    local text = totext(msg)
    if find(text, "\nstack traceback:", 1, true) then return text end
    return text .. "\n" .. sub(debug.traceback("", 2), 2)
end

-- Full collection, run protected from the host.
function K.collect() collectgarbage("collect") end

-- A script's finalizer runs in whatever allocation starts a collection step, which may be an
-- interpreter call made by the host; an error raised there could not be caught anywhere. So no
-- script ever holds a metatable that the collector reads a finalizer from: every such metatable
-- (newproxy, debug.setmetatable on a userdata, ffi.metatype) is a private one whose __gc runs the
-- script's finalizer protected, however and whenever the script sets or replaces it (assignment,
-- rawset, a second assignment); a failure becomes one line of the log. ffi.gc finalizers are
-- wrapped the same way.
local guarded = setmetatable({}, { __mode = "k" })
local function guardfin(f)
    if f == nil or guarded[f] then return f end
    local g = function(o)
        local ok, e = pcall(f, o)
        if not ok then LOG(totext(e)) end
    end
    guarded[g] = true
    return g
end
K.guardfin = guardfin
do
    local fins = setmetatable({}, { __mode = "k" })   -- private metatable -> the script's finalizer
    local views = setmetatable({}, { __mode = "k" })  -- the table a script holds -> private metatable
    local shown = setmetatable({}, { __mode = "k" })  -- private metatable -> the table a script holds
    local function runfin(real)
        return function(o)
            local f = fins[real]
            if f == nil then return end
            local ok, e = pcall(f, o)
            if not ok then LOG(totext(e)) end
        end
    end
    local function put(real, k, v)
        if k == "__gc" then fins[real] = v else rawset(real, k, v) end
    end
    -- a script's metatable of a proxy: an empty table that reads and writes the private one
    local viewmeta = {
        __index = function(v, k)
            local real = views[v]
            if k == "__gc" then return fins[real] end
            return rawget(real, k)
        end,
        __newindex = function(v, k, x) put(views[v], k, x) end,
    }
    -- makes a metatable private: the collector reads its __gc, the scripts get its view
    local function private(real)
        local v = setmetatable({}, viewmeta)
        views[v] = real
        shown[real] = v
        rawset(real, "__gc", runfin(real))
        if rawget(real, "__metatable") == nil then rawset(real, "__metatable", v) end
        return real
    end
    local newproxy0 = newproxy
    newproxy = function(x)
        local p = newproxy0(x)
        if x == true then private(getmetatable(p)) end
        return p
    end
    local rawset0, rawget0 = _G.rawset, _G.rawget
    _G.rawset = function(t, k, v)
        local real = views[t]
        if real ~= nil then put(real, k, v) return t end
        return rawset0(t, k, v)
    end
    _G.rawget = function(t, k)
        local real = views[t]
        if real ~= nil then return viewmeta.__index(t, k) end
        return rawget0(t, k)
    end
    -- a userdata gets a private copy of the table it is given; its metatable is then that copy,
    -- reached through its view
    local function copyof(mt)
        local real = {}
        for k, v in next, mt do if k ~= "__gc" then rawset(real, k, v) end end
        fins[real] = rawget(mt, "__gc")
        return private(real)
    end
    local getmt0, setmt0 = debug.getmetatable, debug.setmetatable
    debug.getmetatable = function(o)
        local mt = getmt0(o)
        if mt ~= nil and shown[mt] ~= nil then return shown[mt] end
        return mt
    end
    debug.setmetatable = function(o, mt)
        if type(o) == "userdata" and type(mt) == "table" then
            mt = views[mt] or (shown[mt] == nil and copyof(mt)) or mt
        end
        return setmt0(o, mt)
    end
    -- the host's C functions keep their class tables, caches and codes in upvalues, which they read
    -- without checking: scripts see none of them, and a write to one changes nothing (as for an
    -- upvalue that does not exist)
    local getinfo, getupvalue0, setupvalue0 = debug.getinfo, debug.getupvalue, debug.setupvalue
    local function cfunction(f) return type(f) == "function" and getinfo(f, "S").what == "C" end
    debug.getupvalue = function(f, n)
        if cfunction(f) then return nil end
        return getupvalue0(f, n)
    end
    debug.setupvalue = function(f, n, v)
        if cfunction(f) then return nil end
        return setupvalue0(f, n, v)
    end
    local ffi = require("ffi")
    local string = ffi.string
    -- the host's long strings are made here, protected
    function K.longstring(p, n) return string(p, n) end
    local gc0, metatype0 = ffi.gc, ffi.metatype
    ffi.gc = function(cd, f) return gc0(cd, guardfin(f)) end
    ffi.metatype = function(ct, mt)
        -- the type keeps the table as it is now (later writes to it are not allowed by the ffi)
        if type(mt) == "table" then
            local real = {}
            for k, v in next, mt do rawset(real, k, v) end
            if rawget(mt, "__gc") ~= nil then rawset(real, "__gc", guardfin(rawget(mt, "__gc"))) end
            mt = real
        end
        return metatype0(ct, mt)
    end
end

-- A binary operator of the host's that raises its error marker at the operator's caller.
local function hostoperator(op)
    return function(a, b)
        local r, m, x = op(a, b)
        if r == E then fail(m, x, 2) end
        return r
    end
end

-- Callback values share one class; the host supplies its operators.
function K.callbackclass(add, sub, destroy)
    local mt = { __eq = EQ, __tostring = TOSTR, __gc = GC, __metatable = false }
    mt.__add = hostoperator(add)
    mt.__sub = hostoperator(sub)
    local methods = {
        Destroy = function(o)
            local r, m, x = destroy(o)
            if r == E then fail(m, x, 2) end
        end,
    }
    mt.__index = methods
    return mt
end

-- Events of host objects: the value read from an event variable, and the result of + and -.
function K.eventclass(add, sub)
    local mt = { __eq = EQ, __tostring = TOSTR, __gc = GC, __metatable = false }
    mt.__add = hostoperator(add)
    mt.__sub = hostoperator(sub)
    return mt
end

-- Per-frame events raised by the script driver.
local function newbeat(name)
    local list = {}
    local beat = { name = name }
    function beat:Add(f, obj)
        list[#list + 1] = { f = f, obj = obj }
    end
    function beat:Remove(f, obj)
        for i = 1, #list do
            local e = list[i]
            if e.f == f and e.obj == obj then
                table.remove(list, i)
                return
            end
        end
    end
    function beat:Clear() list = {} end
    function beat:Count() return #list end
    -- every handler runs even when an earlier one fails; the first failure is raised after them
    function beat:__fire(...)
        local snapshot = { unpack(list) }
        local failure
        for i = 1, #snapshot do
            local e = snapshot[i]
            local ok, err
            if e.obj ~= nil then ok, err = xpcall(e.f, texttraceback, e.obj, ...) else ok, err = xpcall(e.f, texttraceback, ...) end
            if not ok and failure == nil then failure = err end
        end
        if failure ~= nil then error(failure, 0) end
    end
    return beat
end
K.newbeat = newbeat

-- The per-frame events and the functions that raise them.
function K.beats(G)
    local up, late, fixed = G.UpdateBeat, G.LateUpdateBeat, G.FixedUpdateBeat
    if up == nil then up = newbeat("UpdateBeat"); G.UpdateBeat = up end
    if late == nil then late = newbeat("LateUpdateBeat"); G.LateUpdateBeat = late end
    if fixed == nil then fixed = newbeat("FixedUpdateBeat"); G.FixedUpdateBeat = fixed end
    return function(dt, udt) up:__fire(dt, udt) end,
           function(dt, udt) late:__fire(dt, udt) end,
           function(dt) fixed:__fire(dt) end
end

-- Lua routines: the coroutine asks the host to schedule its resumption, then yields.
function K.routines(G, wait, cancel)
    local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
    local byId, idOf, nextId = {}, setmetatable({}, { __mode = "k" }), 0

    local function step(id, ...)
        local co = byId[id]
        if co == nil then return end
        local ok, err = resume(co, ...)
        if not ok then
            byId[id] = nil
            error(debug.traceback(co, tostring(err)), 0)
        end
        if status(co) == "dead" then byId[id] = nil end
    end

    local function current(fname)
        local co = running()
        local id = co and idOf[co]
        if id == nil then error(fname .. " must be called inside a routine started with StartCoroutine", 3) end
        return id
    end

    local function waitfor(kind, arg, fname)
        local id = current(fname)
        local r, m, x = wait(id, kind, arg)
        if r == E then fail(m, x, 3) end
        return yield()
    end

    function G.StartCoroutine(f, ...)
        if type(f) ~= "function" then error("bad argument #1 to 'StartCoroutine' (function expected, got " .. type(f) .. ")", 2) end
        local co = create(f)
        nextId = nextId + 1
        byId[nextId] = co
        idOf[co] = nextId
        step(nextId, ...)
        return co
    end
    function G.StopCoroutine(co)
        local id = co and idOf[co]
        if id ~= nil then
            byId[id] = nil
            cancel(id)
        end
    end
    function G.WaitSeconds(t) return waitfor(1, t, "WaitSeconds") end
    function G.WaitForRealSeconds(t) return waitfor(2, t, "WaitForRealSeconds") end
    function G.Yield(op) return waitfor(3, op, "Yield") end
    function G.WaitEndOfFrame() return waitfor(4, nil, "WaitEndOfFrame") end
    function G.WaitFixedStep() return waitfor(5, nil, "WaitFixedStep") end
    return step
end

return K
