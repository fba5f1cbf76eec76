-- Entry script. The host runs this file, then calls the global Main().
require "Logic/Records"
require "Logic/UIManager"
require "Logic/Sound"
require "View/Widgets"
require "View/Activities"
require "View/HomePanel"
require "View/Mascot"
require "View/LoginPanel"
require "View/PicturesPanel"
require "View/RecordsPanel"
require "View/Carousel"
require "View/CardsPanel"
require "View/BookPanel"
require "View/ReadingPanel"
require "View/ProgressPanel"
require "View/SpeakingPanel"
require "View/UIWebViewPanel"
require "View/VideoPanel"
require "View/WordMatchPanel"
require "View/LessonPanel"
require "View/ParentPanel"

function Main()
    print("Main: scripts started on " .. LuaFramework.LuaHelper.GetPlatformStr())
end
