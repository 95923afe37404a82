-- Music and effects switches (kept by the host's sound manager across restarts) and the logout, which boots again.
local Ui = require "game/Ui"
local Texts = require "game/Texts"

local SettingsPage = {}

local function onOff(on) return Texts.Get(on and "on" or "off") end

function SettingsPage.Create()
    local page = Ui.Page("SettingsPage")
    local t = page.Transform
    Ui.Effect(page, function() PageManager.Hide("SettingsPage") end)
    Ui.Label("Title", t, Texts.Get("settings"), 60, 0, 250, 900, 90)
    local _, music, effects
    _, music = Ui.Button("Music", t, Texts.Get("music", onOff(SoundMgr.MusicOn())), 0, 120, 420, 84, "quiet", function()
        SoundMgr.SetMusic(not SoundMgr.MusicOn())
    end)
    _, effects = Ui.Button("Effects", t, Texts.Get("effects", onOff(SoundMgr.EffectsOn())), 0, 20, 420, 84, "quiet", function()
        SoundMgr.SetEffects(not SoundMgr.EffectsOn())
    end)
    -- The lobby's switches follow these.
    SoundMgr.OnChange(SettingsPage, function()
        music.Content = Texts.Get("music", onOff(SoundMgr.MusicOn()))
        effects.Content = Texts.Get("effects", onOff(SoundMgr.EffectsOn()))
    end)
    Ui.Label("Language", t, Texts.Get("language"), 30, 0, -70, 600, 50, "quiet")
    Ui.Button("Logout", t, Texts.Get("logout"), 0, -160, 420, 84, "lost", function()
        print("logging out")
        Network.Close()
        Kestrel.GameManager.LogoutGame()
    end)
    Ui.Button("Back", t, Texts.Get("back"), 0, -260, 300, 74, "button", function() PageManager.Hide("SettingsPage") end)
    return page
end

function SettingsPage.Closed() SoundMgr.OnChange(SettingsPage, nil) end

return SettingsPage
