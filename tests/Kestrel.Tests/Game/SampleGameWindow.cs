using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The sample game in a real window, played with real clicks of xdotool: finding its pages, pressing them, playing
/// a match to its end, and checking regions of the screen.
/// </summary>
public abstract class SampleGameWindow : WindowTest
{
    protected SampleGameWindow() : base("kestrel-sample-") => SampleGameRig.Reset();

    public override void Dispose()
    {
        SampleGameRig.Reset();
        base.Dispose();
    }

    protected static Transform? Page(string path) => SampleGameRig.Find(path);

    protected static bool Shown(string path) => SampleGameRig.Shown(path);

    protected static int ActiveChildren(string path)
    {
        var parent = Page(path);
        if (parent == null) return 0;
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }

    protected int Count(string line) => Hosts.Log.Lines().Count(l => l == line);

    protected bool Logged(string prefix) => Hosts.Log.Lines().Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected int CountStarting(string prefix) => Hosts.Log.Lines().Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected static string XWindow() => XTool.Run("xdotool", "search", "--name", "Kestrel").Trim().Split('\n')[0];

    protected static Rect ScreenRect(RaylibHost host, string path) =>
        OnMain(host, () => RectTransformUtility.ScreenRect(Page(path)!.GameObject.RectTransform!));

    /// <summary>Waits for the object to show at its full size (pages pop in), then clicks its middle.</summary>
    protected static void Press(RaylibHost host, string window, ClickProbe probe, string path)
    {
        WaitFor(() => OnMain(host, () => SampleGameRig.Settled(path)), path);
        Click(window, ScreenRect(host, path), probe);
    }

    /// <summary>Plays the first highlighted cell every turn until the match is over; gives the result the log names.</summary>
    protected string PlayToTheEnd(RaylibHost host, Action<string> press)
    {
        int before = CountStarting("match over: ");
        for (int turn = 0; CountStarting("match over: ") == before; turn++)
        {
            Assert.True(turn < 40, "the match never ended");
            int answered = CountStarting("move ");
            var cell = OnMain(host, () => Enumerable.Range(0, 64).FirstOrDefault(c => Shown($"MatchPage/Board/Cell{c}/Hint"), -1));
            Assert.True(cell >= 0, "no highlighted cell while the match goes on");
            press($"MatchPage/Board/Cell{cell}");
            WaitFor(() => CountStarting("move ") > answered, $"the answer to cell {cell}");
            WaitFor(() => CountStarting("match over: ") > before || OnMain(host, () => Enumerable.Range(0, 64).Any(c => Shown($"MatchPage/Board/Cell{c}/Hint"))), "the next legal moves");
        }
        return Hosts.Log.Lines().Where(l => l.StartsWith("match over: ", StringComparison.Ordinal)).Last().Split(' ')[2];
    }

    protected (int X, int Y) Offset(string window)
    {
        var (x, y, _, _) = WindowGeometry(Display, window);
        return (x, y);
    }

    /// <summary>Shoots the screen again until the check passes: the frame that shows a change may still be on its way.</summary>
    protected XwdImage WaitForScreen(string window, Func<XwdImage, int, int, string?> problem, string what)
    {
        var (ox, oy) = Offset(window);
        string? last = null;
        XwdImage? passed = null;
        try { WaitFor(() => (last = problem(passed = Shot(), ox, oy)) == null, what); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}: {last}", e); }
        return passed!;
    }

    /// <summary>Each object, once shown, covers at least that part of its rectangle with pixels that match.</summary>
    protected XwdImage CheckRegions(RaylibHost host, string window, string what, params (string Path, Func<int, int, int, bool> Match, double Part)[] regions)
    {
        WaitFor(() => OnMain(host, () => regions.All(r => Shown(r.Path))), what);
        var rects = regions.Select(r => (r.Path, r.Match, r.Part, Rect: ScreenRect(host, r.Path))).ToArray();
        return WaitForScreen(window, (shot, ox, oy) =>
        {
            foreach (var (path, match, part, r) in rects)
            {
                int area = (int)r.Width * (int)r.Height;
                int seen = CountPixels(shot, ox + (int)r.X, oy + (int)r.Y, (int)r.Width, (int)r.Height, match);
                if (seen < area * part) return $"{path}: {seen} of {area} pixels";
            }
            return null;
        }, what);
    }

    /// <summary>The board is green, with two black and two white pieces in the middle.</summary>
    protected XwdImage CheckOpening(RaylibHost host, string window)
    {
        var cells = new[] { (27, "white"), (36, "white"), (28, "black"), (35, "black"), (0, "none") }
            .Select(c => (c.Item1, c.Item2, ScreenRect(host, $"MatchPage/Board/Cell{c.Item1}")))
            .ToArray();
        static bool Green(int r, int g, int b) => g > 100 && g > r + 40 && g > b + 40;
        static bool Dark(int r, int g, int b) => r < 40 && g < 40 && b < 40;
        static bool Light(int r, int g, int b) => r > 200 && g > 200 && b > 200;
        return WaitForScreen(window, (shot, ox, oy) =>
        {
            foreach (var (cell, piece, r) in cells)
            {
                int area = (int)r.Width * (int)r.Height;
                Func<int, int, int, bool> match = piece switch { "black" => Dark, "white" => Light, _ => Green };
                int part = piece == "none" ? area * 9 / 10 : area / 3;
                int seen = CountPixels(shot, ox + (int)r.X, oy + (int)r.Y, (int)r.Width, (int)r.Height, match);
                if (seen < part) return $"cell {cell} ({piece}): {seen} of {area} pixels";
            }
            return null;
        }, "the opening position on the board");
    }

    /// <summary>The end page's colour says the result, along a strip above its title.</summary>
    protected XwdImage CheckEndPage(RaylibHost host, string window, string look)
    {
        WaitFor(() => OnMain(host, () => SampleGameRig.Settled("EndPage")), "the end page popped in");
        var page = ScreenRect(host, "EndPage");
        Func<int, int, int, bool> colour = look switch
        {
            "won" => (r, g, b) => r > 160 && g > 120 && b < 80,
            "lost" => (r, g, b) => r > 90 && g < 50 && b < 50,
            _ => (r, g, b) => Math.Abs(r - 89) < 20 && Math.Abs(g - 97) < 20 && Math.Abs(b - 112) < 20,
        };
        return WaitForScreen(window, (shot, ox, oy) =>
        {
            int x = ox + (int)page.X + 20, y = oy + (int)page.Y + 10, w = (int)page.Width - 40, h = 20;
            int seen = CountPixels(shot, x, y, w, h, colour);
            var (r, g, b) = shot.GetPixel(x + w / 2, y + h / 2);
            return seen > w * h * 9 / 10 ? null : $"{seen} of {w * h} pixels; the middle one is {r},{g},{b}";
        }, $"the {look} colour of the end page");
    }
}
