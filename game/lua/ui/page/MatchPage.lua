-- A match of Reversi against the game server: the player is black and clicks a highlighted cell; the server
-- answers with the board. Its answers are replayed from the shared seed; a late, repeated or unreadable
-- message, a silent server or a lost link ends the match with a message and a way back.
local Ui = require "game/Ui"
local Texts = require "game/Texts"
local Rules = require "game/Rules"
local Assets = require "game/Assets"
local History = require "game/History"

local MatchPage = {}

local view, match

local function score()
    local black, white = 0, 0
    for c = 0, 63 do
        if match.cells[c] == 1 then black = black + 1 elseif match.cells[c] == 2 then white = white + 1 end
    end
    return black, white
end

local function draw()
    local legal = {}
    for _, c in ipairs(match.legal) do legal[c] = true end
    for c = 0, 63 do
        local cell = view.cells[c]
        local colour = match.cells[c]
        cell.piece.GameObject:SetActive(colour ~= 0)
        if colour ~= 0 then cell.piece.Color = Texts.Color(colour == 1 and "black" or "white") end
        cell.hint.GameObject:SetActive(legal[c] == true and not match.waiting and not match.over)
    end
    local black, white = score()
    view.black.Content = tostring(black)
    view.white.Content = tostring(white)
end

-- The turned pieces spin about their upright axis and change colour halfway, glided by the host.
local flips = 0
local function flip(before, state)
    local cells = {}
    for _, list in ipairs({ state.your_flips, state.server_flips }) do
        for _, c in ipairs(list) do cells[#cells + 1] = c end
    end
    if #cells == 0 then return end
    flips = flips + 1
    local page = view.page
    local function at(v)
        if view.page ~= page then return end
        for _, c in ipairs(cells) do
            local piece = view.cells[c].piece
            local colour = v < 0.5 and before[c] or match.cells[c]
            if colour ~= 0 then piece.Color = Texts.Color(colour == 1 and "black" or "white") end
            piece.Transform.LocalScale = Vector3.New(math.abs(1 - 2 * v), 1, 1)
        end
    end
    at(0)
    Kestrel.LuaHelper.CallCSLite("GlideTo", at, { 0, 1, 0.3, "flip" .. flips, function() at(1) end })
end

local function say(key, color, ...)
    view.status.Content = Texts.Get(key, ...)
    view.status.Color = Texts.Color(color or "text")
end

-- Ends the match on a fault: the message, and a way back (and a reconnect for a lost link).
local function broken(key, reconnect)
    if match.over then return end
    match.over, match.waiting = true, false
    print("match stopped: " .. key)
    draw()
    say(key, "error")
    view.fault:SetActive(true)
    view.reconnect:SetActive(reconnect == true)
end

local function send(id, type, message)
    match.waiting, match.asked = true, Time.RealtimeSinceStartup
    Network.Send(id, type, message)
    draw()
end

local function start()
    match = { cells = Rules.Board({}), legal = {}, waiting = false, over = false, started = false }
    view.fault:SetActive(false)
    say("thinking")
    send(Network.START, "reversi.StartMatch", {})
end

local function finish(state)
    match.over = true
    local black, white = score()
    print("match over: " .. state.result .. " " .. black .. ":" .. white)
    History.Add(Game.user or PlayerPrefs.GetString(GameConfig.userKey, ""), state.result, black, white)
    SoundMgr.Play(state.result == "WON" and "won.wav" or "lost.wav")
    coroutine.start(function()
        coroutine.wait(1.2)
        if view.page == nil then return end
        PageManager.Replace("EndPage", { result = state.result, black = black, white = white })
    end)
end

local function answered(state)
    if view.page == nil or match.over then return end
    -- Only an asked-for answer counts: a late or repeated one changes nothing.
    if not match.waiting then
        print("an answer nobody asked for is passed over")
        return
    end
    match.waiting = false
    if state.error ~= "" then
        SoundMgr.Play("refused.wav")
        say("refused", "error", state.error)
        if not match.started then broken("bad_message") end
        draw()
        return
    end
    if #state.cells ~= 64 then return broken("bad_message") end
    if not match.started then
        match.started = true
        Kestrel.RTGameRandomUtils.Seed = state.seed
        print("match started with seed " .. state.seed)
    else
        local replay = Rules.Board({})
        for c = 0, 63 do replay[c] = match.cells[c] end
        Rules.Play(replay, state.your_cell, 1)
        local expected = table.concat(Rules.Answers(replay), ",")
        local got = table.concat(state.server_cells, ",")
        if expected == got then
            print("move " .. state.your_cell .. " answered with " .. (got == "" and "none" or got))
        else
            Debug.LogWarning("the server answered " .. got .. " where the shared seed gives " .. expected)
        end
        SoundMgr.Play("place.wav")
    end
    local before = match.cells
    match.cells, match.legal = Rules.Board(state.cells), state.legal
    draw()
    flip(before, state)
    if state.result ~= "PLAYING" then return finish(state) end
    say("your_move")
end

local function clicked(cell)
    if match.over or match.waiting then return end
    local legal = false
    for _, c in ipairs(match.legal) do legal = legal or c == cell end
    if not legal then
        SoundMgr.Play("refused.wav")
        return
    end
    say("thinking")
    send(Network.MOVE, "reversi.Move", { cell = cell })
end

local function watch()
    if view.page ~= nil and match and match.waiting and Time.RealtimeSinceStartup - match.asked > (Texts.look.replySeconds or 10) then
        broken("no_answer")
    end
end

function MatchPage.Create()
    local page = Ui.Page("MatchPage")
    local t = page.Transform
    view = { page = page, cells = {} }
    local size = Texts.look.cellSize or 74
    local disc, ring = Assets.Sprite("common", "disc.png"), Assets.Sprite("common", "ring.png")

    local board = Ui.Panel("Board", t, -230, 0, size * 8 + 12, size * 8 + 12, "board")
    for c = 0, 63 do
        local x, y = (c % 8 - 3.5) * size, (3.5 - c // 8) * size
        local go = Ui.Panel("Cell" .. c, board.Transform, x, y, size - 4, size - 4, "cell")
        local piece = Ui.Place("Piece", go.Transform, 0, 0, size - 14, size - 14):AddComponent(Image)
        piece.Sprite, piece.RaycastTarget = disc, false
        local hint = Ui.Place("Hint", go.Transform, 0, 0, size - 30, size - 30):AddComponent(Image)
        hint.Sprite, hint.RaycastTarget, hint.Color = ring, false, Texts.Color("hint")
        Kestrel.LuaHelper.SetButtonClick(go:AddComponent(Button), function() clicked(c) end)
        view.cells[c] = { piece = piece, hint = hint }
    end

    local side = Ui.Panel("Side", t, 400, 0, 400, 600, "panel").Transform
    local b = Ui.Place("BlackDisc", side, -90, 200, 70, 70):AddComponent(Image)
    b.Sprite, b.Color = disc, Texts.Color("black")
    local w = Ui.Place("WhiteDisc", side, -90, 110, 70, 70):AddComponent(Image)
    w.Sprite, w.Color = disc, Texts.Color("white")
    view.black = Ui.Label("BlackCount", side, "2", 48, 40, 200, 160, 70)
    view.white = Ui.Label("WhiteCount", side, "2", 48, 40, 110, 160, 70)
    view.status = Ui.Label("Status", side, "", 28, 0, 10, 380, 80)
    view.status.Wrap = true
    Ui.Button("Leave", side, Texts.Get("resign"), 0, -230, 300, 80, "quiet", function() PageManager.Replace("LobbyPage", {}) end)

    -- Shown when the match cannot go on.
    view.fault = Ui.Panel("Fault", side, 0, -100, 380, 150, "panel")
    view.reconnect = Ui.Button("Reconnect", view.fault.Transform, Texts.Get("reconnect"), 0, 0, 300, 80, "button", function()
        view.fault:SetActive(false)
        say("connecting")
        Network.Connect(function() Network.Send(Network.LOGIN, "reversi.Login", { name = Game.user or "" }) end)
    end)

    Network.On(Network.STATE, answered)
    Network.On(Network.LOGIN_REPLY, function() if view.page ~= nil then start() end end)
    Network.onLost = function() broken("lost_link", true) end
    Network.onBad = function() broken("bad_message") end
    UpdateBeat:Add(watch)
    start()
    return page
end

function MatchPage.Closed()
    UpdateBeat:Remove(watch)
    Network.On(Network.STATE, nil)
    Network.onLost, Network.onBad = nil, nil
    view = {}
end

return MatchPage
