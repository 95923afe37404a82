using System.Text.RegularExpressions;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

/// <summary>
/// The guide's break-and-mend road: the example game runs in a window under `run --watch`, a saved mistake shows the
/// error page over it, and the saved mend brings the game back in the same process.
/// </summary>
public sealed class GuideMendTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-guide-mend-" + Guid.NewGuid().ToString("N"));

    string Game => Path.Combine(m_root, "first-game");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    /// <summary>A mistake saved into a script of the running game: what is replaced, by what, and the error it gives.</summary>
    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        // The guide's own: an error while Launcher.StartGame builds the page; the game goes on below the page.
        { "lua/ui/MainPage.lua", "    print(\"MainPage open\")", "    page:NoSuchThing()\n    print(\"MainPage open\")", "(method 'NoSuchThing')" },
        // An error while the first scripts load: the game cannot start until the mend is saved.
        { "lua/Launcher.lua", "function Launcher.StartGame()", "local missing = nil; missing.call()\nfunction Launcher.StartGame()", "attempt to index a nil value (local 'missing')" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_saved_mistake_shows_the_error_page_and_the_saved_mend_brings_the_game_back(string script, string find, string mistake, string error)
    {
        GuideText.CopyExample("first-game", Game);
        var file = Path.Combine(Game, script);
        var good = File.ReadAllText(file);
        Assert.Contains(find, good, StringComparison.Ordinal);

        using var xvfb = PrivateXvfb.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache") };
        using var run = CliProcess.Start(env, "run", "--watch", "--data", Path.Combine(m_root, "data"), "--game", Game);
        run.WaitForOutput("[INFO] MainPage open");
        var window = WindowInfo.WaitFor(xvfb.Display, "Kestrel", CliProcess.Limit);
        // Inside the button, clear of its caption; and the corner where the error page writes its title.
        var button = (X: window.X + window.Width / 2 + window.Width * 140 / 1280, Y: window.Y + window.Height / 2 + window.Height * 160 / 720);
        bool GameShows(XwdImage image) => Orange(image.GetPixel(button.X, button.Y)) && TitlePixels(image, window) == 0;
        bool ErrorPage(XwdImage image) => Dark(image.GetPixel(button.X, button.Y)) && TitlePixels(image, window) > 20;
        var shown = ScreenPixels.WaitUntil(xvfb.Display, GameShows, CliProcess.Limit);
        Assert.True(GameShows(shown), "the game's page never showed its button: " + Seen(shown, button, window));

        File.WriteAllText(file, good.Replace(find, mistake, StringComparison.Ordinal));
        run.WaitForOutput(error);
        if (script.EndsWith("MainPage.lua", StringComparison.Ordinal))
            Assert.Empty(GuideText.Missing("watch-broken", run.Stdout));
        var covered = ScreenPixels.WaitUntil(xvfb.Display, ErrorPage, CliProcess.Limit);
        Assert.True(ErrorPage(covered), "no error page covered the game: " + Seen(covered, button, window));

        File.WriteAllText(file, good);
        run.WaitForOutput(o => Count(o, "[INFO] MainPage open") == 2, "the mended page to open");
        var mended = ScreenPixels.WaitUntil(xvfb.Display, GameShows, CliProcess.Limit);
        Assert.True(GameShows(mended), "the error page stayed over the mended game: " + Seen(mended, button, window));
        Assert.Equal(1, Count(run.Stdout, "[INFO] watching "));

        X11.RequestClose(xvfb.Display, window.Id);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
    }

    static string Seen(XwdImage image, (int X, int Y) button, WindowInfo window) =>
        $"the button's point is {image.GetPixel(button.X, button.Y)}, the title corner has {TitlePixels(image, window)} red pixels ({window})";

    // The button's colour, whole or tinted a little where the pointer rests on it.
    static bool Orange((byte R, byte G, byte B) p) => p.R > 190 && p.G is > 95 and < 135 && p.B < 60;

    static bool Dark((byte R, byte G, byte B) p) => p.R + p.G + p.B < 200;

    // The page's title is drawn in a light red at its top-left; the game's page has nothing red there.
    static int TitlePixels(XwdImage image, WindowInfo window)
    {
        int red = 0;
        for (int y = window.Y; y < window.Y + window.Height / 10; y++)
            for (int x = window.X; x < window.X + window.Width / 3; x++)
            {
                var (r, g, b) = image.GetPixel(x, y);
                if (r > 200 && g < 170 && b < 160) red++;
            }
        return red;
    }
}
