-- The loop both scenes run: LÖVE's default one without its 1 ms sleep per frame, so frame times compare engine work
-- with engine work. With BENCH_TURN_IN and BENCH_TURN_OUT (named pipes, from run.sh) it takes turns with our side
-- every BENCH_TURN_FRAMES frames, as bench/Kestrel.Bench/Turns.cs does, and counts frame time only within its turns,
-- from the end of a turn's first frame to handing the turn over.
-- clear and present: seconds spent in love.graphics.clear and present over the measured frames.
-- counted: the measured frames those sums and the scenes' submit times hold.
local turns = { ticks = 0, frames = 0, clear = 0, present = 0, counted = 0, first = false }
local WARMUP = tonumber(os.getenv("BENCH_WARMUP") or "60")
local FRAMES = tonumber(os.getenv("BENCH_FRAMES") or "300")
local LENGTH = math.max(2, tonumber(os.getenv("BENCH_TURN_FRAMES") or "20"))
local input, output = os.getenv("BENCH_TURN_IN"), os.getenv("BENCH_TURN_OUT")
local fin = input and input ~= "" and io.open(input, "r+")
local fout = output and output ~= "" and io.open(output, "r+")
local alone = not (fin and fout)
local counting, resumed = false, 0
turns.active = not alone

local function at_frame(frame)
  turns.first = false
  if alone then return end
  local at = frame % LENGTH
  -- The first frame of a turn wakes threads and refills caches, which a game running on its own keeps warm.
  if at == 1 then resumed = love.timer.getTime() end
  if at ~= 0 then return end
  if counting then
    turns.ticks = turns.ticks + love.timer.getTime() - resumed
    turns.frames = turns.frames + LENGTH - 1
  end
  if frame > 0 then
    fout:write("t")
    fout:flush()
  end
  alone = fin:read(1) ~= "t"
  -- A turn's first frame runs on caches the other side filled: both sides leave it out of their sums.
  turns.first = not alone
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
    local measured = frame > WARMUP and frame <= WARMUP + FRAMES and not turns.first
    local t0 = measured and love.timer.getTime()
    love.graphics.clear(0, 0, 0, 1)
    local t1 = measured and love.timer.getTime()
    love.draw()
    local t2 = measured and love.timer.getTime()
    love.graphics.present()
    if measured then
      turns.counted = turns.counted + 1
      turns.clear = turns.clear + t1 - t0
      turns.present = turns.present + love.timer.getTime() - t2
    end
  end
end

-- The scene's line: submit (its love.draw time) and frame time per measured frame. Within turns frame time is the
-- turns' own; alone it runs from the end of the last warm-up draw to the end of the last measured one (total).
function turns.report(scene, count, frames, submit, total)
  local n = math.max(1, turns.counted)
  local frame_ms = turns.frames > 0 and turns.ticks / turns.frames * 1000 or total / frames * 1000
  io.stdout:write(string.format("love %s=%d frames=%d submit_ms=%.4f frame_ms=%.4f present_ms=%.4f clear_ms=%.4f turn_frames=%d\n",
    scene, count, frames, submit / n * 1000, frame_ms, turns.present / n * 1000, turns.clear / n * 1000, turns.frames))
  io.stdout:flush()
end

return turns
