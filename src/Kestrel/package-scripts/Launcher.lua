Launcher = {}

function Launcher.StartGame()
    print("no game is packed into this package: run ./kestrel run, or pack a game with ./kestrel pack GAME_DIR")
end

function Launcher.Reset() end
