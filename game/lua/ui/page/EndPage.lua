-- The end of a match: a page of its own for a win, a loss and a draw.
local Ui = require "game/Ui"
local Texts = require "game/Texts"

local EndPage = {}

local looks = { WON = "won", LOST = "lost", DRAW = "draw" }

function EndPage.Create(args)
    local look = looks[args.result] or "draw"
    local page = Ui.Panel("EndPage", Ui.Root(), 0, 0, 1280, 720, look)
    local t = page.Transform
    Ui.Effect(page, function() PageManager.Replace("LobbyPage", {}) end)
    Ui.Label("Result", t, Texts.Get(look), 96, 0, 170, 1000, 140)
    Ui.Label("Score", t, string.format("%d : %d", args.black or 0, args.white or 0), 56, 0, 40, 600, 90)
    Ui.Button("Again", t, Texts.Get("again"), -200, -150, 340, 96, "button", function() PageManager.Replace("MatchPage", {}) end)
    Ui.Button("Lobby", t, Texts.Get("lobby"), 200, -150, 340, 96, "quiet", function() PageManager.Replace("LobbyPage", {}) end)
    print("end page: " .. look)
    return page
end

return EndPage
