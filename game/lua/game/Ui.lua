-- Small builders of UI objects under the host's "UI Root" canvas (1280 x 720 reference units, centred).
local Texts = require "game/Texts"

local Ui = {}

function Ui.Root() return GameObject.Find("UI Root").Transform end

function Ui.Place(name, parent, x, y, width, height)
    local go = GameObject.New(name, true)
    go.Transform:SetParent(parent, false)
    go.RectTransform.SizeDelta = Vector2.New(width, height)
    go.RectTransform.AnchoredPosition = Vector2.New(x, y)
    return go
end

function Ui.Panel(name, parent, x, y, width, height, color)
    local go = Ui.Place(name, parent, x, y, width, height)
    go:AddComponent(Image).Color = type(color) == "string" and Texts.Color(color) or color
    return go
end

function Ui.Label(name, parent, content, size, x, y, width, height, color)
    local text = Ui.Place(name, parent, x, y, width, height):AddComponent(Text)
    text.Content = content
    text.FontSize = size
    text.Alignment = TextAnchor.MiddleCenter
    text.Color = Texts.Color(color or "text")
    text.RaycastTarget = false
    return text
end

-- A button with a caption; the host plays its click sound through SoundMgr, then calls onClick(object).
function Ui.Button(name, parent, caption, x, y, width, height, color, onClick)
    local go = Ui.Panel(name, parent, x, y, width, height, color or "button")
    go:AddComponent(SoundEffectHelper).soundName = "click.wav"
    local label = Ui.Label("Caption", go.Transform, caption, 30, 0, 0, width, height)
    Kestrel.LuaHelper.AddButtonEvent(go:AddComponent(Button), onClick)
    return go, label
end

-- A page fills the canvas and swallows clicks meant for the pages under it.
function Ui.Page(name)
    return Ui.Panel(name, Ui.Root(), 0, 0, 1280, 720, "background")
end

return Ui
