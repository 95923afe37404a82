-- The host calls Launcher.StartGame once the update check is done and the launch page goes.
function Launcher.StartGame()
    local MainPage = require("ui/page/MainPage")
    MainPage.Open()
end
