-- Entry script. The host runs this file, then calls the global Main().
require "Logic/UIManager"
require "View/HomePanel"

function Main()
    print("Main: scripts started on " .. LuaFramework.LuaHelper.GetPlatformStr())
end
