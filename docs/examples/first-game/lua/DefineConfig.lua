-- Runs first: the globals the other scripts read.
GameConfig = { name = "first-game", bundle = "common" }
Launcher = {}
