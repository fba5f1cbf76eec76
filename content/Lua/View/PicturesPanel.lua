-- The pictures screen: thumbnails of the dev server's sample pictures through the remote file cache at
-- ImageResolutionLevel.L128 (the first visit downloads the originals and writes reduced copies beside them, later
-- visits read the copies), a sound played from the cache, and a form posted to the dev server's /echo.
PicturesPanel = {}

local cjson = require "cjson"

local W = Widgets
W.Screen(PicturesPanel)
local SCREEN = "Pictures"
local LEVEL = ImageResolutionLevel.L128
local SIZES = { { 640, 480 }, { 800, 600 }, { 1024, 768 }, { 512, 512 }, { 1280, 720 }, { 960, 640 }, { 400, 400 }, { 300, 200 } }
local COLUMNS, CELL_W, CELL_H, GAP, PICTURE = 4, 170, 200, 14, 128

local ui = {}
local cells = {}
local visit = 0

local function base() return LuaFramework.DevServices.DevServer end
local function cache() return LuaFramework.LuaHelper.GetRemoteFileCacheMgr() end
local function net() return LuaFramework.LuaHelper.GetNetManager() end

-- True when the reduced copy of this picture is already in the cache.
local function reducedCached(url)
    local original = cache():GetCachedFilePath(url)
    return original ~= "" and Widgets.FileExists(original .. "_" .. LEVEL)
end

local function makeCell(i, size)
    local col, row = (i - 1) % COLUMNS, math.floor((i - 1) / COLUMNS)
    local go = W.NewCard(ui.grid, "Cell" .. i, col * (CELL_W + GAP) + 4, row * (CELL_H + 16), CELL_W, CELL_H, "Row")
    local picture = W.Object(go, "Picture")
    W.Place(picture, (CELL_W - PICTURE) / 2, 10, PICTURE, PICTURE)
    local raw = picture:AddComponent(RawImage)
    raw.color = W.Hex(W.Disabled)
    raw.raycastTarget = false
    local caption = W.Label(go, "Caption", string.format("第 %d 张 Picture %d", i, i), 18, W.Text, 6, 142, CELL_W - 12, 26, TextAnchor.MiddleCenter)
    local source = W.Label(go, "Source", "", 16, W.SoftText, 6, 168, CELL_W - 12, 24, TextAnchor.MiddleCenter)
    return { go = go, picture = picture, raw = raw, caption = caption, source = source, size = size }
end

-- Fits the picture into its square, keeping its shape.
local function show(cell, texture)
    cell.raw.texture = texture
    cell.raw.color = Color(1, 1, 1, 1)
    local w, h = texture.width, texture.height
    local scale = math.min(PICTURE / w, PICTURE / h)
    local rect = cell.picture:EnsureRect()
    rect.sizeDelta = Vector2(w * scale, h * scale)
    rect.anchoredPosition = Vector2((CELL_W - w * scale) / 2, -(10 + (PICTURE - h * scale) / 2))
    cell.shownSize = string.format("%d×%d → %d×%d", cell.size[1], cell.size[2], w, h)
end

-- Sizes and cache counts are for developers: the overlay shows them, the child sees the pictures.
local function showSizes()
    local parts = {}
    for i, c in ipairs(cells) do if c.shownSize ~= nil then table.insert(parts, i .. ": " .. c.shownSize) end end
    Dev.Show("pictures.sizes", table.concat(parts, ", "))
end

