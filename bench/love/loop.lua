-- The loop both scenes run: LÖVE's default one without its 1 ms sleep per frame, so frame times compare engine work
-- with engine work. With BENCH_TURN_IN and BENCH_TURN_OUT (named pipes, from run.sh) it takes turns with our side
-- every BENCH_TURN_FRAMES frames, as bench/Kestrel.Bench/Turns.cs does, and counts frame time only within its turns.
local turns = { ticks = 0, frames = 0 }
local WARMUP = tonumber(os.getenv("BENCH_WARMUP") or "60")
local FRAMES = tonumber(os.getenv("BENCH_FRAMES") or "300")
local LENGTH = tonumber(os.getenv("BENCH_TURN_FRAMES") or "10")
local input, output = os.getenv("BENCH_TURN_IN"), os.getenv("BENCH_TURN_OUT")
local fin = input and input ~= "" and io.open(input, "r+")
local fout = output and output ~= "" and io.open(output, "r+")
local alone = not (fin and fout)
local counting, resumed = false, 0
turns.active = not alone

local function at_frame(frame)
  if alone or frame % LENGTH ~= 0 then return end
  local now = love.timer.getTime()
  if counting then
    turns.ticks = turns.ticks + now - resumed
    turns.frames = turns.frames + LENGTH
  end
  if frame > 0 then
    fout:write("t")
    fout:flush()
  end
  alone = fin:read(1) ~= "t"
  resumed = love.timer.getTime()
  counting = not alone and frame >= WARMUP and frame + LENGTH <= WARMUP + FRAMES
end

-- Lets the other side go on alone.
local function done()
  if fout then
    fout:write("d")
    fout:flush()
  end
end

function love.run()
  love.load(love.arg.parseGameArguments(arg), arg)
  love.timer.step()
  local frame = 0
  return function()
    at_frame(frame)
    frame = frame + 1
    love.event.pump()
    for name, a, b, c, d, e, f in love.event.poll() do
      if name == "quit" then
        done()
        if love.report then love.report() end
        return a or 0
      end
      love.handlers[name](a, b, c, d, e, f)
    end
    love.timer.step()
    love.graphics.origin()
    love.graphics.clear(0, 0, 0, 1)
    love.draw()
    love.graphics.present()
  end
end

return turns
