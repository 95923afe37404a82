function love.conf(t)
  t.identity = "kestrel-bench-labels"
  t.window.title = "LOVE labels"
  t.window.width = 960
  t.window.height = 540
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
