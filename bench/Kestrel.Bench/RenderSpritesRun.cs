using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The Kestrel half of bench/love/run.sh (NEEDS A DISPLAY): "sprites" or "labels" as a scene in a real <see cref="Kestrel.Engine.Raylib.RaylibHost"/>
/// window, printed as one line of per-frame averages (see <see cref="TimedHost.Report"/>). BENCH_DATA names the persistent
/// folder, where the host keeps the extracted CJK face that the LÖVE script loads too; without it a temporary folder is used.
/// </summary>
static class RenderSpritesRun
{
    public static int Run(string scene)
    {
        int warmup = int.TryParse(Environment.GetEnvironmentVariable("BENCH_WARMUP"), out var w) ? w : 60;
        int frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out var f) ? f : 300;
        var given = Environment.GetEnvironmentVariable("BENCH_DATA");
        var data = string.IsNullOrEmpty(given) ? Directory.CreateTempSubdirectory("kestrel-love-").FullName : Path.GetFullPath(given);
        try
        {
            using var turns = Turns.FromEnvironment();
            using var host = new TimedHost(new EngineOptions
            {
                PersistentDataPath = data,
                PackagePath = data,
                Clock = new RealClock(),
                ScreenWidth = LoveScenes.Width,
                ScreenHeight = LoveScenes.Height,
            }, warmup, frames, turns);
            host.TargetFrameRate = -1;
            if (scene == "labels") LoveScenes.BuildLabels();
            else LoveScenes.BuildSprites();
            host.Run(host.TotalFrames);
            // LÖVE goes on alone from here, while this side prints its line.
            turns?.Dispose();
            if (scene == "labels" && host.DefaultFont == null) { Console.Error.WriteLine("labels: no default font (install fonts-noto-cjk)"); return 1; }
            Console.WriteLine(host.Report(scene, scene == "labels" ? LoveScenes.LabelCount : LoveScenes.SpriteCount));
            return 0;
        }
        finally
        {
            if (string.IsNullOrEmpty(given)) Directory.Delete(data, recursive: true);
        }
    }
}
