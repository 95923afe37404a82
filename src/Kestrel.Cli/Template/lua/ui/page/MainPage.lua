-- A page under "UI Root": a text, and a button that changes it.
local MainPage = {}

local function Place(name, parent, x, y, width, height)
    local go = GameObject.New(name, true)
    go.Transform:SetParent(parent, false)
    go.RectTransform.SizeDelta = Vector2.New(width, height)
    go.RectTransform.AnchoredPosition = Vector2.New(x, y)
    return go
end

function MainPage.Open()
    local root = GameObject.Find("UI Root")
    local page = Place("MainPage", root.Transform, 0, 0, 1280, 720)
    page:AddComponent(Image).Color = Color.New(0.12, 0.16, 0.23, 1)

    local label = Place("Label", page.Transform, 0, 120, 900, 80)
    local text = label:AddComponent(Text)
    text.Content = "Hello from Kestrel"
    text.FontSize = 48
    text.Alignment = TextAnchor.MiddleCenter

    local clicks = 0
    local button = Place("Button", page.Transform, 0, -60, 320, 90)
    button:AddComponent(Image).Color = Color.New(0.2, 0.6, 0.3, 1)
    local caption = Place("Caption", button.Transform, 0, 0, 320, 90):AddComponent(Text)
    caption.Content = "Click me"
    caption.FontSize = 36
    caption.Alignment = TextAnchor.MiddleCenter
    Kestrel.LuaHelper.SetButtonClick(button:AddComponent(Button), function()
        clicks = clicks + 1
        text.Content = "Clicked " .. clicks .. " times"
    end)
    print("MainPage open")
end

return MainPage
