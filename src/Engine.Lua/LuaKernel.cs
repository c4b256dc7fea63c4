namespace Zelvo.Engine.Lua;

/// <summary>
/// The Lua half of the binding: run once per state, it returns the helpers the native half
/// calls. Native callbacks never raise; the wrappers made here raise for them, from Lua.
/// </summary>
internal static class LuaKernel
{
    /// <summary>Chunk name of the kernel in tracebacks.</summary>
    public const string ChunkName = "=[binding]";

    /// <summary>
    /// Arguments: the failure marker, the module searcher, the userdata collector and the userdata
    /// text function. Returns the helper table.
    /// </summary>
    public const string Source = """
        local ERR, searcher, collect, describe = ...
        local error, type, tostring, rawset, setmetatable, load = error, type, tostring, rawset, setmetatable, load
        local traceback, gmatch = debug.traceback, string.gmatch
        local K = {}
        local types = {}

        -- typeof(T): the native type object of an exported type's table, for members taking a type.
        function typeof(t)
          local o = types[t]
          if o == nil then error("typeof expects the table of an exported type, got " .. type(t), 2) end
          return o
        end

        -- Level 2 is the script line that called the binding (pass is a tail call of the wrapper).
        local function pass(first, ...)
          if first == ERR then error((...), 2) end
          return first, ...
        end

        function K.wrap(raw)
          return function(...) return pass(raw(...)) end
        end

        function K.traceback(message)
          if type(message) == "string" then return traceback(message, 2) end
          return message
        end

        function K.get(t, k) return t[k] end
        function K.set(t, k, v) t[k] = v end

        function K.lookup(root, path)
          local v = root
          for part in gmatch(path, "[^.]+") do
            local kind = type(v)
            if kind ~= "table" and kind ~= "userdata" then return nil end
            v = v[part]
            if v == nil then return nil end
          end
          return v
        end

        -- Metatable of the userdata of one native type. Lookup order: the type's methods, the
        -- extension methods exported onto it, its properties. Each table chains to the base
        -- type's through its own metatable.
        function K.instance_meta(name, methods, extensions, getters, setters)
          local meta = { __name = name, __gc = collect, __tostring = describe }
          meta.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            m = extensions[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(o)
              if r == ERR then error(e, 2) end
              return r
            end
            return nil
          end
          meta.__newindex = function(o, k, v)
            local s = setters[k]
            if s == nil then error("cannot set " .. name .. "." .. tostring(k), 2) end
            local r, e = s(o, v)
            if r == ERR then error(e, 2) end
          end
          return meta
        end

        -- Turns the table t into a type's table: static properties read and written through its
        -- metatable. Other fields are plain (methods, constants, nested types, script additions).
        function K.type_table(t, name, getters, setters, typeobj)
          types[t] = typeobj
          local meta = { __name = name }
          meta.__index = function(_, k)
            local g = getters[k]
            if g ~= nil then
              local r, e = g()
              if r == ERR then error(e, 2) end
              return r
            end
            return nil
          end
          meta.__newindex = function(tt, k, v)
            local s = setters[k]
            if s == nil then rawset(tt, k, v) return end
            local r, e = s(v)
            if r == ERR then error(e, 2) end
          end
          return setmetatable(t, meta)
        end

        -- The __call of a type's table: Type(...) makes an instance.
        function K.constructor(ctor)
          return function(_, ...) return pass(ctor(...)) end
        end

        -- A wrapper for a binding of fixed arity: cheaper than the vararg one. Extra arguments are
        -- dropped and missing ones read as nil, as for a Lua function.
        function K.fixed(source)
          return load(source, "=[binding]", "t")(ERR, error)
        end

        -- Modules come from the native loader only: preload first, then ours; no file searchers.
        package.searchers = { package.searchers[1], K.wrap(searcher) }
        package.path = ""
        package.cpath = ""

        return K
        """;
}