local function summary()
    local done, cached, failed = 0, 0, 0
    for _, c in ipairs(cells) do
        if c.done then done = done + 1 end
        if c.done and c.fromCache then cached = cached + 1 end
        if c.failed then failed = failed + 1 end
    end
    Dev.Show("pictures.visit", string.format("visit %d · loaded %d/%d · from the cache %d · downloaded %d",
        visit, done, #cells, cached, done - cached))
    showSizes()
    if failed > 0 then
        ui.summary.text = W.Paint(string.format("网络错误：%d 张没下载，稍后再来 Network error: %d did not load. Come back later.", failed, failed), W.Error)
    elseif W.Offline() and done < #cells then
        ui.summary.text = W.Paint(W.OfflineZh .. " " .. W.OfflineEn, W.Error)
    elseif done == #cells then
        ui.summary.text = W.Paint(string.format("%d 张图片都到了 All %d pictures are here", done, done), W.Good)
    else
        ui.summary.text = string.format("图片来了 Pictures coming: %d/%d", done, #cells)
    end
end

local function load(cell, generation)
    local url = string.format("%s/files/sample/%dx%d.png", base(), cell.size[1], cell.size[2])
    cell.fromCache = reducedCached(url)
    cell.done, cell.failed = false, false
    if W.Offline() and not cell.fromCache then
        cell.source.text = W.Paint("没有网络 No internet", W.Error)
        return
    end
    cell.source.text = "加载中 Loading…"
    net():GetTexture(url, LEVEL, function(texture)
        if generation ~= visit then return end
        cell.done = true
        show(cell, texture)
        if cell.fromCache then cell.source.text = W.Paint("已存好 Saved", W.Good)
        else cell.source.text = W.Paint("新的 New", W.Heading) end
        summary()
    end, function(failedUrl)
        if generation ~= visit then return end
        cell.failed = true
        cell.source.text = W.Paint("没下载 Not loaded", W.Error)
        summary()
    end)
end

function PicturesPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "picture" })
    ui.grid = W.Find(panel, "Thumbnails/Grid").gameObject
    ui.summary = W.Find(panel, "Thumbnails/Summary", "Text")
    ui.sound = W.Find(panel, "Sound/Info", "Text")
    ui.answer = W.Find(panel, "Form/Answer", "Text")
    for i, size in ipairs(SIZES) do cells[i] = makeCell(i, size) end
    W.OnClick(ui.view, W.Find(panel, "Sound/PlayButton").gameObject, SCREEN, PicturesPanel.PlayTone)
    W.OnClick(ui.view, W.Find(panel, "Form/SendButton").gameObject, SCREEN, PicturesPanel.SendForm)
end

-- Every visit loads the thumbnails again, so the second one shows the cache at work.
function PicturesPanel.OnShow()
    visit = visit + 1
    for _, cell in ipairs(cells) do
        cell.raw.texture = nil
        cell.raw.color = W.Hex(W.Disabled)
        cell.shownSize = nil
        load(cell, visit)
    end
    summary()
end

function PicturesPanel.PlayTone()
    local url = base() .. "/files/sample/tone.wav"
    local cached = cache():GetCachedFilePath(url) ~= ""
    if W.Offline() and not cached then
        ui.sound.text = W.Paint(W.OfflineZh .. "\n" .. W.OfflineEn, W.Error)
        return
    end
    ui.sound.text = "加载中 Loading…"
    net():GetAudioClip(url, function(clip)
        UIManager.soundAudio:PlayOneShot(clip, 1)
        local from = "downloaded into the cache"
        if cached then from = "from the cache" end
        Dev.Show("pictures.sound", string.format("tone.wav %.1f s, %s", clip.length, from))
        ui.sound.text = "正在播放 Playing a sound"
    end, function(err)
        Dev.Show("pictures.sound", "tone.wav failed: " .. tostring(err))
        ui.sound.text = W.Paint("网络错误：声音没有下载下来，请稍后再试。\nNetwork error: the sound did not download. Try again later.", W.Error)
    end, "WAV")
end

function PicturesPanel.SendForm()
    local keys = { "child", "lesson", "word" }
    local values = { "小明 Xiaoming", "3", "apple" }
    if W.Offline() then
        ui.answer.text = W.Paint(W.OfflineZh .. "\n" .. W.OfflineEn, W.Error)
        return
    end
    ui.answer.text = "发送中 Sending…"
    net():Post(base() .. "/echo", keys, values, function(request)
        local ok, answer = pcall(cjson.decode, request.downloadHandler.text)
        if not ok or type(answer) ~= "table" or type(answer.fields) ~= "table" then
            Dev.Show("pictures.form", string.format("HTTP %d, not the echo's JSON", request.responseCode))
            ui.answer.text = W.Paint("没有发成功，请再试一次。 It did not work. Please try again.", W.Error)
            return
        end
        local parts, word = {}, nil
        for _, f in ipairs(answer.fields) do
            table.insert(parts, f.name .. " = " .. f.value)
            if f.name == "word" then word = f.value end
        end
        Dev.Show("pictures.form", string.format("HTTP %d: %s", request.responseCode, table.concat(parts, ", ")))
        ui.answer.text = W.Paint(string.format("老师收到了你的单词 %s。\nThe teacher got your word: %s.", word or "", word or ""), W.Good)
    end, function(err)
        Dev.Show("pictures.form", "failed: " .. tostring(err))
        ui.answer.text = W.Paint("网络错误：没有发出去，请稍后再试。\nNetwork error: it did not go out. Try again later.", W.Error)
    end)
end
