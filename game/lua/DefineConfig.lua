-- Loaded first: the names every other script reads.
GameConfig = {
    name = "reversi",
    -- Loaded before the first page; each is a bundle of the game's own assets.
    bundles = { "common", "lobby", "sound", "data", "proto" },
    -- The host hands the states of connections whose name holds "socket" to Network.OnConnect and the others.
    connection = "socket_game",
    userKey = "USER_ID",
    -- The game's own choice of language. The host's "lang" also picks the hot-update tree and the launcher
    -- texts' table, so switching the game's texts must not move the next boot to a tree the server may lack.
    langKey = "reversi.lang",
    hostLangKey = "lang",
    languages = { "CN", "EN" },
    -- Kept past matches, newest first, as JSON.
    historyKey = "reversi.history",
}

Launcher = {}

-- Who is logged in, once the server said so.
Game = {}
