-- The lobby's past matches: those played here, newest first, kept in the preferences, then an old history made
-- up from the entry's number alone, so the list always holds Count entries and each looks the same every time.
local cjson = require "cjson"

local History = { Count = 1000, Kept = 50 }

local names = { "ada", "lin", "mei", "tom", "ravi", "zoe", "kai", "ana" }
local cache

-- A kept list that does not read is no history rather than a broken lobby.
local function played()
    if cache == nil then
        local ok, list = pcall(cjson.decode, PlayerPrefs.GetString(GameConfig.historyKey, "[]"))
        cache = ok and type(list) == "table" and list or {}
    end
    return cache
end

function History.Add(name, result, black, white)
    local list = played()
    table.insert(list, 1, { name = name, result = result, black = black, white = white })
    while #list > History.Kept do table.remove(list) end
    PlayerPrefs.SetString(GameConfig.historyKey, cjson.encode(list))
    cache = list
end

-- A small mixing of the number, so neighbouring entries differ.
local function mix(i, salt)
    local h = (i * 2654435761 + salt * 40503) % 4294967296
    h = ((h ~ (h >> 15)) * 2246822519) % 4294967296
    return h ~ (h >> 13)
end

local function made(i)
    local black = 10 + mix(i, 1) % 45
    local white = 64 - black - mix(i, 2) % 5
    local result = black > white and "WON" or black < white and "LOST" or "DRAW"
    return { name = names[mix(i, 3) % #names + 1], result = result, black = black, white = white }
end

-- The entry at 0-based index i: { name, result, black, white }.
function History.Entry(i)
    local list = played()
    return list[i + 1] or made(i - #list)
end

return History
