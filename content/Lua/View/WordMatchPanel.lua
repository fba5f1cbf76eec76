-- The word game: word cards are dragged (DragBase moves them, DragHelper tells us) onto the picture they name.
-- The pictures report the cards that touch them (Colloder); a right match flies the card onto its place under the
-- picture (ItemParabolic) with a fading trail behind it (MotionTrail), the score ring (Yuan) fills, and when every
-- word has found its picture the stars fly. The sky tilts with the gyroscope (GravityAnimation) and the grass sways
-- in the wind (RandomWindAtBody). Each match and the finished game are written to the records.
WordMatchPanel = {}

local W = Widgets
W.Screen(WordMatchPanel)
local SCREEN = "WordMatch"
-- The reading lessons' words, with their pictures from the lesson bundle. A running lesson puts its own word
-- (a picture of the book) in place of one of them.
local WORDS = {
    { word = "cat", chinese = "猫", bundle = "reading" },
    { word = "hen", chinese = "母鸡", bundle = "reading" },
    { word = "frog", chinese = "青蛙", bundle = "reading" },
}
local PICTURE, CARD_W, CARD_H = 190, 200, 84
local PICTURE_Y, SLOT_Y, CARD_Y = 120, -50, -200
local COLUMNS = { -300, 0, 300 }
local FLIGHT = 0.5   -- seconds a card flies
local MESSAGES = {
    start = "把单词拖到对的图片上 Drag each word onto its picture",
    good = "对了！%s 是 %s Yes! That is the %s",
    again = "再试试 Try again — look at the picture",
    done = "太棒了！全部连对了 Well done! You matched them all!",
}

local ui = {}
local cards, pictures, flying = {}, {}, {}
-- The columns' pictures and cards, made once; each game deals its words onto them.
local frames, decks = {}, {}
WordMatchPanel.score = 0
-- The words of the game on the board now, in the pictures' order.
WordMatchPanel.dealt = {}

local function place(go, x, y, w, h)
    local rect = go:EnsureRect()
    rect.anchorMin = Vector2(0.5, 0.5)
    rect.anchorMax = Vector2(0.5, 0.5)
    rect.pivot = Vector2(0.5, 0.5)
    rect.sizeDelta = Vector2(w, h)
    rect.anchoredPosition = Vector2(x, y)
    return rect
end

local function say(text, colour)
    if colour ~= nil then text = W.Paint(text, colour) end
    ui.message.text = text
end

local function showScore()
    local total = #WordMatchPanel.dealt
    local angle = 360 * WordMatchPanel.score / total
    ui.ringFilter.sharedMesh = ui.ring:CreateMesh(ui.ring.Radius, ui.ring.innerRadius, angle, ui.ring.Segments)
    ui.count.text = WordMatchPanel.score .. "/" .. total
end

local function makePicture(i)
    local frame, mat = W.Box(ui.board, "Picture", "#fff6e0")
    W.Round(mat)
    place(frame, COLUMNS[i], PICTURE_Y, PICTURE, PICTURE)
    frame:GetComponent(Image).raycastTarget = false
    local raw = W.Object(frame, "Image"):AddComponent(RawImage)
    place(raw.gameObject, 0, 8, PICTURE - 30, PICTURE - 50)
    raw.raycastTarget = false
    local chinese = W.Label(frame, "Chinese", "", 24, W.DarkText, 0, PICTURE - 40, PICTURE, 36, TextAnchor.MiddleCenter)
    local box = frame:AddComponent(BoxCollider2D)
    box.size = Vector2(PICTURE, PICTURE)
    local hits = frame:AddComponent(Colloder)
    hits.luaModel = "WordMatchPanel"
    hits.onCollisionEnter2DToLua = "OnTouch"
    hits.onCollisionExit2DToLua = "OnApart"
    local slot = W.Object(ui.board, "Slot")
    place(slot, COLUMNS[i], SLOT_Y, CARD_W, CARD_H)
    frames[i] = { go = frame, raw = raw, chinese = chinese, slot = slot, sound = frame:AddComponent(HitAudio) }
