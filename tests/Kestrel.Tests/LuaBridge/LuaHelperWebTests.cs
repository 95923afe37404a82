/*
 * Drives the fetch functions of Kestrel.LuaHelper against a local web server: a good answer,
 * failed fetches, refused URLs and an owner that goes away early. The constructor gives the server
 * three answers and publishes the owner and the base URL as globals, so that each test is a short
 * Lua chunk. The Lua function heard appends what it receives to the table got, which the tests
 * read back through Value. A LiveReferences count taken before the request is compared with a
 * later one to see that the callback was let go.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Scripts fetching over HTTP from a server on 127.0.0.1 through Kestrel.LuaHelper.</summary>
[Collection("engine")]
public sealed class LuaHelperWebTests : BehaviourHost
{
    readonly LocalWebServer m_server = new();
    readonly LuaBehaviour m_owner;

    public LuaHelperWebTests()
    {
        m_server.Answer("icon.png", "image/png", Png);
        // Held back until Let is called, which leaves time to switch off or destroy the owner
        // while the request is open.
        m_server.Answer("slow.png", "image/png", Png, held: true);
        m_server.Answer("note.txt", "text/plain", Encoding.UTF8.GetBytes("not an image"));
        m_owner = new GameObject("Owner").AddComponent<LuaBehaviour>();
        using var globals = Lua.GetTable("_G")!;
        globals["owner"] = m_owner;
        globals["base"] = m_server.BaseUrl;
        Assert.NotNull(Lua.DoString("H = Kestrel.LuaHelper; got = {}; function heard(s) got[#got + 1] = s end"));
    }

    /// <summary>
    /// Lua integers arrive as long, which is why counts are compared with 0L.
    /// </summary>
    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    [Fact]
    public void A_script_fetches_a_sprite_and_sends_a_request_whose_answer_it_ignores()
    {
        int references = Lua.LiveReferences;
        Run("H.RequestSpriteFromURL(owner, base .. 'icon.png', heard); H.WebRequest(base .. 'note.txt?x=1')");
        FramesUntil(() => Value("got[1]") != null, "the sprite");
        var sprite = Assert.IsType<Sprite>(Value("got[1]"));
        Assert.Equal((2, 1), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0.5f, 0.5f), (sprite.Pivot.X, sprite.Pivot.Y));
        FramesUntil(() => m_server.Asked().Contains("note.txt"), "the ignored request");
        // Lets go of the sprite kept in got before the count is compared with the baseline.
        Run("got = {}");
        Assert.Equal(references, Lua.LiveReferences);
        Assert.Empty(Lines(LogLevel.Warning, LogLevel.Error));
    }

    public static TheoryData<string, string> FailedFetches => new()
    {
        { "missing.png", "404" },
        { "note.txt", "no image" },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_is_one_line_and_calls_nothing(string path, string said)
    {
        int references = Lua.LiveReferences;
        Run($"H.RequestSpriteFromURL(owner, base .. '{path}', heard)");
        // The asked path shows only that the request arrived; the count falling back to the
        // baseline shows that the callback was released.
        FramesUntil(() => m_server.Asked().Contains(path) && Lua.LiveReferences == references, "the fetch to end");
        // A few more frames give a late callback the chance to show up in got.
        Frames(3);
        Assert.Equal(0L, Value("#got"));
        Assert.Contains(said, Assert.Single(Lines(LogLevel.Warning, LogLevel.Error)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("Resources/FirstPage.prefab.json")]
    [InlineData("../../icon.png")]
    public void Only_http_and_https_are_fetched(string url)
    {
        int references = Lua.LiveReferences;
        Run($"H.RequestSpriteFromURL(owner, '{url}', heard); H.WebRequest('{url}')");
        Frames(5);
        // Both functions get the same URL, so two refusals are expected, and the next check rules
        // out any further line.
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.Contains("only http and https", StringComparison.Ordinal)));
        Assert.Equal(2, Lines(LogLevel.Warning, LogLevel.Error).Count);
        Assert.Equal(0L, Value("#got"));
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_switched_off_or_destroyed_before_the_answer_hears_nothing(bool destroy)
    {
        int references = Lua.LiveReferences;
        Run("H.RequestSpriteFromURL(owner, base .. 'slow.png', heard)");
        FramesUntil(() => m_server.Asked().Contains("slow.png"), "the request to arrive");
        if (destroy) EngineObject.Destroy(m_owner.GameObject); else m_owner.GameObject.SetActive(false);
        Frames(2);
        m_server.Let();
        FramesUntil(() => Lua.LiveReferences == references, "the function to be released");
        // The answer has been let through by now, so a callback that still ran would show up in
        // these frames.
        Frames(5);
        Assert.Equal(0L, Value("#got"));
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }
}
