-- The bird on the home screen (template "Mascot" of the bundle "home"). Its animator blinks by itself (the idle
-- clip's "Blink" events reach PEyeResEvent); a long press makes it wave (PInputPressToLua), a tap and a finished
-- lesson make it cheer with a burst of stars (PParticle). When the app is put away the music pauses (PhoneFocus).
Mascot = { cheers = 0, waves = 0 }

function Mascot.Attach(panel)
    LuaFramework.LuaHelper.GetResManager():LoadPrefab("home", "Mascot", function(objs)
        local bird = LuaFramework.ResourceManager.Instantiate(objs[1], panel.transform)
        Mascot.gameObject = bird
        Mascot.animator = bird:GetComponent(Animator)
        Mascot.stars = bird:GetComponent(PParticle)
        if Mascot.pending then Mascot.OnShow() end
    end)
end

function Mascot.Cheer()
    if Mascot.stars == nil then return end
    Mascot.cheers = Mascot.cheers + 1
    Mascot.stars:Play()
end

-- A lesson said "well done": the bird cheers when the child comes back to the home screen.
function Mascot.LessonDone() Mascot.pending = true end

function Mascot.OnShow()
    if Mascot.pending and Mascot.stars ~= nil then
        Mascot.pending = false
        Mascot.Cheer()
    end
end

function Mascot.OnWaveStart(go)
    Mascot.waves = Mascot.waves + 1
    Mascot.animator:SetBool("wave", true)
end

function Mascot.OnWaveEnd(go)
    Mascot.animator:SetBool("wave", false)
    Mascot.waved = true -- the release that ends a wave is not also a tap
end

function Mascot.OnTap(ev)
    if Mascot.waved then Mascot.waved = false return end
    Mascot.Cheer()
end

function Mascot.OnAppPause()
    Mascot.paused = true
    if UIManager.bgmAudio ~= nil then UIManager.bgmAudio:Pause() end
    if UIManager.soundAudio ~= nil then UIManager.soundAudio:Pause() end
    Sound.Pause(true)
end

function Mascot.OnAppResume()
    Mascot.paused = false
    if UIManager.bgmAudio ~= nil then UIManager.bgmAudio:UnPause() end
    if UIManager.soundAudio ~= nil then UIManager.soundAudio:UnPause() end
    Sound.Pause(false)
end
