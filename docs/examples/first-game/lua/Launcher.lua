-- Runs second. The host calls Launcher.StartGame once the update check is done; the launch page then closes.
require("Network") -- defines the global Network, whose functions the host calls

function Launcher.StartGame()
    print("starting " .. GameConfig.name)
    require("Settings").CountStart()
    require("ui/MainPage").Open()
    -- The network manager calls Network.Start (lua/Network.lua) from OnInit.
    Kestrel.LuaHelper.GetNetManager():OnInit()
end

-- Called each time the boot manager looks for "Game Root" after the scripts are loaded (HaveRoot).
function Launcher.Reset()
    print("Launcher.Reset")
end
