-- Reversi on the player's side: the server's rules, so the player can replay the server's answers from the
-- seed both sides share. Cells are 0..63 row by row; 1 is black (the player), 2 white (the server).
local Rules = {}

local directions = { { -1, -1 }, { 0, -1 }, { 1, -1 }, { -1, 0 }, { 1, 0 }, { -1, 1 }, { 0, 1 }, { 1, 1 } }

function Rules.Flips(cells, cell, colour)
    local flips = {}
    if cells[cell] ~= 0 then return flips end
    local other = 3 - colour
    local x0, y0 = cell % 8, cell // 8
    for _, d in ipairs(directions) do
        local x, y, run = x0 + d[1], y0 + d[2], 0
        while x >= 0 and x < 8 and y >= 0 and y < 8 and cells[y * 8 + x] == other do
            x, y, run = x + d[1], y + d[2], run + 1
        end
        if run > 0 and x >= 0 and x < 8 and y >= 0 and y < 8 and cells[y * 8 + x] == colour then
            for i = 1, run do flips[#flips + 1] = (y0 + d[2] * i) * 8 + x0 + d[1] * i end
        end
    end
    return flips
end

function Rules.Legal(cells, colour)
    local moves = {}
    for cell = 0, 63 do
        if cells[cell] == 0 and #Rules.Flips(cells, cell, colour) > 0 then moves[#moves + 1] = cell end
    end
    return moves
end

function Rules.Play(cells, cell, colour)
    local flips = Rules.Flips(cells, cell, colour)
    if #flips == 0 then return nil end
    cells[cell] = colour
    for _, f in ipairs(flips) do cells[f] = colour end
    return flips
end

function Rules.Over(cells) return #Rules.Legal(cells, 1) == 0 and #Rules.Legal(cells, 2) == 0 end

-- The server's answers to the player's move, drawn from the shared generator as the server draws them.
function Rules.Answers(cells)
    local answers = {}
    while not Rules.Over(cells) do
        local legal = Rules.Legal(cells, 2)
        if #legal > 0 then
            local answer = legal[Kestrel.RTGameRandomUtils.RandomInt(#legal) + 1]
            answers[#answers + 1] = answer
            Rules.Play(cells, answer, 2)
        end
        if #Rules.Legal(cells, 1) > 0 then break end
    end
    return answers
end

-- pb's repeated field (1-based) as a board indexed by cell.
function Rules.Board(list)
    local cells = {}
    for i = 0, 63 do cells[i] = list[i + 1] or 0 end
    return cells
end

return Rules
