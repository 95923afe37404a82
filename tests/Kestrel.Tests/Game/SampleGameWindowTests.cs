using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The sample game packed, served and booted as `kestrel run` boots it, in a real window against the sample game
/// server, and played with real clicks: a name typed and checked, the lobby, a whole match, the end page, the
/// settings' logout and the second boot.
/// </summary>
[Collection("engine")]
public sealed class SampleGameWindowTests : SampleGameWindow
{
    [Fact]
    public async Task A_player_logs_in_plays_a_match_to_its_end_page_and_logs_out_into_a_second_boot()
    {
        await using var rig = await SampleGameRig.StartAsync(Root, seed: 17);
        Hosts.Package = rig.Packed.PackageDir;
        var host = Hosts.Build(options => new RaylibHost(options));
        string result = "";
        try
        {
            rig.UseForBoot();
            Assert.True(HostBoot.Start(host));
            var probe = new GameObject("probe").AddComponent<ClickProbe>();
            EngineObject.DontDestroyOnLoad(probe.GameObject);

            RunDriven(host, () =>
            {
                WaitFor(() => Count("page shown: LoginPage") == 1, "the login page");
                var window = XWindow();
                void Press(string path) => SampleGameWindow.Press(host, window, probe, path);
                string Typed() => OnMain(host, () => Page("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text);

                // A name the pattern refuses, then one it takes.
                Press("LoginPage/Name");
                XTool.Run("xdotool", "type", "--delay", "60", "a");
                WaitFor(() => Typed() == "a", "the typed letter in the field");
                Press("LoginPage/Login");
                WaitFor(() => OnMain(host, () => Page("LoginPage/Status")!.GameObject.GetComponent<Text>()!.Content) == "名字要 2 到 12 个字母、数字或汉字", "the name rule");
                Assert.False(Logged("logged in as"));
                Press("LoginPage/Name");
                XTool.Run("xdotool", "type", "--delay", "60", "da");
                WaitFor(() => Typed() == "ada", "the whole name in the field");
                Press("LoginPage/Login");
                WaitFor(() => Logged("logged in as ada (player ") && Count("page shown: LobbyPage") == 1, "the login and the lobby");
                Assert.Equal("ada", OnMain(host, () => PlayerPrefs.GetString("USER_ID", "")));

                Press("LobbyPage/Play");
                WaitFor(() => Count("match started with seed 17") == 1, "the match to start");
                WaitFor(() => OnMain(host, () => Shown("MatchPage/Board/Cell19/Hint")), "the legal moves highlighted");
                CheckOpening(host, window);

                // Every turn the first highlighted cell, until the match ends.
                result = PlayToTheEnd(host, Press);
                string look = result switch { "WON" => "won", "LOST" => "lost", _ => "draw" };
                WaitFor(() => Count("end page: " + look) == 1, "the end page");
                CheckEndPage(host, window, look);

                Press("EndPage/Lobby");
                WaitFor(() => Count("page shown: LobbyPage") == 2, "the lobby again");
                Press("LobbyPage/Settings");
                Press("SettingsPage/Logout");
                WaitFor(() => Count("page shown: LoginPage") == 2, "the second boot's login page");
                Assert.Equal("ada", Typed());
                Press("LoginPage/Login");
                WaitFor(() => Hosts.Log.Lines().Count(l => l.StartsWith("logged in as ada (player ", StringComparison.Ordinal)) == 2, "the second login");
            });
        }
        finally { host.Dispose(); }

        var lines = Hosts.Log.Lines();
        Assert.Contains(result, new[] { "WON", "LOST", "DRAW" });
        Assert.DoesNotContain(lines, l => l.Contains("where the shared seed gives", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback", StringComparison.Ordinal));
    }
}
