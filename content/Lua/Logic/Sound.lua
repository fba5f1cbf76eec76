-- The app's sound settings: background music and sound effects (the two switches a parent sets, kept in the
-- host's preferences), and the master volume. They are applied at start and whenever a switch changes, so
-- what the switches show is what plays.
Sound = {}

Sound.MUSIC_KEY = "com.moonharbor.wrenly_BackSound"
Sound.EFFECTS_KEY = "com.moonharbor.wrenly_SoundEffect"
Sound.VOLUME_KEY = "wrenly.volume"
Sound.MUSIC = "Sounds/music"
-- The music sits quietly under the voices and taps.
Sound.MUSIC_VOLUME = 0.3
Sound.DEFAULT_VOLUME = 80

local function prefs() return World.Current.Prefs end
local function manager() return LuaFramework.LuaHelper.GetSoundManager() end

function Sound.MusicOn() return prefs():GetInt(Sound.MUSIC_KEY, 1) == 1 end
function Sound.EffectsOn() return prefs():GetInt(Sound.EFFECTS_KEY, 1) == 1 end
function Sound.Volume() return prefs():GetInt(Sound.VOLUME_KEY, Sound.DEFAULT_VOLUME) end

-- The player of the background music: the sound manager's own.
function Sound.MusicPlayer()
    local m = manager()
    if m == nil then return nil end
    return m.gameObject:GetComponent(AudioSource)
end

local function applyMusic()
    local m = manager()
    if m == nil then return end
    m:PlayBacksound(Sound.MUSIC, Sound.MusicOn())
    local player = Sound.MusicPlayer()
    if player ~= nil then player.volume = Sound.MUSIC_VOLUME end
end

local function applyEffects()
    local mute = not Sound.EffectsOn()
    if UIManager.soundAudio ~= nil then UIManager.soundAudio.mute = mute end
    if UIManager.mouseEnterAudio ~= nil then UIManager.mouseEnterAudio.mute = mute end
end

function Sound.Start()
    if Sound.started then return end
    Sound.started = true
    AudioListener.volume = Sound.Volume() / 100
    applyEffects()
    applyMusic()
end

local function store(key, value)
    local p = prefs()
    p:SetInt(key, value)
    p:Save()
end

function Sound.SetMusic(on)
    store(Sound.MUSIC_KEY, on and 1 or 0)
    applyMusic()
end

function Sound.SetEffects(on)
    store(Sound.EFFECTS_KEY, on and 1 or 0)
    applyEffects()
end

-- value: 0 to 100.
function Sound.SetVolume(value)
    value = math.max(0, math.min(100, math.floor(value + 0.5)))
    store(Sound.VOLUME_KEY, value)
    AudioListener.volume = value / 100
end

-- When the app is put away everything it plays waits.
function Sound.Pause(paused)
    local player = Sound.MusicPlayer()
    if player == nil then return end
    if paused then player:Pause() else player:UnPause() end
end

-- A word said aloud (the lesson's voice) on the scene's second player, which the music leaves free: a voice is
-- part of the lesson, not an effect, so the effects switch leaves it on. Nothing when the file is missing.
function Sound.Say(path)
    local m = manager()
    if m == nil or UIManager.bgmAudio == nil then return false end
    local clip = m:LoadAudioClip(path)
    if clip == nil then return false end
    UIManager.bgmAudio:PlayOneShot(clip, 1)
    Sound.said = path
    return true
end
