using Raylib_cs;

// The same window as the host's (960x540, resizable), one rectangle, then the line the start-up bench waits for.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(960, 540, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawRectangle(100, 100, 200, 100, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame presented");
// Until the bench ends it, as it ends the others.
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawRectangle(100, 100, 200, 100, Color.White);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
