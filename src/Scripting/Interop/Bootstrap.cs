/*
 * Holds the Lua chunk that puts the native functions within reach of scripts. Run with the FAIL
 * marker and five native functions, it installs the global clr table and a module searcher, and
 * returns the helpers the host needs, among them makeMeta, which builds the metatable for a bound
 * type. Lookups are lazy: a metatable or clr namespace asks the native resolver only on a miss and
 * stores what it learns, so later accesses skip the resolver.
 */
namespace Scripting.Interop;

/// <summary>
/// Lua half of the binding. C functions never raise; they return (FAIL, message) and these
/// shims call error() from Lua, where unwinding is safe. Level 2 names the script's line
/// because the shims reach the native call through tail calls.
/// </summary>
internal static class Bootstrap
{
    /// <summary>
    /// The host must pass the arguments in the order of the first line. In __index the resolver's
    /// kind picks the shim and the cache: 1 is a method with one result, 4 one with a fixed count
    /// n, 2 one with several results, 3 a getter; any other kind returns f uncached. For n = 2
    /// wrapFixed compiles a maker whose shim takes (a1, a2), once per count. Fixed shims, getters
    /// and setters test the second result, so native code must leave it empty on success. The
    /// searcher goes in at position 2, right behind the preload one.
    /// </summary>
    public const string Source = """
local FAIL, csearch, cresolve, ctypeof, croutine, cgeneric = ...
local error, rawset, setmetatable, type, tostring = error, rawset, setmetatable, type, tostring
local traceback = debug.traceback

local function chk(r, ...)
  if r == FAIL then error((...), 2) end
  return r, ...
end
local function wrapMulti(cf) return function(...) return chk(cf(...)) end end
local function wrapOne(cf)
  return function(...)
    local r, e = cf(...)
    if r == FAIL then error(e, 2) end
    return r
  end
end
-- Fixed-arity shims skip vararg handling; used when every overload takes the same count. These functions,
-- getters and setters give at most one value, so a second one can only be a failure's message.
local fixedMakers = {}
local function wrapFixed(cf, n)
  local mk = fixedMakers[n]
  if not mk then
    local ps = {}
    for i = 1, n do ps[i] = "a" .. i end
    local p = table.concat(ps, ", ")
    mk = load("local FAIL, error = ... return function(cf) return function(" .. p .. ") local r, e = cf(" .. p ..
      ") if e then error(e, 2) end return r end end", "=[clr shim]")(FAIL, error)
    fixedMakers[n] = mk
  end
  return mk(cf)
end
local function makeMeta(name, resolveGet, resolveSet, call, cgc, ceq, ctostr, cpairs, clen)
  local methods, getters, setters = {}, {}, {}
  local mt = { __name = name, __gc = cgc, __eq = ceq, __tostring = wrapOne(ctostr) }
  -- Getters and setters are the native functions themselves, called here rather than through a shim of
  -- their own: one Lua call less per property access.
  mt.__index = function(o, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g(o)
      if e then error(e, 2) end
      return r
    end
    local v = methods[k]
    if v ~= nil then return v end
    local kind, f, n = resolveGet(o, k)
    if kind == 1 then f = wrapOne(f); methods[k] = f; return f
    elseif kind == 4 then f = wrapFixed(f, n); methods[k] = f; return f
    elseif kind == 2 then f = wrapMulti(f); methods[k] = f; return f
    elseif kind == 3 then
      getters[k] = f
      local r, e = f(o)
      if e then error(e, 2) end
      return r
    elseif kind == FAIL then error(f, 2)
    end
    return f
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if e then error(e, 2) end
      return
    end
    local kind, f = resolveSet(o, k, v)
    if kind == 1 then
      setters[k] = f
      local r, e = f(o, v)
      if e then error(e, 2) end
    elseif kind == FAIL then error(f, 2)
    end
  end
  if call then mt.__call = wrapMulti(call) end
  if cpairs then
    local start = wrapOne(cpairs)
    mt.__pairs = function(o)
      local it = start(o)
      return function()
        local ok, k, v = it:Next()
        if ok then return k, v end
      end
    end
  end
  if clen then mt.__len = wrapOne(clen) end
  return mt
end

local function namespace(prefix)
  return setmetatable({}, { __index = function(t, k)
    if type(k) ~= "string" then return nil end
    local full = prefix and (prefix .. "." .. k) or k
    local kind, v = cresolve(full)
    if kind == FAIL then error(v, 2) end
    if kind == 2 then v = namespace(full) elseif kind ~= 1 then return nil end
    rawset(t, k, v)
    return v
  end })
end

local clr = namespace(nil)
rawset(clr, "typeof", wrapOne(ctypeof))
-- clr.generic(type, "Method", T...) gives a native function; it gets the shim that raises its errors
local genericShims = setmetatable({}, { __mode = "k" })
rawset(clr, "generic", function(...)
  local r, e = cgeneric(...)
  if r == FAIL then error(e, 2) end
  if type(r) == "function" then
    local w = genericShims[r]
    if not w then w = wrapMulti(r); genericShims[r] = w end
    return w
  end
  return r
end)
local routine = wrapOne(croutine)
rawset(clr, "routine", function(f, ...)
  if select("#", ...) == 0 then return routine(f) end
  local args = table.pack(...)
  return routine(function() return f(table.unpack(args, 1, args.n)) end)
end)
_G.clr = clr

table.insert(package.searchers, 2, function(name)
  local kind, a, b = csearch(name)
  if kind == FAIL then error(a, 2) end
  if kind == 1 then return a, b end
  return a
end)

local function msgh(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

return {
  makeMeta = makeMeta,
  wrapOne = wrapOne,
  msgh = msgh,
  get = function(t, k) return t[k] end,
  set = function(t, k, v) t[k] = v end,
}
""";
}
