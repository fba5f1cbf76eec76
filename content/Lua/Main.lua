-- Entry script. The host runs this file, then calls the global Main().
require "Logic/UIManager"
require "View/HomeScreen"

function Main()
    print("Main: scripts started on " .. LuaFramework.LuaHelper.GetPlatformStr())
end
