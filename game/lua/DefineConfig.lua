-- Loaded first: the names every other script reads.
GameConfig = {
    name = "reversi",
    -- Loaded before the first page; each is a bundle of the game's own assets.
    bundles = { "common", "sound", "data", "proto" },
    -- The host hands the states of connections whose name holds "socket" to Network.OnConnect and the others.
    connection = "socket_game",
    userKey = "USER_ID",
    langKey = "lang",
}

Launcher = {}

-- Who is logged in, once the server said so.
Game = {}
