-- 500 labels of 24 characters, Chinese and Latin, as bench/Kestrel.Bench's "labels" scene draws them: 24 px, white,
-- from the CJK face the Kestrel host extracted (BENCH_FONT names the file).
-- Prints one line: the CPU time spent in love.draw (submit) and the whole frame time, averaged over the measured frames.
local COUNT, SIZE = 500, 24
local WARMUP = tonumber(os.getenv("BENCH_WARMUP") or "60")
local FRAMES = tonumber(os.getenv("BENCH_FRAMES") or "300")

local font
local texts, xs, ys = {}, {}, {}
local frame, submit, started, total = 0, 0, nil, nil
-- The loop, shared by the scenes; it takes turns with our side when run.sh asks for it.
local turns = dofile(love.filesystem.getSource() .. "/../loop.lua")

function love.load()
  local path = os.getenv("BENCH_FONT")
  local file = path and io.open(path, "rb")
  if not file then
    print("labels: BENCH_FONT does not name a readable font file")
    love.event.quit(1)
    return
  end
  local bytes = file:read("*a")
  file:close()
  font = love.graphics.newFont(love.filesystem.newFileData(bytes, "NotoSansCJKsc-Regular.otf"), SIZE)
  love.graphics.setFont(font)
  for i = 0, COUNT - 1 do
    texts[i + 1] = string.format("任务%03d 启动游戏 Start 第%d关 OK!", i, i % 7)
    xs[i + 1] = i % 4 * 240
    ys[i + 1] = math.floor(i / 4) % 45 * 12
  end
end

function love.draw()
  if not font then return end
  local t0 = love.timer.getTime()
  local print = love.graphics.print
  for i = 1, COUNT do
    print(texts[i], xs[i], ys[i])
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
  if total then turns.report("labels", COUNT, FRAMES, submit, total) end
end
