-- The pages the host's UI manager shows, hides, replaces and finds. Each page is a module ui/page/<Name> with
-- Create(args) → its scene object, and optionally Shown(args) and Closed(). Every operation reports back
-- to the UI manager with CallBack, which ends the manager's pending request for the page.
PageManager = { pages = {}, order = {} }

local function manager() return Kestrel.LuaHelper.GetUIManager() end

local function forget(name)
    for i = #PageManager.order, 1, -1 do
        if PageManager.order[i] == name then table.remove(PageManager.order, i) end
    end
end

local function close(name)
    local page = PageManager.pages[name]
    if page == nil then return end
    PageManager.pages[name] = nil
    forget(name)
    if page.module.Closed then page.module.Closed() end
    GameObject.Destroy(page.go)
    print("page hidden: " .. name)
end

local function open(name, args)
    local page = PageManager.pages[name]
    if page == nil then
        local module = require("ui/page/" .. name)
        page = { module = module, go = module.Create(args) }
        page.go.Name = name
        PageManager.pages[name] = page
    else
        page.go.Transform:SetAsLastSibling()
        if page.module.Shown then page.module.Shown(args) end
    end
    forget(name)
    PageManager.order[#PageManager.order + 1] = name
    print("page shown: " .. name)
end

function PageManager.ShowPage(name, bgType, args)
    open(name, args)
    manager():CallBack(name)
end

function PageManager.HidePage(name)
    close(name)
    manager():CallBack(name)
end

function PageManager.ReplacePage(name, bgType, args)
    local top = PageManager.order[#PageManager.order]
    if top ~= nil and top ~= name then close(top) end
    open(name, args)
    manager():CallBack(name)
end

function PageManager.HideAllPage()
    while #PageManager.order > 0 do close(PageManager.order[#PageManager.order]) end
    manager():CallBack("HideAllPage")
end

function PageManager.GetPage(name)
    local page = PageManager.pages[name]
    return page and page.go
end

-- What the game's own scripts call: the host's UI manager, which calls back into the functions above.
function PageManager.Show(name, args) manager():ShowPage(name, 0, args) end
function PageManager.Hide(name) manager():HidePage(name) end
function PageManager.Replace(name, args) manager():ReplacePage(name, 0, args) end
function PageManager.Top() return PageManager.order[#PageManager.order] end

return PageManager
