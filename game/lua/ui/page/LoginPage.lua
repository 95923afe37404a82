-- Asks for a name, keeps it as "USER_ID" and logs in to the game server.
local lpeg = require "lpeg"
local Ui = require "game/Ui"
local Texts = require "game/Texts"
local Assets = require "game/Assets"
local Edition = require "game/Edition"

local LoginPage = {}

-- Letters, digits, "_" and "-", or CJK ideographs (U+4E00..U+9FFF, three bytes in UTF-8), 2 to 12 of them.
local letter = lpeg.R("az", "AZ", "09") + lpeg.S("_-") + lpeg.R("\228\233") * lpeg.R("\128\191") * lpeg.R("\128\191")
local name = lpeg.Cmt(lpeg.C(letter ^ 2) * -1, function(_, _, s)
    local n = utf8.len(s)
    return n >= 2 and n <= 12
end)

function LoginPage.Valid(text) return name:match(text) ~= nil end

local view = {}

local function status(key, color, ...)
    view.status.Content = Texts.Get(key, ...)
    view.status.Color = Texts.Color(color or "text")
end

local function submit()
    local typed = view.input.Text
    if not LoginPage.Valid(typed) then
        SoundMgr.Play("refused.wav")
        status("name_rule", "error")
        return
    end
    PlayerPrefs.SetString(GameConfig.userKey, typed)
    status("connecting")
    Network.On(Network.LOGIN_REPLY, function(reply)
        print("logged in as " .. reply.name .. " (player " .. reply.player_id .. ")")
        Game.user, Game.player = reply.name, reply.player_id
        PageManager.Replace("LobbyPage", {})
    end)
    Network.onLost = function() status("no_server", "error") end
    local asked = Network.Connect(function() Network.Send(Network.LOGIN, "reversi.Login", { name = typed }) end)
    if not asked then status("no_server", "error") end
end

function LoginPage.Create()
    local page = Ui.Page("LoginPage")
    local t = page.Transform
    Ui.Label("Title", t, Texts.Get("title"), 72, 0, 220, 900, 100)
    Ui.Label("Subtitle", t, Texts.Get("subtitle"), 30, 0, 150, 900, 50, "quiet")

    local field = Ui.Panel("Name", t, 0, 40, 520, 80, "panel")
    local shown = Ui.Label("Text", field.Transform, "", 36, 0, 0, 480, 70)
    local hint = Ui.Label("Placeholder", field.Transform, Texts.Get("name_hint"), 32, 0, 0, 480, 70, "quiet")
    view.input = field:AddComponent(InputField)
    view.input.TextComponent = shown
    view.input.Placeholder = hint
    view.input.CharacterLimit = 12
    view.input.Text = PlayerPrefs.GetString(GameConfig.userKey, "")
    Kestrel.LuaHelper.AddInputFieldEvent(view.input, function() status("name_rule", "quiet") end, nil)

    Ui.Button("Login", t, Texts.Get("login"), 0, -80, 320, 90, "button", submit)
    view.status = Ui.Label("Status", t, "", 28, 0, -190, 1000, 50)

    local emblem = Ui.Place("Emblem", t, -540, 260, 96, 96):AddComponent(Image)
    emblem.Sprite, emblem.RaycastTarget = Assets.Sprite("common", "emblem.png"), false
    local c = Edition.ribbon
    local ribbon = Ui.Place("Edition", t, 0, -320, 1280, 80)
    local band = ribbon:AddComponent(Image)
    band.Color, band.RaycastTarget = Color.New(c[1], c[2], c[3], c[4]), false
    Ui.Label("Note", ribbon.Transform, Edition.note[Texts.Language()], 28, 0, 0, 1200, 70)
    return page
end

function LoginPage.Closed()
    Network.onLost = nil
    view = {}
end

return LoginPage
