-- Effects and music come from bundles by bundle and asset name.
SoundMgr = {}

-- The host calls this when a button that carries a SoundEffectHelper is clicked.
function SoundMgr.OnButtonOnClicked(name)
    local sound = Kestrel.LuaHelper.GetSoundManager()
    sound:PlayEffect(GameConfig.bundle, name, 0, 0)
    local playing = 0
    for _, player in ipairs(sound.EffectNode:GetComponentsInChildren(AudioSource)) do
        if player.IsPlaying then playing = playing + 1 end
    end
    print("playing " .. name .. ": " .. playing .. " effect(s)")
end

return SoundMgr
