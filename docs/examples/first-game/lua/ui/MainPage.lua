-- A page under "UI Root", whose canvas already receives clicks: an image from a bundle, a text and a button.
require("Sound")
local Settings = require("Settings")
local MainPage = {}

local function Place(name, parent, x, y, width, height)
    local go = GameObject.New(name, true)
    go.Transform:SetParent(parent, false)
    go.RectTransform.SizeDelta = Vector2.New(width, height)
    go.RectTransform.AnchoredPosition = Vector2.New(x, y)
    return go
end

local function Label(parent, name, content, size, y)
    local text = Place(name, parent, 0, y, 900, size + 30):AddComponent(Text)
    text.Content = content
    text.FontSize = size
    text.Alignment = TextAnchor.MiddleCenter
    return text
end

function MainPage.Open()
    local root = GameObject.Find("UI Root")
    local page = Place("MainPage", root.Transform, 0, 0, 1280, 720)
    page:AddComponent(Image).Color = Color.New(0.10, 0.13, 0.20, 1)

    -- The page asks for the sprite as its requester; ReturnAllByRequester gives it back.
    local res = Kestrel.LuaHelper.GetResManager()
    local badge = Place("Badge", page.Transform, 0, 190, 192, 192):AddComponent(Image)
    badge.Sprite = res:GetAsset(GameConfig.bundle, "badge.png", Sprite, page)
    print("badge sprite: " .. tostring(badge.Sprite ~= nil))

    local title = Label(page.Transform, "Title", "Hello, " .. Settings.Name(), 52, 40)
    MainPage.status = Label(page.Transform, "Status", "Not connected yet", 28, -40)

    local clicks = 0
    local button = Place("Button", page.Transform, 0, -160, 340, 90)
    button:AddComponent(Image).Color = Color.New(0.85, 0.45, 0.15, 1)
    button:AddComponent(SoundEffectHelper).soundName = "click.wav"
    Label(button.Transform, "Caption", "Click me", 36, 0)
    -- AddButtonEvent asks SoundMgr.OnButtonOnClicked for the SoundEffectHelper's sound on each click.
    Kestrel.LuaHelper.AddButtonEvent(button:AddComponent(Button), function()
        clicks = clicks + 1
        title.Content = "Clicked " .. clicks .. " times"
        print(title.Content)
    end)
    print("MainPage open")
end

function MainPage.SetStatus(text)
    if MainPage.status then MainPage.status.Content = text end
end

return MainPage
