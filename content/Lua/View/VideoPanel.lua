-- The sing-along screen: a short song video with big controls a child can use (play/pause, again, a seek bar to
-- drag, sound on/off) and Back. When the song ends a "Next" button appears; pressing it plays a cheer whose
-- start and end (seen through AudioEvent) show and hide a "Well done!" star before the next clip starts.
VideoPanel = {}

local W = Widgets
W.Screen(VideoPanel)
local SCREEN = "Video"
local CLIPS = {
    { file = "twinkle.mp4", title = "一闪一闪亮晶晶 Twinkle, Twinkle, Little Star" },
    { file = "twinkle.webm", title = "再唱一遍 Sing it again: Twinkle, Twinkle" },
}
local SORRY = "这个视频现在放不了。\nThis video can't play right now.\n请家长稍后再试 Ask a grown-up to try again later."

local ui = {}
local current = 1
local cheering = false
local cheerClock = 0

local function clock(ms)
    local s = math.floor((ms or 0) / 1000 + 0.5)
    return string.format("%d:%02d", math.floor(s / 60), s % 60)
end

local function open(index)
    current = index
    local clip = CLIPS[current]
    ui.song.text = clip.title
    ui.message.text = ""
    W.SetEnabled(ui.play, true)
    ui.next:SetActive(false)
    ui.player:OpenMedia(Util.AppContentPath() .. "Videos/" .. clip.file, true)
end

function VideoPanel.Init(panel)
    ui.view = W.Setup(panel, SCREEN, { picture = "clapper" })
    ui.player = W.Find(panel, "Screen/Picture", "MediaPlayer")
    ui.song = W.Find(panel, "Song", "Text")
    ui.message = W.Find(panel, "Screen/Message", "Text")
    ui.cheer = W.Find(panel, "Screen/Cheer").gameObject
    ui.next = W.Find(panel, "Next").gameObject
    ui.play = W.Find(panel, "Controls/PlayPause").gameObject
    ui.playLabel = W.Find(panel, "Controls/PlayPause/Label", "Text")
    ui.time = W.Find(panel, "Controls/Time", "Text")
    ui.mute = W.Find(panel, "Controls/Mute", "Toggle")
    ui.muteLabel = W.Find(panel, "Controls/Mute/Label", "Text")

    ui.bridge = panel:AddComponent(VideoControllerBridge)
    ui.bridge._mediaPlayer = ui.player
    ui.bridge._mediaDisplay = W.Find(panel, "Screen/Picture", "MediaDisplay")
    ui.bridge._videoSeekSlider = W.Find(panel, "Controls/Seek", "Slider")
    ui.bridge._MuteToggle = ui.mute
    local ending = panel:AddComponent(VideoEndEvent)
    ending.LuaName = "VideoPanel"
    ending.mediaPlayer = ui.player

    ui.cheerSound = AudioEvent.AddComponentToGameObject(W.Find(panel, "Screen").gameObject)
    ui.cheerSound:AddEvent(VideoPanel.OnCheerStart, VideoPanel.OnCheerEnd)
    ui.cheer:SetActive(false)

    W.OnClick(ui.view, ui.play, SCREEN, VideoPanel.PlayPause)
    W.OnClick(ui.view, W.Find(panel, "Controls/Rewind").gameObject, SCREEN, function() ui.bridge:OnRewindButton() end)
    W.OnClick(ui.view, ui.next, SCREEN, VideoPanel.Next)
    ui.mute.onValueChanged:AddListener(function(muted)
        Records.Press(SCREEN, "Mute")
        W.Tap()
        if muted then ui.muteLabel.text = "静音\nSound off" else ui.muteLabel.text = "声音 开\nSound on" end
    end)
end

function VideoPanel.OnShow()
    cheering = false
    ui.cheer:SetActive(false)
    open(1)
    UpdateBeat:Add(VideoPanel.Update)
end

function VideoPanel.OnHide()
    UpdateBeat:Remove(VideoPanel.Update)
    ui.player:CloseMedia()
    ui.cheerSound.audioSource:Stop()
end

-- The controls run along the bottom: a lesson's "Next" stands beside the picture, above the song's own Next.
function VideoPanel.PlaceLessonNext(rect)
    rect.anchorMin = Vector2(0.5, 0.5)
    rect.anchorMax = Vector2(0.5, 0.5)
    rect.pivot = Vector2(0, 1)
    rect.sizeDelta = Vector2(190, 96)
    rect.anchoredPosition = Vector2(420, 238)
end

function VideoPanel.PlayPause()
    if ui.player:IsPlaying() then ui.bridge:OnPauseButton() else ui.bridge:OnPlayButton() end
end

-- Every event of the player, with its number: 1 ready, 2 started, 4 finished, 6 error.
function VideoPanel.OnVideoEvent(player, kind, code)
    if kind == 6 then
        ui.message.text = SORRY
        ui.time.text = ""
        W.SetEnabled(ui.play, false)
        ui.playLabel.text = "播放 Play"
    elseif kind == 2 then
        ui.next:SetActive(false)
    end
end

function VideoPanel.FinishedPlaying()
    ui.next:SetActive(true)
end

-- The child is dragging the seek bar.
function VideoPanel.OnVideoSeekSlider() end

function VideoPanel.Next()
    ui.next:SetActive(false)
    local sound = LuaFramework.LuaHelper.GetSoundManager()
    local chime = sound:LoadAudioClip("Sounds/chime")
    if chime == nil then
        open(current % #CLIPS + 1)
        return
    end
    ui.cheerSound.audioSource.clip = chime
    ui.cheerSound.audioSource:Play()
end

function VideoPanel.OnCheerStart(go)
    cheering = true
    cheerClock = 0
    ui.cheer:SetActive(true)
end

function VideoPanel.OnCheerEnd(go)
    cheering = false
    ui.cheer:SetActive(false)
    open(current % #CLIPS + 1)
end

function VideoPanel.Update()
    local p = ui.player
    if p:IsPlaying() then ui.playLabel.text = "暂停 Pause" else ui.playLabel.text = "播放 Play" end
    if p.HasMedia then ui.time.text = clock(p:GetCurrentTimeMs()) .. " / " .. clock(p:GetDurationMs()) end
    if cheering then
        -- The star grows in and bounces while the cheer sounds.
        cheerClock = cheerClock + LuaTime.deltaTime
        local s = math.min(1, cheerClock * 4) * (1 + 0.08 * math.sin(cheerClock * 14))
        ui.cheer.transform.localScale = Vector3(s, s, 1)
    end
end
