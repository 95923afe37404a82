function love.conf(t)
  t.identity = "kestrel-bench-rectangle"
  t.window.title = "LOVE rectangle"
  t.window.width = 960
  t.window.height = 540
  t.window.resizable = true
end
