-- The debug panel's native facts, read with one ffi call each: the process id and the wall clock.
local ffi = require "ffi"

ffi.cdef [[
  int getpid(void);
  typedef long time_t;
  time_t time(time_t *t);
]]

local DebugPanel = {}

function DebugPanel.facts()
  return { pid = ffi.C.getpid(), clock = ffi.C.time(nil), os = ffi.os, arch = ffi.arch }
end

return DebugPanel
