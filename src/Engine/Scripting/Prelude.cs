/*
 * Supplies the Lua source that sets up a VM, as UTF-8 bytes. The chunk takes three arguments: an
 * error marker, a table of host callbacks and a hook interval. It first copies library functions
 * and callbacks into locals, so its helpers keep using those after globals such as load, xpcall
 * and setmetatable are replaced. Script access to a host object then goes from a metamethod to a
 * callback and through check, which turns a marker result into a Lua error. The chunk ends by
 * returning a table of helpers, including the metatable and class builders and rearm, whose keys
 * the host side depends on.
 */
namespace Engine.Scripting;

/// <summary>
/// The Lua half of the VM set-up: error raising for the C# callbacks, metatables of host objects and classes,
/// the CS table, the trimmed standard library and tv_struct. Runs once per VM, before any script.
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// Member access tries the methods table first, then passes members[k] to the callback, nil
    /// when no id is stored yet. The numbers given to arith select the operator, 1 for add through
    /// 8 for less-or-equal, and must agree with the host; unary minus is 6 with its operand passed
    /// twice. For CS.A.B, find("A") returning true makes a namespace table stored by rawset, and
    /// its index then asks for "A.B"; a nil answer is not stored, so it is asked again. load
    /// forwards an environment only if one was passed, because an explicit nil differs from none. A
    /// hookn of 0 installs no hooks and leaves finalizers unwrapped.
    /// </summary>
    public static ReadOnlySpan<byte> Bytes => """
local E, nat, hookn = ...
local error, type, select, setmetatable, rawset, tostring = error, type, select, setmetatable, rawset, tostring
local tconcat, pack, unpack, size = table.concat, string.pack, string.unpack, string.packsize
local get, set, sget, sset, new, call = nat.get, nat.set, nat.sget, nat.sset, nat.new, nat.call
local tostr, eq, len, arith, find, bytes, search, log = nat.tostr, nat.eq, nat.len, nat.arith, nat.find, nat.bytes, nat.search, nat.log
local G = _G

-- C# callbacks never raise: they return E and a message, and this raises it at the caller of the binding.
local function check(a, ...)
  if a == E then error((...), 2) end
  return a, ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

local function mkmeta(methods, members, name)
  return {
    __index = function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      return check(get(o, k, members[k]))
    end,
    __newindex = function(o, k, v) return check(set(o, k, members[k], v)) end,
    __call = function(...) return check(call(...)) end,
    __tostring = function(o) return check(tostr(o)) end,
    __eq = function(a, b) return check(eq(a, b)) end,
    __len = function(o) return check(len(o)) end,
    __add = function(a, b) return check(arith(1, a, b)) end,
    __sub = function(a, b) return check(arith(2, a, b)) end,
    __mul = function(a, b) return check(arith(3, a, b)) end,
    __div = function(a, b) return check(arith(4, a, b)) end,
    __mod = function(a, b) return check(arith(5, a, b)) end,
    __unm = function(a) return check(arith(6, a, a)) end,
    __lt = function(a, b) return check(arith(7, a, b)) end,
    __le = function(a, b) return check(arith(8, a, b)) end,
    __gc = nat.gc,
    __name = name,
    __metatable = false,
  }
end

local function mkclass(tid, smembers, name)
  return setmetatable({}, {
    __index = function(t, k) return check(sget(tid, k, smembers[k])) end,
    __newindex = function(t, k, v) return check(sset(tid, k, smembers[k], v)) end,
    __call = function(t, ...) return check(new(tid, ...)) end,
    __tostring = function() return name end,
    __type = tid,
    __metatable = false,
  })
end

local function namespace(path)
  return setmetatable({}, {
    __index = function(t, k)
      if type(k) ~= "string" then return nil end
      local full = path and (path .. "." .. k) or k
      local v = check(find(full))
      if v == true then v = namespace(full) end
      if v ~= nil then rawset(t, k, v) end
      return v
    end,
    __metatable = false,
  })
end

CS = namespace(nil)
local nattypeof = nat.typeof
typeof = function(c) return check(nattypeof(c)) end

local skip = {}

local function callmethod(gname, mname, ...)
  local obj = G[gname]
  if obj == nil then error("attempt to index a nil value (global '" .. gname .. "')", 0) end
  local f = obj[mname]
  if f == nil then error("attempt to call a nil value (method '" .. mname .. "' of '" .. gname .. "')", 0) end
  return f(obj, ...)
end

local function callinstance(gname, mname, ...)
  local cls = G[gname]
  if cls == nil then return skip end
  local getinstance = cls.GetInstance
  if getinstance == nil then error("attempt to call a nil value (method 'GetInstance' of '" .. gname .. "')", 0) end
  local inst = getinstance(cls)
  if inst == nil then error(gname .. ":GetInstance() returned nil", 0) end
  local f = inst[mname]
  if f == nil then error("attempt to call a nil value (method '" .. mname .. "' of " .. gname .. " instance)", 0) end
  f(inst, ...)
  return nil
end

print = function(...)
  local n = select("#", ...)
  local t = { ... }
  for i = 1, n do t[i] = tostring(t[i]) end
  log(tconcat(t, "\t", 1, n))
end

-- Downloaded code gets no files, processes, environment or binary chunks.
io = nil
package.loaded.io = nil
dofile = nil
loadfile = nil
string.dump = nil
local rawload = load
load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end
os.execute, os.remove, os.rename, os.exit, os.getenv, os.tmpname, os.setlocale = nil, nil, nil, nil, nil, nil, nil
local fulldebug = debug
debug = { traceback = fulldebug.traceback, getinfo = fulldebug.getinfo }

-- The budget: every hookn instructions the hook asks the host whether the call ran out. Once it has, the
-- hook fires at every instruction, so a script that catches the error cannot go on for long. The host arms
-- the main thread's hook only for calls that run long; coroutines carry theirs.
local sethook, budget, cocreate, cowrap, coresume = fulldebug.sethook, nat.budget, coroutine.create, coroutine.wrap, coroutine.resume
local hook
local tripped = false
hook = function()
  if budget() then
    tripped = true
    sethook(hook, "", 1)
    error("script ran too long", 2)
  end
end
local function rearm()
  tripped = false
  if hookn > 0 then sethook(hook, "", hookn) end
end
rearm()
-- An error raised by the hook reaches message handlers while hooks are off, so a script's handler is skipped then.
local rawxpcall = xpcall
xpcall = function(f, msgh, ...)
  if type(msgh) ~= "function" then return rawxpcall(f, msgh, ...) end
  return rawxpcall(f, function(e)
    if tripped then return e end
    return msgh(e)
  end, ...)
end
-- Hooks belong to one coroutine; every coroutine a script makes gets its own.
coroutine.create = function(f)
  local co = cocreate(f)
  if hookn > 0 then sethook(co, hook, "", hookn) end
  return co
end
coroutine.wrap = function(f)
  if type(f) ~= "function" then return cowrap(f) end
  return cowrap(function(...)
    if hookn > 0 then sethook(hook, "", hookn) end
    return f(...)
  end)
end
-- Lua runs finalizers with hooks off; a script's finalizer runs in a coroutine of its own, which has the hook.
local rawsetmetatable, rawget = setmetatable, rawget
local guarded = setmetatable({}, { __mode = "k" })
local function guard(f)
  local g = function(o)
    local co = coroutine.create(f)
    local ok, err = coresume(co, o)
    if not ok then error(err, 0) end
  end
  guarded[g] = true
  return g
end
G.setmetatable = function(t, mt)
  if type(mt) == "table" and hookn > 0 then
    local gc = rawget(mt, "__gc")
    if type(gc) == "function" and not guarded[gc] then rawset(mt, "__gc", guard(gc)) end
  end
  return rawsetmetatable(t, mt)
end
package.loaded.debug = debug
package.path = ""
package.cpath = ""
package.loadlib = nil
package.searchpath = nil
package.searchers = { package.searchers[1], function(name) return check(search(name)) end }

local tv = {
  pack = pack,
  size = size,
}
function tv.unpack(fmt, data, pos)
  if type(data) ~= "string" then
    local s, err = bytes(data)
    if s == E then error(err, 2) end
    data = s
  end
  return unpack(fmt, data, pos)
end
function tv.tostring(data)
  if type(data) == "string" then return data end
  local s, err = bytes(data)
  if s == E then error(err, 2) end
  return s
end
package.preload.tv_struct = function() return tv end

return {
  wrap = wrap,
  mkmeta = mkmeta,
  mkclass = mkclass,
  callmethod = callmethod,
  callinstance = callinstance,
  objects = rawsetmetatable({}, { __mode = "v" }),
  skip = skip,
  rearm = rearm,
}
"""u8;
}
