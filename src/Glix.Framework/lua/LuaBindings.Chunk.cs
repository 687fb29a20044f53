namespace Com.Tarsk.Framework.LuaBridge;

public static partial class LuaBindings
{
    // Runs once per environment, after the standard libraries. It takes the helper functions out of the
    // globals, so scripts see only the namespaces, the bare types and typeof.
    private const string BindingsChunk = """
        local kind, generic_names, istype, generic, names, combine, remove, static_member, member_reader =
          __glix_kind, __glix_generic_names, __glix_istype, __glix_generic, __glix_names, __glix_combine, __glix_remove, __glix_static,
          __glix_reader
        __glix_kind, __glix_generic_names, __glix_istype, __glix_generic, __glix_names, __glix_combine, __glix_remove, __glix_static,
          __glix_reader = nil, nil, nil, nil, nil, nil, nil, nil, nil
        local import_type, ctype = luanet.import_type, luanet.ctype
        local rawget, rawset, setmetatable, getmetatable, type, error, select, unpack =
          rawget, rawset, setmetatable, getmetatable, type, error, select, table.unpack

        -- Static generic helpers: a wrapper per method name takes leading Type arguments; without them the
        -- call goes to the translator, unless every overload is generic (it could not infer them).
        local extras = setmetatable({}, { __mode = "k" })
        local class_index, class_mt, own_metatable

        local function unpack_array(r)
          local n = r.Length
          local t = {}
          for i = 1, n do t[i] = r[i - 1] end
          return unpack(t, 1, n)
        end

        local function import(full)
          local cls = import_type(full)
          if cls == nil then return nil end
          if getmetatable(cls) == class_mt then own_metatable(cls) end
          local list = generic_names(full)
          if list ~= "" then
            local e = {}
            for name, plain in string.gmatch(list, "([^:;]+):(%d)") do
              local original
              e[name] = function(...)
                if select("#", ...) > 0 and istype((...)) then
                  return unpack_array(generic(full, name, ...))
                end
                if plain == "0" then
                  error(full .. "." .. name .. " is generic: pass its type arguments first, as in " .. name .. "(typeof(T), ...)", 2)
                end
                original = original or class_index(cls, name)
                return original(...)
              end
            end
            extras[cls] = e
          end
          return cls
        end

        local function namespace(prefix)
          return setmetatable({}, {
            __index = function(t, k)
              if type(k) ~= "string" then return nil end
              local full = prefix .. "." .. k
              local found = kind(full)
              local v
              if found == 1 then v = namespace(full) elseif found == 2 then v = import(full) end
              if v ~= nil then rawset(t, k, v) end
              return v
            end,
            __tostring = function() return "namespace " .. prefix end,
          })
        end

        local probe = import_type("System.Object")
        class_mt = getmetatable(probe)
        class_index = class_mt.__index

        -- Static members, per class: a method (a compiled call, or the translator's) and a constant are
        -- looked up once and kept in the class's member table; fields and properties are read afresh each
        -- time, through their compiled read where there is one.
        local kept = setmetatable({}, { __mode = "k" })
        local afresh = setmetatable({}, { __mode = "k" })
        -- The last value of each compiled read stays referenced here, so an object read every frame
        -- (ioo.gameManager) keeps its userdata between frames instead of a new one after each collection.
        local last = {}
        local function read_last(read)
          local v = read()
          last[read] = v
          return v
        end
        local function lookup(t, members, k)
          local a = afresh[t]
          if a ~= nil then
            local read = a[k]
            if read == true then return class_index(t, k) elseif read ~= nil then return read_last(read) end
          end
          local e = extras[t]
          if e ~= nil then
            local v = e[k]
            if v ~= nil then rawset(members, k, v) return v end
          end
          local found, read = static_member(t, k)
          if found == false then
            if a == nil then a = {} afresh[t] = a end
            a[k] = read or true
            if read then return read_last(read) end
            return class_index(t, k)
          end
          if found == true then
            found = class_index(t, k)
            -- A nested type: kept as one class value with a member table of its own, like a type reached
            -- through its namespace.
            if getmetatable(found) == class_mt then own_metatable(found) end
          end
          if found ~= nil then rawset(members, k, found) end
          return found
        end
        local function members_of(t)
          local members = kept[t]
          if members == nil then members = {} kept[t] = members end
          return members
        end
        class_mt.__index = function(t, k)
          local members = members_of(t)
          local v = rawget(members, k)
          if v ~= nil then return v end
          return lookup(t, members, k)
        end

        -- A class reached by its name gets a metatable of its own whose index is its member table, so a
        -- kept method is found by Lua itself, without a function call: a full dotted path costs what a
        -- local alias does. The mark keeps it the class metatable to the translator's checks (the error
        -- guard's library answers for it there).
        own_metatable = function(cls)
          local members = members_of(cls)
          setmetatable(members, { __index = function(_, k) return lookup(cls, members, k) end })
          local mt = { __glix_class = true }
          for key, value in pairs(class_mt) do mt[key] = value end
          mt.__index = members
          debug.setmetatable(cls, mt)
        end

        -- Objects: NLua's index function, with the compiled reads of fields and properties in front of the
        -- translator's member lookup (what it answers as cacheable is kept per type, as before).
        local registry = debug.getregistry()
        local old_index = registry.luaNet_indexfunction
        local get_object_member = luanet.get_object_member
        local fakenil = {}
        -- Each type's metatable gets an index function of its own on first use, holding that type's method
        -- cache and readers, so an access asks for no metatable. Where the error guard is loaded, the index
        -- function is in C: it answers kept methods and calls compiled reads without a Lua call of its own,
        -- keeping both in a table of its own (a compiled read as its .NET entry point).
        local native_index = __glix_object_index
        __glix_object_index = nil
        local function make_index(mt)
          local cache = native_index ~= nil and {} or rawget(mt, "cache")
          local readers = {}
          local function resolve(obj, name)
            local g = readers[name]
            if g == nil then g = member_reader(obj, name) readers[name] = g end
            return g
          end
          local function lookup(obj, name)
            local v, keep = get_object_member(obj, name)
            if keep then
              if v == nil then cache[name] = fakenil else cache[name] = v end
            end
            return v
          end
          if native_index ~= nil then return native_index(cache, fakenil, lookup, resolve) end
          return function(obj, name)
            local f = cache[name]
            if f ~= nil then
              if f == fakenil then return nil end
              return f
            end
            if type(name) == "string" then
              local g = resolve(obj, name)
              if g then return g(obj) end
            end
            return lookup(obj, name)
          end
        end

        local function object_index(obj, name)
          local mt = getmetatable(obj)
          local index = make_index(mt)
          rawset(mt, "__index", index)
          return index(obj, name)
        end
        if old_index ~= nil and get_object_member ~= nil then
          registry.luaNet_indexfunction = object_index
          for _, mt in pairs(registry) do
            if type(mt) == "table" and rawget(mt, "__index") == old_index then rawset(mt, "__index", object_index) end
          end
        end

        for root in string.gmatch(names("roots"), "[^;]+") do
          if rawget(_G, root) == nil then rawset(_G, root, namespace(root)) end
        end
        for bare in string.gmatch(names("bare"), "[^;]+") do
          if rawget(_G, bare) == nil then rawset(_G, bare, import(bare)) end
        end

        typeof = function(cls)
          local t = ctype(cls)
          if t == nil then error("typeof needs a type", 2) end
          return t
        end

        function __glix_patch_delegate(d)
          local mt = getmetatable(d)
          mt.__add = function(a, b) return combine(a, b) end
          mt.__sub = function(a, b) return remove(a, b) end
        end
        """;
}
