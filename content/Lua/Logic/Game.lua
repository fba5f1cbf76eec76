-- Game life cycle as the host drives it.
Game = {}

function Game.OnInit()
    print("Game.OnInit")
end

function Game.SetRecorderRoot(recorder)
    Game.recorder = recorder
end
