using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// The Kestrel half of bench/love/run.sh (NEEDS A DISPLAY): the same 10,000 sprites as bench/love/sprites in a 960x540 window
/// without vsync, printed as one line: submit (fill and sort the draw list, then the backend's draw with its GL calls),
/// fill (the draw list part alone) and whole frames.
/// </summary>
static class RenderSpritesRun
{
    public static int Run()
    {
        int warmup = int.TryParse(Environment.GetEnvironmentVariable("BENCH_WARMUP"), out var w) ? w : 60;
        int frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out var f) ? f : 300;
        var scene = new RenderScene();
        scene.Open();
        try
        {
            var watch = new Stopwatch();
            double submit = 0, fill = 0;
            long started = 0;
            for (int frame = 1; frame <= warmup + frames; frame++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                watch.Restart();
                scene.FillSprites();
                double filled = watch.Elapsed.TotalMilliseconds;
                scene.DrawFilled();
                watch.Stop();
                RL.EndDrawing();
                if (frame == warmup) started = Stopwatch.GetTimestamp();
                else if (frame > warmup)
                {
                    submit += watch.Elapsed.TotalMilliseconds;
                    fill += filled;
                }
            }
            double total = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Console.WriteLine($"kestrel sprites=10000 frames={frames} submit_ms={submit / frames:F4} fill_ms={fill / frames:F4} frame_ms={total / frames:F4}");
            return 0;
        }
        finally
        {
            scene.Close();
        }
    }
}
