using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests;

/// <summary>
/// A test whose host opens a real window on an Xvfb of its own; <see cref="Hosts"/> makes it in a temp folder
/// for the host's files ("data" the persistent folder), on the real clock.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    readonly string m_prefix;
    readonly PrivateXvfb m_xvfb = PrivateXvfb.Start();
    readonly string? m_savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    protected WindowTest(string prefix)
    {
        m_prefix = prefix;
        Hosts = new TestHostBuilder(prefix) { Clock = new RealClock() };
        NativeEnvironment.Set("DISPLAY", m_xvfb.Display);
    }

    protected TestHostBuilder Hosts { get; }

    protected string Root => Hosts.Root;

    protected string Display => m_xvfb.Display;

    public virtual void Dispose()
    {
        Hosts.Dispose();
        NativeEnvironment.Set("DISPLAY", m_savedDisplay);
        m_xvfb.Dispose();
    }

    /// <summary>Counts frames; a test may run a step of its own in each.</summary>
    public class FrameProbe : ScriptBehaviour
    {
        public volatile int Frames;
        public Action? OnFrame;
        protected override void Update()
        {
            Frames++;
            OnFrame?.Invoke();
        }
    }

    /// <summary>Runs the host's frames here while a driver thread works the window; the driver quits the host when done, and its failure fails the test.</summary>
    protected static void RunDriven(RaylibHost host, Action drive, int maxFrames = 4000)
    {
        Exception? failure = null;
        var driver = new Thread(() =>
        {
            try { drive(); }
            catch (Exception e) { failure = e; }
            finally { host.Post(host.Quit); }
        }) { IsBackground = true };
        driver.Start();

        Assert.Equal(0, host.Run(maxFrames));
        Assert.True(driver.Join(Limit), "the driver thread did not finish");
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    /// <summary>Counts frames and whether the left mouse button was held in the last one.</summary>
    public sealed class ClickProbe : FrameProbe
    {
        public volatile bool Held;
        protected override void Update()
        {
            base.Update();
            Held = EngineHost.Require().Input.GetMouseButton(0);
        }
    }

    /// <summary>Runs the work on the host's main thread and waits for its answer.</summary>
    protected static T OnMain<T>(EngineHost host, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        host.Post(() => { try { done.SetResult(work()); } catch (Exception e) { done.SetException(e); } });
        if (!done.Task.Wait(Limit)) throw new TimeoutException("the main thread did not run the work");
        return done.Task.Result;
    }

    /// <summary>A real click at the centre of the window's rectangle, held for at least one frame.</summary>
    protected static void Click(string window, Rect r, ClickProbe probe)
    {
        XTool.Run("xdotool", "mousemove", "--window", window, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)r.Center.Y).ToString(CultureInfo.InvariantCulture));
        WaitFrames(probe, 2);
        XTool.Run("xdotool", "mousedown", "1");
        WaitFor(() => probe.Held, "the button held for a frame");
        WaitFrames(probe, 1);
        XTool.Run("xdotool", "mouseup", "1");
    }

    protected static void WaitFor(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var most = limit ?? Limit;
        while (!condition())
        {
            if (watch.Elapsed > most) throw new TimeoutException($"waited {most.TotalSeconds} s for {what}");
            Thread.Sleep(10);
        }
    }

    protected static void WaitFrames(FrameProbe probe, int n)
    {
        int target = probe.Frames + n;
        WaitFor(() => probe.Frames >= target, $"{n} frames");
    }

    protected static (int X, int Y, int W, int H) WindowGeometry(string display, string window)
    {
        var info = XTool.Run("xwininfo", "-display", display, "-id", window);
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The pixels of the screen's rectangle that match.</summary>
    protected static int CountPixels(XwdImage image, int x0, int y0, int width, int height, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = image.GetPixel(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    protected XwdImage Shot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"{m_prefix}{Guid.NewGuid():N}.xwd");
        try { return XTool.ScreenShot(Display, path); }
        finally { File.Delete(path); }
    }
}
