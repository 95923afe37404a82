-- The game's bundles through the host's resource manager. One scene object asks for them all, since requesters
-- are told apart by identity and a Lua table crosses as a new handle each time.
local Assets = {}

local requester

local function res() return Kestrel.LuaHelper.GetResManager() end

function Assets.Load(bundles, done)
    requester = requester or Kestrel.LuaHelper.CreateEmpty("GameAssets")
    local left = #bundles
    local asked = res():RequestAllAssets(bundles, requester, function()
        left = left - 1
        if left == 0 then done() end
    end)
    if not asked then Debug.LogError("the game's bundles are not all in the manifest: " .. table.concat(bundles, ", ")) end
end

function Assets.Text(bundle, name)
    local asset = res():GetAsset(bundle, name, TextAsset, requester)
    return asset and asset.Text
end

function Assets.Bytes(bundle, name)
    local asset = res():GetAsset(bundle, name, TextAsset, requester)
    return asset and asset.Bytes
end

function Assets.Sprite(bundle, name)
    return res():GetAsset(bundle, name, Sprite, requester)
end

return Assets
