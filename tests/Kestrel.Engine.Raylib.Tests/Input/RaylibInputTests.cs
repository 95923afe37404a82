/*
 * Drives a real window with xdotool and checks that pointer, touch, key, text and wheel input
 * reach the frames. The test thread runs the host, whose frames call Record to write into a shared
 * Seen, while a driver thread sends one input at a time and waits until Seen shows its effect. The
 * driver then posts Quit, Run returns, and the recorded events are compared in order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>
/// Real X input into a window: xdotool drives the pointer and keyboard from a second thread while
/// the host runs frames, and a probe writes down what each frame saw.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInputTests
{
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Written by the frame thread and polled by the driver thread. Mouse is two floats, so it is
    /// read and written under Gate to keep X and Y from the same frame. Text is appended by the
    /// frame thread alone, so volatile is enough for it.
    /// </summary>
    sealed class Seen
    {
        public readonly ConcurrentQueue<string> Events = new();
        public volatile bool Held;
        public volatile string Text = "";
        public Vector2 Mouse;
        public int Frames;
        public readonly object Gate = new();

        public bool Has(string e) => Events.Contains(e);
    }

    static void Record(InputState input, Seen seen)
    {
        var p = input.MousePosition;
        lock (seen.Gate) { seen.Mouse = p; seen.Frames++; }
        string At(Vector2 v) => $"{v.X:0},{v.Y:0}";
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b)) seen.Events.Enqueue($"down{b}@{At(p)}");
            if (input.GetMouseButtonUp(b)) seen.Events.Enqueue($"up{b}@{At(p)}");
        }
        // True only from the frame after the press, so the driver cannot move the pointer in the
        // frame that began the touch.
        seen.Held = input.GetMouseButton(0) && !input.GetMouseButtonDown(0);
        foreach (var t in input.Touches)
            if (t.Phase != TouchPhase.Stationary) seen.Events.Enqueue($"{t.Phase}#{t.FingerId}@{At(t.Position)}");
        foreach (var key in new[] { KeyCode.Backspace, KeyCode.Return, KeyCode.A, KeyCode.Alpha1 })
        {
            if (input.GetKeyDown(key)) seen.Events.Enqueue($"+{key}");
            if (input.GetKeyUp(key)) seen.Events.Enqueue($"-{key}");
        }
        if (input.InputString.Length > 0) seen.Text += input.InputString;
        if (input.MouseScrollDelta.Y != 0) seen.Events.Enqueue($"scroll{input.MouseScrollDelta.Y:+0;-0}");
        // Repeats in each quiet frame after Return is released; the final comparisons filter it
        // out.
        if (!input.AnyKey && seen.Has("-Return")) seen.Events.Enqueue("idle");
    }

    /// <summary>
    /// Polls every 10 ms and gives up after StepLimit, putting what was seen so far into the
    /// message. The condition is tested before the clock, so one that already holds passes at once.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what, Seen seen)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > StepLimit)
                throw new TimeoutException($"waited {StepLimit.TotalSeconds} s for {what}; seen: {string.Join(' ', seen.Events)} text '{seen.Text}' mouse {seen.Mouse}");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Pointer_keys_text_and_wheel_from_the_x_server_reach_the_frames()
    {
        var display = TestDisplay.Require();
        const string title = "Kestrel input";
        using var window = new WindowedHost(title, "#203040", 320, 240);
        window.Host.TargetFrameRate = 60;
        var seen = new Seen();
        window.Probe.OnFrame = _ => Record(window.Host.Input, seen);
        string X(params string[] args) => XTool.Run("xdotool", args);
        Exception? driverFailure = null;

        // An exception that escaped this thread would end the test process, so it is kept for the
        // test thread to report.
        var driver = new Thread(() =>
        {
            try
            {
                string id = "";
                // The search runs only once more than two frames have passed. It may print several
                // ids, one per line, and the first is taken; empty output leaves id empty and the
                // wait goes on.
                WaitFor(() => seen.Frames > 2 && (id = X("search", "--name", title).Trim().Split('\n')[0]) != "", "the window", seen);
                // No window manager runs on Xvfb: focus is set straight on the window.
                X("windowfocus", "--sync", id);

                X("mousemove", "--window", id, "100", "80");
                // The press must wait for the pointer to arrive, because the expected event
                // carries its position: down0@100,80.
                WaitFor(() => { lock (seen.Gate) return seen.Mouse == new Vector2(100, 80); }, "the pointer at 100,80", seen);
                X("mousedown", "1");
                WaitFor(() => seen.Held, "a frame with the left button held", seen);
                X("mousemove", "--window", id, "140", "90");
                WaitFor(() => seen.Has("Moved#0@140,90"), "the touch to move", seen);
                X("mouseup", "1");
                WaitFor(() => seen.Has("up0@140,90"), "the left button's release", seen);

                X("mousemove", "--window", id, "60", "50");
                // Raylib samples buttons once a frame, so a click must outlast one.
                X("mousedown", "3");
                WaitFor(() => seen.Has("down1@60,50"), "the right button's press", seen);
                X("mouseup", "3");
                WaitFor(() => seen.Has("up1@60,50"), "the right button's release", seen);

                // 30 ms between keys is longer than a frame at 60 fps, about 17 ms.
                X("type", "--delay", "30", "ab1");
                // The text can be complete before the last key is up, so the release is awaited as
                // well.
                WaitFor(() => seen.Text == "ab1" && seen.Has("-Alpha1"), "the typed text", seen);
                X("key", "BackSpace");
                X("key", "Return");
                WaitFor(() => seen.Has("-Return"), "Return's release", seen);

                // X reports the wheel as buttons: 4 is one notch up, 5 one notch down.
                X("click", "4");
                WaitFor(() => seen.Has("scroll+1"), "the wheel up", seen);
                X("click", "5");
                WaitFor(() => seen.Has("scroll-1"), "the wheel down", seen);
                WaitFor(() => seen.Has("idle"), "no key or button held", seen);
            }
            catch (Exception e)
            {
                driverFailure = e;
            }
            finally
            {
                // Runs after a failure too; otherwise the window would stay open until the frame
                // limit, 6000 frames or about 100 s at 60 fps.
                window.Host.Post(window.Host.Quit);
            }
        }) { IsBackground = true };
        driver.Start();

        window.Run(maxFrames: 6000);
        // Joining first makes sure driverFailure has its final value when the next line reads it.
        Assert.True(driver.Join(StepLimit), "the xdotool driver did not finish");
        if (driverFailure != null) throw new Xunit.Sdk.XunitException($"{driverFailure.Message}\nlog:\n{window.ReadLog()}");

        var events = seen.Events.ToArray();
        string[] Only(Func<string, bool> pick) => events.Where(pick).ToArray();
        Assert.Equal(["down0@100,80", "up0@140,90", "down1@60,50", "up1@60,50"],
            Only(e => e.StartsWith("down", StringComparison.Ordinal) || e.StartsWith("up", StringComparison.Ordinal)));
        var touches = Only(e => e.Contains('#', StringComparison.Ordinal));
        Assert.Equal("Began#0@100,80", touches[0]);
        // The right click came later, so this also shows that it makes no touch.
        Assert.Equal("Ended#0@140,90", touches[^1]);
        Assert.All(touches[1..^1], t => Assert.StartsWith("Moved#0@", t, StringComparison.Ordinal));
        Assert.Equal("ab1", seen.Text);
        // B is typed but not among the keys Record watches, so it shows up only in Text.
        Assert.Equal(["+A", "-A", "+Alpha1", "-Alpha1", "+Backspace", "-Backspace", "+Return", "-Return"], Only(e => e[0] is '+' or '-'));
        Assert.Equal(["scroll+1", "scroll-1"], Only(e => e.StartsWith("scroll", StringComparison.Ordinal)));
    }
}
