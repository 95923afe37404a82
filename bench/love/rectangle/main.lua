-- A one-rectangle game for the start-up bench: it prints one line once its first frame is presented.
function love.draw()
  love.graphics.rectangle("fill", 100, 100, 200, 100)
end

function love.run()
  if love.load then love.load() end
  local presented = false
  return function()
    love.event.pump()
    for name, a in love.event.poll() do
      if name == "quit" then return a or 0 end
    end
    love.graphics.origin()
    love.graphics.clear(love.graphics.getBackgroundColor())
    love.draw()
    love.graphics.present()
    if not presented then
      presented = true
      io.write("first frame presented\n")
      io.flush()
    end
    love.timer.sleep(0.001)
  end
end
