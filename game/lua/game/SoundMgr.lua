-- The host asks this module for the click sounds of buttons that carry a SoundEffectHelper.
SoundMgr = { listeners = {} }

local function sound() return Kestrel.LuaHelper.GetSoundManager() end

function SoundMgr.PlayMusic() sound():PlayBGM("sound", "music.wav") end

function SoundMgr.Play(name) sound():PlayEffect("sound", name, 0, 0) end

function SoundMgr.OnButtonOnClicked(name) SoundMgr.Play(name ~= "" and name or "click.wav") end

function SoundMgr.OnToggleClicked(name) SoundMgr.OnButtonOnClicked(name) end

function SoundMgr.MusicOn() return not sound().BgmMute end

function SoundMgr.EffectsOn() return not sound().EffectMute end

-- The switches are the host's, kept in the stored preferences; music muted while asked for never starts, so it is asked again.
function SoundMgr.SetMusic(on)
    sound().BgmMute = not on
    if on then SoundMgr.PlayMusic() end
    for _, fn in pairs(SoundMgr.listeners) do fn() end
end

function SoundMgr.SetEffects(on)
    sound().EffectMute = not on
    for _, fn in pairs(SoundMgr.listeners) do fn() end
end

-- Called with no arguments after each switch, so every page that shows one follows.
function SoundMgr.OnChange(owner, fn) SoundMgr.listeners[owner] = fn end

return SoundMgr