end

local function makeCard(i, column)
    local trailGo = W.Object(ui.board, "Trail")
    place(trailGo, 0, 0, 0, 0)
    trailGo:AddComponent(MeshFilter)
    local trail = trailGo:AddComponent(MotionTrail)
    local look = trailGo:AddComponent(MeshImage)
    look.color = W.Hex("#ffe082")
    local home = W.Object(ui.board, "Home")
    place(home, COLUMNS[column], CARD_Y, CARD_W, CARD_H)
    local go, face = W.Box(ui.board, "Card", W.Accent)
    W.Round(face)
    place(go, COLUMNS[column], CARD_Y, CARD_W, CARD_H)
    local label = W.Label(go, "Word", "", 48, W.DarkText, 0, 0, CARD_W, CARD_H, TextAnchor.MiddleCenter)
    go:AddComponent(BoxCollider2D).size = Vector2(CARD_W - 20, CARD_H - 20)
    go:AddComponent(DragBase)
    go:AddComponent(DragHelper):SetOnEventCall(WordMatchPanel.OnDragBegin, nil, WordMatchPanel.OnDragEnd)
    local flight = go:AddComponent(ItemParabolic)
    flight.time = FLIGHT
    flight.g = -2400
    trail.followObj = go
    trail.with = 34
    trail.trailTime = 0.3
    trail.colorStart = Color(1, 1, 1, 0.9)
    trail.heightMiddle = PICTURE_Y
    trail.heightEnd = CARD_Y - 150
    decks[i] = { go = go, home = home, trailGo = trailGo, label = label, flight = flight, trail = trail }
end

-- The game's words: the usual three, or with a lesson running its word first and two of the usual ones.
function WordMatchPanel.WordsFor(lessonWord)
    if lessonWord == nil then return WORDS end
    local words = { { word = lessonWord.en, chinese = lessonWord.zh, bundle = "book" } }
    for _, w in ipairs(WORDS) do
        if w.word == lessonWord.en then return WORDS end
        if #words < #WORDS then table.insert(words, w) end
    end
    return words
end

-- Puts words on the columns: names (the pictures and cards find each other by them), labels and pictures.
local deals = 0
local function deal(words)
    deals = deals + 1
    local mine = deals
    cards, pictures, WordMatchPanel.dealt = {}, {}, {}
    for i, w in ipairs(words) do
        local p = frames[i]
        p.word = w.word
        p.go.name = "Picture_" .. w.word
        p.slot.name = "Slot_" .. w.word
        p.chinese.text = w.chinese
        p.raw.texture = nil
        pictures[w.word] = p
        local c = decks[i]
        c.word = w.word
        c.go.name = "Card_" .. w.word
        c.home.name = "Home_" .. w.word
        c.trailGo.name = "Trail_" .. w.word
        c.label.text = w.word
        cards[c.go.name] = c
        WordMatchPanel.dealt[i] = w.word
        LuaFramework.LuaHelper.GetResManager():LoadTexture2D(w.bundle, { w.word }, function(objs)
            if deals == mine and objs[1] ~= nil then p.raw.texture = objs[1] end
        end)
    end
end

-- Sends a card along an arc to a place and leaves it there when the flight time is up.
local function fly(card, to, landed)
    card.go:GetComponent(Image).raycastTarget = false
    card.trail:InitTaril()
    card.flight:RunMovement(card.go.transform.position, to.transform.position, true)
    card.flightStart = card.flight.dTime
    card.target, card.landed = to, landed
    flying[card] = true
end

function WordMatchPanel.Update()
    for card in pairs(flying) do
        if card.flight.dTime - card.flightStart >= FLIGHT - 1e-4 then
            flying[card] = nil
            card.flight.isRun = false
            card.go.transform.position = card.target.transform.position
            card.trail:ClearTaril()
            card.go:GetComponent(Image).raycastTarget = not card.done
            if card.landed ~= nil then card.landed(card) end
        end
    end
