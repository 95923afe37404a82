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

-- A button with a caption; the host plays its click sound through SoundMgr, then calls onClick(object). It
-- bounces when pressed.
function Ui.Button(name, parent, caption, x, y, width, height, color, onClick)
    local go = Ui.Panel(name, parent, x, y, width, height, color or "button")
    go:AddComponent(SoundEffectHelper).soundName = "click.wav"
    go:AddComponent(BtnEffect)
    local label = Ui.Label("Caption", go.Transform, caption, 30, 0, 0, width, height)
    Kestrel.LuaHelper.AddButtonEvent(go:AddComponent(Button), onClick)
    return go, label
end

-- A switch with a caption and a check box; onChange(on) after each flip, which the host sounds through SoundMgr.
function Ui.Toggle(name, parent, caption, on, x, y, width, height, onChange)
    local go = Ui.Panel(name, parent, x, y, width, height, "quiet")
    go:AddComponent(SoundEffectHelper).soundName = "click.wav"
    local box = Ui.Panel("Box", go.Transform, -width / 2 + height / 2, 0, height - 20, height - 20, "panel")
    local check = Ui.Panel("Check", box.Transform, 0, 0, height - 36, height - 36, "button"):GetComponent(Image)
    check.RaycastTarget = false
    local label = Ui.Label("Caption", go.Transform, caption, 28, height / 2, 0, width - height, height)
    local toggle = go:AddComponent(Toggle)
    toggle.Graphic = check
    toggle:SetIsOnWithoutNotify(on)
    Kestrel.LuaHelper.ToggleAddListener(toggle, onChange)
    return toggle, label
end

-- Pops the page in each time it shows; its "btn_close" shrinks it away before onClose() takes it down.
function Ui.Effect(page, onClose)
    page:AddComponent(CanvasGroup)
    local class = { OnBtn_Close = function() onClose() end }
    page:AddComponent(Kestrel.LuaBehaviour):BindLuaClass(class, page.Name)
    Ui.Button("btn_close", page.Transform, Texts.Get("close"), 580, 300, 72, 72, "quiet", function() end)
    page:AddComponent(PageEffect)
end

-- A page fills the canvas and swallows clicks meant for the pages under it.
function Ui.Page(name)
    return Ui.Panel(name, Ui.Root(), 0, 0, 1280, 720, "background")
end

return Ui
