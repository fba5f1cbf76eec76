-- Calls from the native SDK layer.
luaSDKInterface = {}

function luaSDKInterface.OnInit(channel) print("luaSDKInterface.OnInit " .. tostring(channel)) end
function luaSDKInterface.SetTraditionalChinese(flag) luaSDKInterface.traditional = flag end
function luaSDKInterface.OnStopRecord(...) print("luaSDKInterface.OnStopRecord") end
function luaSDKInterface.OnRecordResult(...) print("luaSDKInterface.OnRecordResult") end
function luaSDKInterface.OnRecordError(...) print("luaSDKInterface.OnRecordError") end
function luaSDKInterface.OnLoginSuc(...) print("luaSDKInterface.OnLoginSuc") end
function luaSDKInterface.ChangeAdultState(...) print("luaSDKInterface.ChangeAdultState") end