end

local function finished()
    say(MESSAGES.done, W.Good)
    ui.trophy:SetActive(true)
    ui.stars.gameObject:SetActive(true)
    ui.stars:Play()
    Records.Press(SCREEN, "finished_" .. WordMatchPanel.score .. "_of_" .. #WordMatchPanel.dealt)
    if Mascot ~= nil then Mascot.LessonDone() end
end

local function matched(card, picture)
    card.done = true
    WordMatchPanel.score = WordMatchPanel.score + 1
    picture.sound:PlaySound()
    Records.Press(SCREEN, "matched_" .. card.word)
    say(string.format(MESSAGES.good, card.word, picture.go.transform:Find("Chinese").gameObject:GetComponent(Text).text, card.word), W.Good)
    fly(card, picture.slot, function()
        showScore()
        if WordMatchPanel.score == #WordMatchPanel.dealt then finished() end
    end)
end

function WordMatchPanel.OnTouch(other, me)
    local card = cards[other.name]
    if card ~= nil then card.over = pictures[string.sub(me.name, 9)] end
end

function WordMatchPanel.OnApart(other, me)
    local card = cards[other.name]
    if card ~= nil and card.over ~= nil and card.over.go.name == me.name then card.over = nil end
end

function WordMatchPanel.OnDragBegin(go, point)
    local card = cards[go.name]
    if card ~= nil and not card.done then say(MESSAGES.start) end
end

function WordMatchPanel.OnDragEnd(go, under)
    local card = cards[go.name]
    if card == nil or card.done or flying[card] then return end
    local picture = card.over
    if picture ~= nil and picture.word == card.word then
        matched(card, picture)
        return
    end
    if picture ~= nil then
        say(MESSAGES.again, W.Accent)
        UIManager.BtnPlayEffect()
        Records.Press(SCREEN, "tried_" .. card.word .. "_on_" .. picture.word)
    end
    fly(card, card.home)
end

function WordMatchPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, {})
    ui.trophy = W.Picture(panel, "Trophy", "trophy")
    W.PlaceCentred(ui.trophy, 575, 360, 130, 130)
    ui.trophy:SetActive(false)
    ui.board = W.Find(panel, "Board").gameObject
    ui.message = W.Find(panel, "Message", "Text")
    ui.ring = W.Find(panel, "Score/Ring", "Yuan")
    ui.ringFilter = W.Find(panel, "Score/Ring", "MeshFilter")
    ui.count = W.Find(panel, "Score/Count", "Text")
    ui.stars = W.Find(panel, "Cheer", "PParticle")
    -- The stars burst as soon as their object starts: they wait switched off for the first game won.
    ui.stars.gameObject:SetActive(false)
    for i = 1, #WORDS do makePicture(i) end
    -- The cards lie in another order than the pictures above them.
    local order = { 2, 3, 1 }
    for i = 1, #WORDS do makeCard(i, order[i]) end
end

-- Every visit is a new game: the cards go back home and the ring empties.
function WordMatchPanel.OnShow()
    local words = WordMatchPanel.WordsFor(W.LessonWord(SCREEN))
    local names = {}
    for i, w in ipairs(words) do names[i] = w.word end
    if table.concat(names, " ") ~= table.concat(WordMatchPanel.dealt, " ") then deal(words) end
    WordMatchPanel.score = 0
    flying = {}
    for _, card in pairs(cards) do
        card.done, card.over = false, nil
        card.flight.isRun = false
        card.trail:ClearTaril()
        card.go.transform.position = card.home.transform.position
        card.go:GetComponent(Image).raycastTarget = true
    end
    say(MESSAGES.start)
    ui.trophy:SetActive(false)
    showScore()
    UpdateBeat:Add(WordMatchPanel.Update)
end

function WordMatchPanel.OnHide()
    UpdateBeat:Remove(WordMatchPanel.Update)
end
