-- 10,000 sprites a frame, as bench/Kestrel.Bench's "sprites" scene draws them: one 64x64 image drawn at 32x32.
-- Prints one line: the CPU time spent in love.draw (submit) and the whole frame time, averaged over the measured frames.
local COUNT, WIDTH, HEIGHT = 10000, 960, 540
local WARMUP = tonumber(os.getenv("BENCH_WARMUP") or "60")
local FRAMES = tonumber(os.getenv("BENCH_FRAMES") or "300")

local image
local xs, ys = {}, {}
local frame, submit, started, total = 0, 0, nil, nil
-- The loop, shared by the scenes; it takes turns with our side when run.sh asks for it.
local turns = dofile(love.filesystem.getSource() .. "/../loop.lua")

function love.load()
  local data = love.image.newImageData(64, 64)
  data:mapPixel(function(x, y) return x * 4 / 255, y * 4 / 255, 0.5, 1 end)
  image = love.graphics.newImage(data)
  -- The C# side's generator (LoveScenes.Next): x = x * 16807 mod (2^31 - 1) from 7, exact in doubles.
  local seed = 7
  local function nextIn(range)
    seed = seed * 16807 % 2147483647
    return seed % range
  end
  for i = 1, COUNT do
    xs[i] = nextIn(WIDTH - 32)
    ys[i] = nextIn(HEIGHT - 32)
  end
end

function love.draw()
  local t0 = love.timer.getTime()
  local draw = love.graphics.draw
  for i = 1, COUNT do
    draw(image, xs[i], ys[i], 0, 0.5, 0.5)
  end
  local t1 = love.timer.getTime()
  frame = frame + 1
  if frame == WARMUP then
    started = t1
    submit = 0
  elseif frame > WARMUP and not turns.first then
    submit = submit + (t1 - t0)
  end
  if frame == WARMUP + FRAMES then
    total = love.timer.getTime() - started
    love.event.quit()
  end
end

-- Printed at quit, once the loop has counted its last turn.
function love.report()
  if total then turns.report("sprites", COUNT, FRAMES, submit, total) end
end
