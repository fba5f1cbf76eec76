-- Calls from the native SDK layer: the account, the adult state and the results of speech evaluation.
-- Screens that want to hear about a result add a function to luaSDKInterface.listeners.
local cjson = require "cjson"

luaSDKInterface = { listeners = {} }

local function decode(text)
    local ok, value = pcall(cjson.decode, text or "")
    if ok and type(value) == "table" then return value end
    return { text = text }
end

local function tell(event, value)
    for _, listener in pairs(luaSDKInterface.listeners) do
        local ok, err = pcall(listener, event, value)
        if not ok then print("luaSDKInterface listener failed: " .. tostring(err)) end
    end
end

local function toast(text)
    pcall(function() AndroidPermissionsManager.ShowAndroidToastMessage(text) end)
end

function luaSDKInterface.OnInit(channel) print("luaSDKInterface.OnInit " .. tostring(channel)) end
function luaSDKInterface.SetTraditionalChinese(flag) luaSDKInterface.traditional = flag end
-- A recording made on the host's side (MicroPhoneManager): the text to say, the WAV file, a word or a sentence.
function luaSDKInterface.OnStopRecord(refText, wavPath, isWord, coreType)
    print("luaSDKInterface.OnStopRecord")
    tell("recorded", { text = refText, path = wavPath, isWord = isWord, coreType = coreType })
end

-- Each result is kept where a screen that opens later can still read it, and told to the listeners.
local function keep(name, field, event)
    return function(json)
        print("luaSDKInterface." .. name)
        luaSDKInterface[field] = decode(json)
        tell(event, luaSDKInterface[field])
        return luaSDKInterface[field]
    end
end

luaSDKInterface.OnRecordResult = keep("OnRecordResult", "lastResult", "result")
luaSDKInterface.OnRecordError = keep("OnRecordError", "lastError", "error")
luaSDKInterface.ChangeAdultState = keep("ChangeAdultState", "adult", "adult")
local keepAccount = keep("OnLoginSuc", "account", "login")

function luaSDKInterface.OnLoginSuc(json)
    local name = keepAccount(json).name or ""
    toast("你好 " .. name .. "！ Hello " .. name .. "!")
end
