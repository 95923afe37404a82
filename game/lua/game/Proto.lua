-- The game's messages: reversi.proto, compiled by the packer into the proto bundle.
local pb = require "pb"
local Assets = require "game/Assets"

local Proto = {}

function Proto.Load()
    local ok, at = pb.load(Assets.Bytes("proto", "net/reversi.pb.bytes") or "")
    if not ok then Debug.LogError("reversi.proto does not load, stopped at " .. tostring(at)) end
end

return Proto
