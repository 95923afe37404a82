-- The game's texts and look, JSON tables read with cjson.
local cjson = require "cjson"
local Assets = require "game/Assets"

local Texts = { look = {} }
local tables = {}

function Texts.Load()
    tables = cjson.decode(Assets.Text("data", "texts.json"))
    Texts.look = cjson.decode(Assets.Text("data", "look.json"))
end

function Texts.Language()
    return PlayerPrefs.GetString(GameConfig.langKey, "CN") == "EN" and "EN" or "CN"
end

-- The text of the key in the current language, formatted with the arguments; the key itself when it has none.
function Texts.Get(key, ...)
    local text = (tables[Texts.Language()] or {})[key] or key
    if select("#", ...) > 0 then return string.format(text, ...) end
    return text
end

function Texts.Color(key)
    local c = Texts.look[key] or { 1, 0, 1, 1 }
    return Color.New(c[1], c[2], c[3], c[4])
end

return Texts
