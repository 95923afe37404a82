-- Preferences live in prefs.json in the data folder; each Set writes the file at once.
local Settings = {}

local STARTS = "first-game.starts"

function Settings.CountStart()
    local starts = PlayerPrefs.GetInt(STARTS, 0) + 1
    PlayerPrefs.SetInt(STARTS, starts)
    print("start number " .. starts)
    return starts
end

function Settings.SetName(name) PlayerPrefs.SetString("first-game.name", name) end
function Settings.Name() return PlayerPrefs.GetString("first-game.name", "traveller") end

return Settings
