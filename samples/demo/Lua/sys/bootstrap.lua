-- The first chunk of the Lua host. It runs while the host is being made: "hostlua.gettime" and the C
-- modules (lpeg, lfs) are not there yet, so nothing here may use them.
Engine = Glix.Engine
Framework = Com.Tarsk.Framework
ioo = Framework.Utils.ioo

-- Information lines reach the log even when forced logging is off.
function log(text)
  Debugger.Log(tostring(text), true)
end
