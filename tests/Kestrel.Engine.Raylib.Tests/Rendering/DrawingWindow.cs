using System.Diagnostics;
using System.Numerics;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>Adds a test's draw commands to every frame.</summary>
sealed class ListRenderable(Action<DrawList> collect) : IRenderable
{
    public Action<DrawList> Collect { get; set; } = collect;
    void IRenderable.Collect(DrawList frame) => Collect(frame);
}

/// <summary>A screenshot with the window's origin, read in window coordinates.</summary>
sealed class Shot(XwdImage image, int x, int y)
{
    public XwdImage Image { get; } = image;
    public (byte R, byte G, byte B) At(int x1, int y1) => Image.GetPixel(x + x1, y + y1);
}

static class Draw
{
    public const int Tolerance = 3;

    public static void Quad(DrawList list, long key, Texture2D? texture, Material? material, float x, float y, float w, float h, Color32 color, Rect? clip = null) =>
        list.AddQuad(key, texture, material, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), Vector2.Zero, Vector2.One, color, clip);

    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        t.Fill(c);
        return t;
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) e, int tolerance = Tolerance) =>
        Math.Abs(a.R - e.R) <= tolerance && Math.Abs(a.G - e.G) <= tolerance && Math.Abs(a.B - e.B) <= tolerance;

    public static (byte, byte, byte) Rgb(Color32 c) => (c.R, c.G, c.B);

    /// <summary>
    /// Opens a window whose frames hold what <paramref name="collect"/> adds, and screenshots it each frame from the
    /// third on until <paramref name="ready"/> accepts a shot or <paramref name="limit"/> (15 s) passes. <paramref name="onFrame"/> runs first in each update.
    /// Returns the last shot; the caller asserts on it.
    /// </summary>
    public static Shot Run(string title, Action<DrawList> collect, Func<Shot, bool> ready, Action<WindowedHost, FrameProbe>? onFrame = null,
        int width = 320, int height = 200, string clearColor = "#000000", TimeSpan? limit = null)
    {
        var display = TestDisplay.Require();
        using var window = new WindowedHost(title, clearColor, width, height);
        var renderable = new ListRenderable(collect);
        window.Host.AddRenderable(renderable);
        window.Host.TargetFrameRate = 60;
        var shotPath = Path.Combine(window.Folder, "screen.xwd");
        var watch = Stopwatch.StartNew();
        Shot? shot = null;
        bool finished = false;
        window.Probe.OnFrame = probe =>
        {
            if (finished) return;
            onFrame?.Invoke(window, probe);
            if (probe.Updates < 3) return;
            var p = XTool.FindWindow(display, title) ?? throw new InvalidOperationException($"no window titled '{title}'");
            shot = new Shot(XTool.ScreenShot(display, shotPath), p.X, p.Y);
            if (ready(shot) || watch.Elapsed > (limit ?? TimeSpan.FromSeconds(15)))
            {
                finished = true;
                EngineHost.Require().Quit();
            }
        };
        window.Run(maxFrames: 2000);
        return shot ?? throw new InvalidOperationException("no screenshot was taken");
    }
}
