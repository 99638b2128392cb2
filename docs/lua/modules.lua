---@meta
-- The native modules scripts require by name, as a live state opens them (a test keeps this in step).

---@class lpeg
local lpeg = {}
function lpeg.B(...) end
function lpeg.C(...) end
function lpeg.Carg(...) end
function lpeg.Cb(...) end
function lpeg.Cc(...) end
function lpeg.Cf(...) end
function lpeg.Cg(...) end
function lpeg.Cmt(...) end
function lpeg.Cp(...) end
function lpeg.Cs(...) end
function lpeg.Ct(...) end
function lpeg.P(...) end
function lpeg.R(...) end
function lpeg.S(...) end
function lpeg.V(...) end
function lpeg.locale(...) end
function lpeg.match(...) end
function lpeg.pcode(...) end
function lpeg.ptree(...) end
function lpeg.setmaxstack(...) end
function lpeg.type(...) end
function lpeg.version(...) end
package.loaded["lpeg"] = lpeg

---@class re
local re = {}
function re.compile(...) end
function re.find(...) end
function re.gsub(...) end
function re.match(...) end
function re.updatelocale(...) end
package.loaded["re"] = re

---@class rapidjson
---@field _NAME string
---@field _VERSION string
local rapidjson = {}
function rapidjson.Document(...) end
function rapidjson.SchemaDocument(...) end
function rapidjson.SchemaValidator(...) end
function rapidjson.array(...) end
function rapidjson.decode(...) end
function rapidjson.dump(...) end
function rapidjson.encode(...) end
function rapidjson.isarray(...) end
function rapidjson.isobject(...) end
function rapidjson.load(...) end
function rapidjson.null(...) end
function rapidjson.object(...) end
package.loaded["rapidjson"] = rapidjson

---@class pb
---@field buffer table
---@field conv table
---@field io table
---@field slice table
local pb = {}
function pb.clear(...) end
function pb.decode(...) end
function pb.defaults(...) end
function pb.encode(...) end
function pb.encode_hook(...) end
function pb.enum(...) end
function pb.field(...) end
function pb.fields(...) end
function pb.fromhex(...) end
function pb.hook(...) end
function pb.load(...) end
function pb.loadfile(...) end
function pb.option(...) end
function pb.pack(...) end
function pb.state(...) end
function pb.tohex(...) end
function pb.type(...) end
function pb.typefmt(...) end
function pb.types(...) end
function pb.unpack(...) end
package.loaded["pb"] = pb

---@class pb_slice
local pb_slice = {}
function pb_slice.delete(...) end
function pb_slice.enter(...) end
function pb_slice.leave(...) end
function pb_slice.len(...) end
function pb_slice.level(...) end
function pb_slice.new(...) end
function pb_slice.reset(...) end
function pb_slice.result(...) end
function pb_slice.unpack(...) end
package.loaded["pb.slice"] = pb_slice

---@class pb_buffer
local pb_buffer = {}
function pb_buffer.len(...) end
function pb_buffer.new(...) end
function pb_buffer.pack(...) end
function pb_buffer.reset(...) end
function pb_buffer.result(...) end
function pb_buffer.tohex(...) end
package.loaded["pb.buffer"] = pb_buffer

---@class pb_conv
local pb_conv = {}
function pb_conv.decode_double(...) end
function pb_conv.decode_float(...) end
function pb_conv.decode_int32(...) end
function pb_conv.decode_sint32(...) end
function pb_conv.decode_sint64(...) end
function pb_conv.decode_uint32(...) end
function pb_conv.encode_double(...) end
function pb_conv.encode_float(...) end
function pb_conv.encode_int32(...) end
function pb_conv.encode_sint32(...) end
function pb_conv.encode_sint64(...) end
function pb_conv.encode_uint32(...) end
package.loaded["pb.conv"] = pb_conv

---@class pb_io
local pb_io = {}
function pb_io.dump(...) end
function pb_io.read(...) end
function pb_io.write(...) end
package.loaded["pb.io"] = pb_io

---@class protoc
---@field include_imports boolean
---@field loaded table
---@field paths table
local protoc = {}
function protoc.addpath(...) end
function protoc.compile(...) end
function protoc.compilefile(...) end
function protoc.load(...) end
function protoc.loadfile(...) end
function protoc.new(...) end
function protoc.parse(...) end
function protoc.parsefile(...) end
function protoc.reload(...) end
package.loaded["protoc"] = protoc

---@class ffi
---@field C userdata
---@field arch string
---@field os string
local ffi = {}
function ffi.abi(...) end
function ffi.alignof(...) end
function ffi.cast(...) end
function ffi.cdef(...) end
function ffi.copy(...) end
function ffi.errno(...) end
function ffi.fill(...) end
function ffi.gc(...) end
function ffi.istype(...) end
function ffi.load(...) end
function ffi.metatype(...) end
function ffi.new(...) end
function ffi.offsetof(...) end
function ffi.sizeof(...) end
function ffi.string(...) end
function ffi.typeof(...) end
package.loaded["ffi"] = ffi
