-- The older protobuf script API over the native "protobuf.c" module: register compiled descriptor
-- sets, then encode and decode messages by type name. Decoded messages read absent fields from
-- their type's defaults, and absent repeated fields are empty tables.
local c = require "protobuf.c"

local protobuf = {}

-- Loads a compiled descriptor set (what protoc -o writes).
function protobuf.register(buffer)
  c.register(buffer)
end

-- The same from a file; a relative name is also looked for in the script search folders.
function protobuf.register_file(filename)
  c.register_file(filename)
end

-- The bytes of the message; with func, func(bytes, ...) is returned instead.
function protobuf.encode(message, t, func, ...)
  local bytes = c.encode(message, t)
  if func then return func(bytes, ...) end
  return bytes
end

-- The message table, or false and the fault when the bytes are not a message of that type.
function protobuf.decode(message, buffer, length)
  if length then buffer = buffer:sub(1, length) end
  local ok, result = pcall(c.decode, message, buffer)
  if ok then return result end
  return false, result
end

function protobuf.enum_id(enum_type, enum_name)
  return c.enum_id(enum_type, enum_name)
end

function protobuf.enum_name(enum_type, id)
  return c.enum_name(enum_type, id)
end

-- The type's default values (a table shared by its decoded messages: do not change it).
function protobuf.default(typename)
  return c.default(typename)
end

function protobuf.check(typename)
  return c.check(typename)
end

-- A plain copy of a decoded message, with the defaults of its absent fields filled in.
function protobuf.extract(t)
  local out = {}
  local mt = getmetatable(t)
  local defaults = mt and mt.__index
  if type(defaults) == "table" then
    for k, v in pairs(defaults) do out[k] = v end
  end
  for k, v in pairs(t) do
    if type(v) == "table" then
      local copy = protobuf.extract(v)
      out[k] = copy
    else
      out[k] = v
    end
  end
  return out
end

return protobuf
