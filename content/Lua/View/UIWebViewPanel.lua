-- Web lessons: three HTML5 pages shown inside the window by a web view. "Listen and say" records the child
-- through the speech engine (TestH5 relays the page's messages and returns the score), "Find the picture" is a
-- tap quiz that ends with "pageBack", and "Watch" plays a clip and sends "videoFinish". The pages come packed
-- with the app (file://, so they work offline), or from the dev server when the packed copy is missing.
UIWebViewPanel = {}

local W = Widgets
local SCREEN = "UIWebView"
local TOP = 110

local LESSONS = {
    { page = "repeat.html", title = "听一听，说一说", english = "Listen and say", hint = "听单词，录下来，得星星 Hear it, say it, get stars", colour = "#e2483d", picture = "microphone" },
    { page = "quiz.html", title = "找一找", english = "Find the picture", hint = "听到哪个词，就点哪张图 Tap the picture you hear", colour = "#4a90d9", picture = "thinking" },
    { page = "video.html", title = "看一看", english = "Watch", hint = "看太阳起床 Watch the sun get up", colour = "#3fae6a", picture = "sun" },
}

local ui = {}

-- The packed copy when there is one, else the dev server's.
function UIWebViewPanel.UrlOf(page)
    local packed = LuaFramework.Util.AppContentPath() .. "Web/" .. page
    if Widgets.FileExists(packed) then return "file://" .. packed end
    return LuaFramework.DevServices.DevServer .. "/web/" .. page
end

local function showList(on)
    ui.lessons:SetActive(on)
    ui.subtitle.gameObject:SetActive(on)
end

function UIWebViewPanel.Open(index)
    local lesson = LESSONS[index]
    UIWebViewPanel.current = lesson.page
    ui.title.text = lesson.title .. " " .. lesson.english
    showList(false)
    ui.bridge:LoadUrl(UIWebViewPanel.UrlOf(lesson.page))
end

local function closePage()
    if UIWebViewPanel.current == nil then return end
    UIWebViewPanel.current = nil
    ui.bridge:Hide()
    ui.title.text = "网页小课 Web lessons"
    showList(true)
end

local function makeCard(i, lesson)
    local x = 70 + (i - 1) * 390
    local go = W.NewCard(ui.lessons, "Lesson" .. i, x, 20, 360, 360)
    go:GetComponent(Image).color = W.Hex(lesson.colour)
    go:AddComponent(Button)
    W.Picture(go, "Picture", lesson.picture, 130, 16, 100)
    W.Label(go, "Title", lesson.title, 44, W.OnColour, 10, 116, 340, 64, TextAnchor.MiddleCenter)
    W.Label(go, "English", lesson.english, 36, W.OnColour, 10, 178, 340, 56, TextAnchor.MiddleCenter)
    W.Label(go, "Hint", lesson.hint, 22, W.OnColour, 20, 246, 320, 100, TextAnchor.UpperCenter)
    W.OnClick(ui.view, go, SCREEN, function() UIWebViewPanel.Open(i) end)
end

function UIWebViewPanel.Init(panel)
    -- Back closes the open lesson first, then leaves the screen.
    ui.view = W.Setup(panel, SCREEN, { picture = "globe", back = function()
        if UIWebViewPanel.current ~= nil then closePage() else UIManager.Back() end
    end })
    ui.lessons = W.Find(panel, "Lessons").gameObject
    ui.title = W.Find(panel, "Title", "Text")
    ui.subtitle = W.Find(panel, "Subtitle", "Text")
    ui.web = W.Find(panel, "Page", "WebView")
    ui.web:SetFrame(0, TOP, 1280, 720 - TOP)
    ui.web:Hide(false, WebViewEdge.None, 0)
    ui.bridge = panel:AddComponent(WebViewBridge)
    local relay = W.Object(panel, "TestH5")
    ui.h5 = relay:AddComponent(TestH5)
    ui.h5.webView = ui.web
    for i, lesson in ipairs(LESSONS) do makeCard(i, lesson) end
end

function UIWebViewPanel.OnShow()
    closePage()
    showList(true)
end

function UIWebViewPanel.OnHide()
    closePage()
end

function UIWebViewPanel.OnVideoFinished()
    Records.Press(SCREEN, "videoFinish")
end

-- The page's own home button: back to the home screen.
function UIWebViewPanel.OnPageBack()
    closePage()
    UIManager.Back()
end
