-- The lobby: a greeting, a match, the settings.
local Ui = require "game/Ui"
local Texts = require "game/Texts"

local LobbyPage = {}

function LobbyPage.Create()
    local page = Ui.Page("LobbyPage")
    local t = page.Transform
    Ui.Label("Title", t, Texts.Get("title"), 64, 0, 230, 900, 90)
    Ui.Label("Welcome", t, Texts.Get("welcome", Game.user or PlayerPrefs.GetString(GameConfig.userKey, "")), 36, 0, 140, 900, 60)
    Ui.Button("Play", t, Texts.Get("play"), 0, 10, 360, 100, "button", function() PageManager.Replace("MatchPage", {}) end)
    Ui.Button("Settings", t, Texts.Get("settings"), 0, -120, 360, 90, "quiet", function() PageManager.Show("SettingsPage", {}) end)
    return page
end

return LobbyPage
