-- Loaded first: globals the other scripts read.
GameConfig = { name = "mygame" }
Launcher = {}
