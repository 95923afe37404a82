using Raylib_cs;

// The baseline of the start-up and memory benches: the same window as the host's (960x540, resizable) drawing one
// rectangle. It prints "first frame presented" once its first frame is shown; with --frames N it stops after N
// frames and prints its resident memory as VmRSS and VmHWM of /proc/self/status.
int frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(960, 540, "bare");
// Paced like the host only when it runs for its memory; the start-up figure waits for nothing.
if (frames > 0) Raylib.SetTargetFPS(40);
for (int frame = 0; !Raylib.WindowShouldClose() && (frames == 0 || frame < frames); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawRectangle(100, 100, 200, 100, Color.White);
    Raylib.EndDrawing();
    if (frame == 0) Console.WriteLine("first frame presented");
}
if (frames > 0)
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal) || line.StartsWith("VmHWM:", StringComparison.Ordinal))
            Console.WriteLine(line);
Raylib.CloseWindow();
