-- The lobby: a greeting, a match, the settings, the past matches in a recycled list, the language and the
-- music and effects switches.
local Ui = require "game/Ui"
local Texts = require "game/Texts"
local History = require "game/History"

local LobbyPage = {}

local view = {}

-- The recycled list's class: the host asks it to fill each row it places.
local Rows = {}
Rows.__index = Rows

function Rows:AfterInitCallback()
    self.handler:SetCellCount(History.Count)
    print("lobby list of " .. History.Count .. " matches")
end

function Rows:ActiveCellCallback(go, i)
    local e = History.Entry(i)
    go.Transform:Find("Label"):GetComponent(Text).Content =
        Texts.Get("history_row", i + 1, e.name, e.black, e.white, Texts.Get("result_" .. e.result))
    -- A recycled row is wired once: a drag that starts on it still scrolls the list.
    if not self.wired[go] then
        self.wired[go] = true
        Kestrel.EventTriggerListener.Get(go).scrollRect = self.scroll
    end
end

function Rows:UnactiveCellCallback() end

local function list(parent)
    local area = Ui.Panel("History", parent, -300, -60, 620, 500, "panel")
    area:AddComponent(Mask)
    local content = GameObject.New("Content", true)
    content.Transform:SetParent(area.Transform, false)
    local scroll = area:AddComponent(ScrollRect)
    scroll.Content = content.RectTransform
    scroll.Horizontal = false
    local handler = area:AddComponent(Kestrel.ScrollViewHandler)
    handler.cellWidth, handler.cellHeight = 600, 46
    handler.cellWidthSpace, handler.cellHeightSpace = 0, 4
    handler.perLineMaxCount = 1
    handler.maskAdjustX = 10
    local rows = setmetatable({ handler = handler, scroll = scroll, wired = {} }, Rows)
    handler:Init(rows, "lobby", "row", 12, 0)
    return rows
end

-- The drop-down's label: the host asks it to translate after each choice, which is where the switch happens.
local Chosen = {}
Chosen.__index = Chosen
function Chosen:SetGameObject(go) self.text = go:GetComponent(Text) end
function Chosen:LangTxt()
    local code = Texts.CodeOf(self.text.Content)
    if code then Texts.SetLanguage(code) end
    self.text.Content = Texts.NameOf(Texts.Language())
end

local function languages(parent)
    local dd = Ui.Panel("Language", parent, 330, 120, 300, 64, "quiet")
    dd:AddComponent(SoundEffectHelper).soundName = "click.wav"
    dd:AddComponent(Button)
    local label = Ui.Label("Text", dd.Transform, Texts.NameOf(Texts.Language()), 30, 0, 0, 280, 60)
    label.GameObject:AddComponent(Kestrel.LuaBehaviour):BindLuaClass(setmetatable({}, Chosen), "LanguageLabel")
    local count = #GameConfig.languages
    local options = Ui.Panel("Scroll View", dd.Transform, 0, -40 - 35 * count, 300, 70 * count, "panel")
    local content = Ui.Place("Content", Ui.Place("Viewport", options.Transform, 0, 0, 300, 70 * count).Transform, 0, 0, 300, 70 * count)
    for i, code in ipairs(GameConfig.languages) do
        local option = Ui.Panel("Option" .. code, content.Transform, 0, 35 * count + 35 - 70 * i, 290, 64, "button")
        option:AddComponent(Button)
        Ui.Label("Text", option.Transform, Texts.NameOf(code), 30, 0, 0, 280, 60)
    end
    options:SetActive(false)
    dd:AddComponent(DropDownSimple)
end

-- Every text of the page, set again in the current language.
local function relabel()
    view.title.Content = Texts.Get("title")
    view.welcome.Content = Texts.Get("welcome", Game.user or PlayerPrefs.GetString(GameConfig.userKey, ""))
    view.play.Content = Texts.Get("play")
    view.settings.Content = Texts.Get("settings")
    view.history.Content = Texts.Get("history")
    view.music.Content = Texts.Get("music_toggle")
    view.effects.Content = Texts.Get("effects_toggle")
    -- Rows on show take the new language at once; the others as they come into view.
    for i = 0, History.Count - 1 do
        local row = view.rows.handler:GetItemByIndex(i)
        if row ~= nil then view.rows:ActiveCellCallback(row, i) end
    end
end

function LobbyPage.Create()
    local page = Ui.Page("LobbyPage")
    local t = page.Transform
    view = {}
    view.title = Ui.Label("Title", t, "", 64, 0, 300, 900, 80)
    view.welcome = Ui.Label("Welcome", t, "", 32, 0, 240, 900, 40)
    view.history = Ui.Label("HistoryTitle", t, "", 26, -300, 205, 620, 30, "quiet")
    view.rows = list(t)
    local _, music, effects
    _, view.play = Ui.Button("Play", t, "", 330, 10, 360, 100, "button", function() PageManager.Replace("MatchPage", {}) end)
    _, view.settings = Ui.Button("Settings", t, "", 330, -110, 360, 84, "quiet", function() PageManager.Show("SettingsPage", {}) end)
    music, view.music = Ui.Toggle("Music", t, "", SoundMgr.MusicOn(), 330, -210, 300, 64, SoundMgr.SetMusic)
    effects, view.effects = Ui.Toggle("Effects", t, "", SoundMgr.EffectsOn(), 330, -290, 300, 64, SoundMgr.SetEffects)
    -- The settings page switches the same things.
    SoundMgr.OnChange(LobbyPage, function()
        music:SetIsOnWithoutNotify(SoundMgr.MusicOn())
        effects:SetIsOnWithoutNotify(SoundMgr.EffectsOn())
    end)
    languages(t)
    relabel()
    Texts.OnChange(LobbyPage, relabel)
    return page
end

function LobbyPage.Closed()
    Texts.OnChange(LobbyPage, nil)
    SoundMgr.OnChange(LobbyPage, nil)
    view = {}
end

return LobbyPage
