/*
 * Checks the answers scripts get about platform, network, device identifier and screen, comparing
 * them with the engine's or the machine's own values. StartScripts runs the launcher chunk that
 * binds H, and Value evaluates an expression against it. A test that needs another platform or
 * network state calls RestartGame first and StartScripts again after it, since H has to be bound
 * in the restarted game.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>What scripts learn about the screen, the platform and the device through Kestrel.LuaHelper.</summary>
[Collection("engine")]
public sealed class LuaHelperPlatformTests : ScriptHost
{
    const string Launcher = "H = Kestrel.LuaHelper";

    /// <summary>
    /// Columns are the platform, the expected IsOnAndriod answer and the expected
    /// GetRuntimePlatform number. The two editors differ: LinuxEditor gives 0 like the players on
    /// the desktop, WindowsEditor gives 3.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, long> Platforms => new()
    {
        { RuntimePlatform.LinuxPlayer, false, 0 },
        { RuntimePlatform.WindowsPlayer, false, 0 },
        { RuntimePlatform.LinuxEditor, false, 0 },
        { RuntimePlatform.WindowsEditor, false, 3 },
        { RuntimePlatform.IPhonePlayer, false, 2 },
        { RuntimePlatform.Android, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_platform_queries_answer_for_the_platform(RuntimePlatform platform, bool android, long number)
    {
        RestartGame(platform);
        StartScripts(Launcher);
        Assert.Equal(android, Value("H.IsOnAndriod()"));
        Assert.Equal(number, Value("H.GetRuntimePlatform()"));
        // The joined expression is false just when all three queries are false, and that is
        // expected for IPhonePlayer too.
        Assert.Equal(false, Value("H.IsIphone() or H.IsNimboEditor() or H.isNimboOrWin()"));
    }

    [Fact]
    public void Network_reachability_comes_from_the_machine_unless_the_host_was_told()
    {
        StartScripts(Launcher);
        // The expected value is read from the machine, so the test holds both with and without a
        // network.
        Assert.Equal(NetworkInterface.GetIsNetworkAvailable(), Value("H.IsNetConnect()"));
        foreach (var (reach, connected) in new[] { (NetworkReachability.NotReachable, false), (NetworkReachability.ReachableViaCarrierDataNetwork, true), (NetworkReachability.ReachableViaLocalAreaNetwork, true) })
        {
            RestartGame(reachability: reach);
            StartScripts(Launcher);
            Assert.Equal(connected, Value("H.IsNetConnect()"));
        }
    }

    [Fact]
    public void The_device_identifier_is_the_engines_and_is_kept_in_the_data_folder_across_starts()
    {
        StartScripts(Launcher);
        var first = (string)Value("H.GetDeviceUniqueIdentifier()")!;
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, first);
        var kept = Path.Combine(Util.DataPath, "device_id");
        Assert.Equal(first, File.ReadAllText(kept));

        // A kept identifier outlives a change of the machine's own.
        File.WriteAllText(kept, "kept-before");
        RestartGame();
        StartScripts(Launcher);
        Assert.Equal("kept-before", Value("H.GetDeviceUniqueIdentifier()"));
        // Asked twice, so that a first call which replaced the kept identifier would show up in
        // the second.
        Assert.Equal("kept-before", Value("H.GetDeviceUniqueIdentifier()"));
    }

    [Fact]
    public void Screen_size_rate_and_the_root_canvas_size_in_canvas_units()
    {
        StartScripts(Launcher);
        var (w, h) = (Host.ScreenWidth, Host.ScreenHeight);
        // Invariant formatting keeps a decimal point in the chunk; a comma from the current
        // culture would change the Lua expression.
        Assert.Equal(true, Value(string.Create(CultureInfo.InvariantCulture, $"H.GetScreenSize().X == {w} and H.GetScreenSize().Y == {h}")));
        Assert.Equal((double)((float)w / h), Convert.ToDouble(Value("H.GetScreenRate()"), CultureInfo.InvariantCulture), 5);
        // No object tagged UIRoot exists yet, and the size is then zero rather than an error.
        Assert.Equal(true, Value("H.RootSize().X == 0 and H.RootSize().Y == 0"));

        var root = new GameObject("UI Root", ui: true) { Tag = "UIRoot" };
        // A scale factor of 2 makes one canvas unit two pixels, so the root measures half the
        // screen in both directions.
        root.AddComponent<Canvas>().ScaleFactor = 2;
        Assert.Equal(true, Value(string.Create(CultureInfo.InvariantCulture, $"H.RootSize().X == {w / 2f} and H.RootSize().Y == {h / 2f}")));
        // A root canvas that went is looked for again.
        EngineObject.DestroyImmediate(root);
        Assert.Equal(true, Value("H.RootSize().X == 0"));
        Assert.Empty(LuaErrors());
    }
}
