namespace Com.Tarsk.Framework.LuaBridge;

public static partial class LuaBindings
{
    // Runs once per environment, after the standard libraries. It takes the helper functions out of the
    // globals, so scripts see only the namespaces, the bare types and typeof.
    private const string BindingsChunk = """
        local kind, generic_names, istype, generic, names, combine, remove, static_member =
          __glix_kind, __glix_generic_names, __glix_istype, __glix_generic, __glix_names, __glix_combine, __glix_remove, __glix_static
        __glix_kind, __glix_generic_names, __glix_istype, __glix_generic, __glix_names, __glix_combine, __glix_remove, __glix_static =
          nil, nil, nil, nil, nil, nil, nil, nil
        local import_type, ctype = luanet.import_type, luanet.ctype
        local rawget, rawset, setmetatable, getmetatable, type, error, select, unpack =
          rawget, rawset, setmetatable, getmetatable, type, error, select, table.unpack

        -- Static generic helpers: a wrapper per method name takes leading Type arguments; without them the
        -- call goes to the translator, unless every overload is generic (it could not infer them).
        local extras = setmetatable({}, { __mode = "k" })
        local class_index

        local function unpack_array(r)
          local n = r.Length
          local t = {}
          for i = 1, n do t[i] = r[i - 1] end
          return unpack(t, 1, n)
        end

        local function import(full)
          local cls = import_type(full)
          if cls == nil then return nil end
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
        local class_mt = getmetatable(probe)
        class_index = class_mt.__index
        -- Static members, per class: a method (a compiled call, or the translator's) is looked up once and
        -- kept, so a full dotted path costs what a local alias does; fields and properties are read afresh.
        local kept = setmetatable({}, { __mode = "k" })
        local read_afresh = {}
        class_mt.__index = function(t, k)
          local members = kept[t]
          if members == nil then members = {} kept[t] = members end
          local v = members[k]
          if v ~= nil then
            if v ~= read_afresh then return v end
            return class_index(t, k)
          end
          local e = extras[t]
          if e ~= nil then
            v = e[k]
            if v ~= nil then members[k] = v return v end
          end
          local found = static_member(t, k)
          if found == false then
            members[k] = read_afresh
            return class_index(t, k)
          end
          if found == true then found = class_index(t, k) end
          if found ~= nil then members[k] = found end
          return found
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
