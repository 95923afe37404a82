-- The host runs this second, and calls Launcher.StartGame once the update check is done.
require "game/PageManager"
require "game/SoundMgr"
require "game/Network"

function Launcher.StartGame()
    local Assets = require "game/Assets"
    Assets.Load(GameConfig.bundles, function()
        require("game/Texts").Load()
        require("game/Proto").Load()
        Kestrel.LuaHelper.GetNetManager():OnInit()
        SoundMgr.PlayMusic()
        Kestrel.LuaHelper.GetUIManager():ShowPage("LoginPage", 0, {})
    end)
end

-- The boot manager found the game's root object again; nothing of ours hangs on it.
function Launcher.Reset() end
