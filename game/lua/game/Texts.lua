-- The game's texts and look, JSON tables read with cjson.
local cjson = require "cjson"
local Assets = require "game/Assets"

local Texts = { look = {} }
local tables = {}
-- Called with no arguments after each change of language, so shown texts follow.
local listeners = {}

function Texts.Load()
    tables = cjson.decode(Assets.Text("data", "texts.json"))
    Texts.look = cjson.decode(Assets.Text("data", "look.json"))
end

local function known(code)
    for _, c in ipairs(GameConfig.languages) do
        if c == code then return true end
    end
    return false
end

-- The game's own choice; before the player made one, the language the host was given at first start.
function Texts.Language()
    local chosen = PlayerPrefs.GetString(GameConfig.langKey, "")
    if known(chosen) then return chosen end
    local host = PlayerPrefs.GetString(GameConfig.hostLangKey, "CN")
    return known(host) and host or "CN"
end

function Texts.SetLanguage(code)
    if not known(code) then return false end
    local changed = code ~= Texts.Language()
    PlayerPrefs.SetString(GameConfig.langKey, code)
    if not changed then return false end
    print("language: " .. code)
    for _, fn in pairs(listeners) do fn() end
    return true
end

-- The language's own name in the language ("中文", "English").
function Texts.NameOf(code) return (tables[code] or {}).lang_name or code end

function Texts.CodeOf(name)
    for _, code in ipairs(GameConfig.languages) do
        if Texts.NameOf(code) == name then return code end
    end
end

function Texts.OnChange(owner, fn) listeners[owner] = fn end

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
