function love.conf(t)
  t.identity = "kestrel-bench-sprites"
  t.window.title = "LOVE sprites"
  t.window.width = 960
  t.window.height = 540
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
