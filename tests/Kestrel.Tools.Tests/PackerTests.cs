/*
 * Packs a temp copy of the fixture game and inspects what lands in the package and www folders.
 * Pack wraps the packer with default options, and WithBundle opens a produced bundle through the
 * engine's own loader, so contents are checked as the engine reads them. The tests cover
 * repeatable bytes, bundle contents and dependencies, file lists, server settings and a base
 * package. The failure tests break the game folder in one way each and require a telling message
 * and untouched output.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf.Reflection;
using Kestrel.Engine;
using Kestrel.Tools.Pack;

namespace Kestrel.Tools.Tests;

public sealed class PackerTests : IDisposable
{
    readonly PackFolders m_dirs = new();

    public void Dispose() => m_dirs.Dispose();

    /// <summary>
    /// With no outDir, repeated calls write to the same folder, which the fault test uses to pack
    /// over an earlier result.
    /// </summary>
    PackResult Pack(string? outDir = null, string version = "1.0.0.3", string? basePackage = null, int parallelism = 0) =>
        Packer.Pack(new PackOptions { GameDir = m_dirs.Game, OutDir = outDir ?? m_dirs.Out(), Version = version, BasePackage = basePackage, Parallelism = parallelism });

    /// <summary>
    /// Unloads the bundle even when the callback throws, and turns a failed load into an exception
    /// that names the path.
    /// </summary>
    static T WithBundle<T>(string path, Func<AssetBundle, T> read)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException($"{path} did not load");
        try { return read(bundle); }
        finally { bundle.Unload(true); }
    }

    static string AssetText(string bundlePath, string asset) => WithBundle(bundlePath, b => b.LoadAsset<TextAsset>(asset)?.Text ?? throw new InvalidOperationException($"no {asset} in {bundlePath}"));

    [Fact]
    public void Packing_the_same_sources_twice_gives_the_same_bytes_in_every_file_however_many_bundles_run_at_once()
    {
        // This run keeps the default parallelism of 0 and the later one passes 1, so the
        // comparison covers both the clock and the order in which bundles are finished.
        Pack(m_dirs.Out("a"));
        Thread.Sleep(1100); // nothing may follow the clock
        Pack(m_dirs.Out("b"), parallelism: 1);
        var a = PackFolders.Hashes(m_dirs.Out("a"));
        // Two empty outputs would compare equal, so the first must be shown to hold files.
        Assert.NotEmpty(a);
        Assert.Equal(a, PackFolders.Hashes(m_dirs.Out("b")));
    }

    [Fact]
    public void The_manifest_lists_every_bundle_with_the_dependencies_of_game_json_and_templates()
    {
        var package = Pack().PackageDir;
        // The manifest is itself an asset, stored in the bundle file named StreamingAssets.
        var manifest = WithBundle(Path.Combine(package, "StreamingAssets"), b => b.LoadAsset<AssetBundleManifest>("AssetBundleManifest"))!;
        // The result is not sorted here, so this fixes the order as well as the names.
        Assert.Equal(
            ["common.nimbo3d", "config/items.nimbo3d", "lua/lua.nimbo3d", "lua/lua_net.nimbo3d", "lua/lua_ui_page.nimbo3d", "shaders.nimbo3d", "ui/login.nimbo3d"],
            manifest.GetAllAssetBundles());
        Assert.Equal(["common.nimbo3d"], manifest.GetDirectDependencies("ui/login.nimbo3d"));
        Assert.Empty(manifest.GetDirectDependencies("common.nimbo3d"));

        Assert.Equal(["click.wav", "white.png"], WithBundle(Path.Combine(package, "common.nimbo3d"), b => b.GetAllAssetNames()));
        var texture = WithBundle(Path.Combine(package, "common.nimbo3d"), b => b.LoadAsset<Texture2D>("white.png"));
        Assert.Equal((2, 2), (texture!.Width, texture.Height));
        Assert.Equal("LoginPage", WithBundle(Path.Combine(package, "ui/login.nimbo3d"), b => b.LoadAsset<TemplateAsset>("loginpage.prefab.json"))!.Document.Roots[0].Name);
        // A bundle without assets is still written and can still be loaded.
        Assert.Empty(WithBundle(Path.Combine(package, "shaders.nimbo3d"), b => b.GetAllAssetNames()));
    }

    [Fact]
    public void Scripts_protos_and_configs_are_where_the_host_looks_for_them()
    {
        var package = Pack().PackageDir;
        Assert.Equal(File.ReadAllText(Path.Combine(m_dirs.Game, "lua", "Launcher.lua")), AssetText(Path.Combine(package, "lua/lua.nimbo3d"), "Launcher.lua.bytes"));
        Assert.Contains("GameConfig", AssetText(Path.Combine(package, "lua/lua.nimbo3d"), "DefineConfig.lua.bytes"), StringComparison.Ordinal);
        Assert.Contains("function Shop.Open", AssetText(Path.Combine(package, "lua/lua_ui_page.nimbo3d"), "Shop.lua.bytes"), StringComparison.Ordinal);

        // The one asset holds login.proto together with the common.proto it needs, so a reader can
        // resolve the types from this set alone.
        var set = WithBundle(Path.Combine(package, "lua/lua_net.nimbo3d"), b => FileDescriptorSet.Parser.ParseFrom(b.LoadAsset<TextAsset>("login.pb.bytes")!.Bytes));
        Assert.Equal(["net/common.proto", "net/login.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Contains(set.File.Single(f => f.Name == "net/login.proto").MessageType, m => m.Name == "LoginReply");

        // The source items.json keeps its text but is stored under the asset name items.s.
        Assert.Equal(File.ReadAllText(Path.Combine(m_dirs.Game, "configs", "items.json")), AssetText(Path.Combine(package, "config/items.nimbo3d"), "items.s"));
        var configs = File.ReadAllText(Path.Combine(package, "configsfiles.txt")).Split('\n');
        // Assert.Single also rules out a trailing newline, which Split would turn into a second,
        // empty entry.
        Assert.Equal("config/items.nimbo3d", Assert.Single(configs).Split('|')[0]);
    }

    [Fact]
    public void A_proto_among_a_bundles_sources_is_its_descriptor_set_with_imports_from_the_protos_folder()
    {
        var definition = Path.Combine(m_dirs.Game, "game.json");
        var game = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(definition))!;
        // The key becomes the bundle's file name, proto.nimbo3d, and the source is a folder, so
        // each proto in it is packed.
        game["bundles"]!["proto"] = new System.Text.Json.Nodes.JsonObject { ["sources"] = new System.Text.Json.Nodes.JsonArray("protos/net") };
        File.WriteAllText(definition, game.ToJsonString());

        var package = Pack().PackageDir;
        var set = WithBundle(Path.Combine(package, "proto.nimbo3d"), b => FileDescriptorSet.Parser.ParseFrom(b.LoadAsset<TextAsset>("login.pb.bytes")!.Bytes));
        Assert.Equal(["net/common.proto", "net/login.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        // Each proto becomes an asset of its own, although the set for login already includes
        // common as an import.
        Assert.Equal(["common.pb.bytes", "login.pb.bytes"], WithBundle(Path.Combine(package, "proto.nimbo3d"), b => b.GetAllAssetNames().Order(StringComparer.Ordinal).ToArray()));
    }

    [Fact]
    public void The_file_lists_give_every_packaged_and_served_file_with_its_md5_and_size()
    {
        var result = Pack(version: "1.2.0.7");
        var streaming = File.ReadAllText(Path.Combine(result.PackageDir, "StreamingVersion.txt"));
        var served = Path.Combine(result.WwwDir, "Android", "CN");
        Assert.Equal(streaming, File.ReadAllText(Path.Combine(served, "filelist.txt")));
        // A final newline would give Split an empty last entry, which would fail the three-field
        // check below.
        Assert.False(streaming.EndsWith('\n'));

        var lines = streaming.Split('\n');
        Assert.Equal("Version:1.2.0.7", lines[0]);
        // After the version line, each line is name|md5|size, with the path relative to the folder
        // that holds the list.
        var entries = lines.Skip(1).Select(l => l.Split('|')).ToList();
        Assert.All(entries, e => Assert.Equal(3, e.Length));
        // The whole list is compared, so it also shows that StreamingVersion.txt does not list
        // itself.
        Assert.Equal(
            ["StreamingAssets", "common.nimbo3d", "config/items.nimbo3d", "configsfiles.txt", "lua/lua.nimbo3d", "lua/lua_net.nimbo3d", "lua/lua_ui_page.nimbo3d", "shaders.nimbo3d", "ui/login.nimbo3d"],
            entries.Select(e => e[0]).Order(StringComparer.Ordinal));
        // The script loader never reads a list's last line.
        Assert.DoesNotContain("lua/", entries[^1][0], StringComparison.Ordinal);
        // Each listed file must exist both in the package and in the served folder, and match the
        // same hash and size in each.
        foreach (var e in entries)
            foreach (var root in new[] { result.PackageDir, served })
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, e[0]));
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e[1]);
                Assert.Equal(bytes.Length.ToString(CultureInfo.InvariantCulture), e[2]);
            }
        Assert.Equal("修复了一些问题。\n", File.ReadAllText(Path.Combine(served, "UpgradeDetail_CN.txt")));
        // The text {origin} is expected literally, so the packer must write it without filling it
        // in.
        Assert.Equal("Version:1.2.0.7|LowestVersion,1.0.0.0|HotUpdateUrl,{origin}|HotUpdate,1|LogType,3|MaxTryTimes,5",
            File.ReadAllText(Path.Combine(result.WwwDir, "ServerConfig.conf")));
    }

    [Theory]
    [InlineData(",\n  \"server\": { \"MaxTryTimes\": \"5\" }", "LogType,3|MaxTryTimes,5")]
    [InlineData(",\n  \"server\": { \"LogType\": \"1\" }", "LogType,1")]
    [InlineData("", "LogType,3")]
    public void The_served_configuration_lets_script_output_through_unless_game_json_says_otherwise(string server, string expected)
    {
        // Swaps the fixture's server block for the one under test, and an empty string removes it.
        // With only MaxTryTimes given, LogType,3 still appears before it; with LogType set to 1,
        // that value replaces the 3; with no block, LogType,3 stands alone.
        EditJson(m_dirs.Game, ",\n  \"server\": { \"LogType\": \"3\", \"MaxTryTimes\": \"5\" }", server);
        var conf = File.ReadAllText(Path.Combine(Pack().WwwDir, "ServerConfig.conf"));
        Assert.EndsWith("|HotUpdate,1|" + expected, conf, StringComparison.Ordinal);
    }

    [Fact]
    public void The_games_resources_go_over_the_hosts_package_files()
    {
        var host = Path.Combine(m_dirs.Root, "host");
        Directory.CreateDirectory(Path.Combine(host, "Resources"));
        Directory.CreateDirectory(Path.Combine(host, "Scenes"));
        // The game has a GameNotice.txt too, so this copy must lose to it, while the other two
        // files exist only in the host folder and must come through unchanged.
        File.WriteAllText(Path.Combine(host, "Resources", "GameNotice.txt"), "host");
        File.WriteAllText(Path.Combine(host, "Resources", "StartUpLangID_CN.txt"), "id|text");
        File.WriteAllText(Path.Combine(host, "Scenes", "Main.scene.json"), "{}");
        var package = Pack(basePackage: host).PackageDir;
        Assert.Equal("欢迎\n", File.ReadAllText(Path.Combine(package, "Resources", "GameNotice.txt")));
        Assert.Equal("id|text", File.ReadAllText(Path.Combine(package, "Resources", "StartUpLangID_CN.txt")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(package, "Scenes", "Main.scene.json")));
        // Files under Resources are put in the package but must stay out of the file list.
        Assert.DoesNotContain("Resources/", File.ReadAllText(Path.Combine(package, "StreamingVersion.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Asserts that the text is present before replacing it, so a change to the fixture fails here
    /// instead of turning the edit into a silent no-op.
    /// </summary>
    static void EditJson(string game, string from, string to)
    {
        var path = Path.Combine(game, "game.json");
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    static void Rename(string game, string from, string to) => File.Move(Path.Combine(game, from), Path.Combine(game, to));

    /// <summary>
    /// Maps each fault's name to an action that damages the game folder and the pieces of text that
    /// must all appear in the error message. In the cycle case, common is made to depend on
    /// ui/login, whose page already refers to an asset in common. Edits made through EditJson
    /// depend on the exact spelling and spacing of the fixture's game.json.
    /// </summary>
    static readonly Dictionary<string, (Action<string> Break, string[] Expected)> Faults = new()
    {
        ["missing first script"] = (g => File.Delete(Path.Combine(g, "lua", "Launcher.lua")), ["Launcher.lua", "missing"]),
        ["missing source"] = (g => Directory.Delete(Path.Combine(g, "art", "login"), true), ["game.json", "art/login", "missing"]),
        ["asset in two bundles"] = (g => EditJson(g, "\"bundles\": {", "\"bundles\": { \"extra\": { \"sources\": [\"art/common/white.png\"] },"),
            ["white.png", "two bundles"]),
        ["dependency cycle"] = (g => EditJson(g, "\"sources\": [\"art/common\"]", "\"sources\": [\"art/common\"], \"dependencies\": [\"ui/login\"]"),
            ["cycle", "loginpage.prefab.json", "game.json"]),
        ["upper-case bundle"] = (g => EditJson(g, "\"ui/login\"", "\"UI/Login\""), ["UI/Login", "lower-case"]),
        ["upper-case asset"] = (g => Rename(g, "art/login/loginpage.prefab.json", "art/login/LoginPage.prefab.json"), ["LoginPage.prefab.json", "lower-case"]),
        ["upper-case config"] = (g => Rename(g, "configs/items.json", "configs/Items.json"), ["Items.json", "lower-case"]),
        ["reference to a missing asset"] = (g => File.Delete(Path.Combine(g, "art", "common", "click.wav")), ["loginpage.prefab.json", "click.wav"]),
        ["unknown asset type"] = (g => File.WriteAllText(Path.Combine(g, "art", "common", "notes.psd"), "x"), ["notes.psd", ".psd"]),
        ["bad proto"] = (g => File.AppendAllText(Path.Combine(g, "protos", "net", "login.proto"), "message Broken { int32 = 1; }"), ["login.proto", "protoc"]),
        ["path leaving the game folder"] = (g => EditJson(g, "\"configs\": \"configs\"", "\"configs\": \"../../etc\""), ["game.json", "inside the game folder"]),
        ["bad json"] = (g => File.AppendAllText(Path.Combine(g, "game.json"), "}"), ["game.json", "JSON"]),
    };

    /// <summary>
    /// Passes only the names to the theory; the test looks up the action and the expected texts by
    /// name.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_fault_names_the_file_and_leaves_the_previous_output_as_it_was(string fault)
    {
        // The intact game is packed first, so there is an earlier output for the failing run to
        // damage.
        Pack();
        var before = PackFolders.Hashes(m_dirs.Out());
        var (breakIt, expected) = Faults[fault];
        breakIt(m_dirs.Game);
        // A different version is asked for, so even a rewritten version line would change the
        // hashes compared below.
        var e = Assert.Throws<PackException>(() => Pack(version: "1.0.0.4"));
        foreach (var text in expected) Assert.Contains(text, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, PackFolders.Hashes(m_dirs.Out()));
        // Hashes sees files only, so the folder names are checked as well to catch an empty or
        // temporary folder left behind.
        Assert.Equal(["package", "www"], Directory.GetDirectories(m_dirs.Out()).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_output_path_that_is_a_file_fails_with_a_message_and_the_file_is_kept()
    {
        var file = m_dirs.Out("taken");
        // The output path is taken by a file, so it cannot become a folder; the packer must report
        // that path and leave the content alone.
        File.WriteAllText(file, "mine");
        var e = Assert.Throws<PackException>(() => Pack(file));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    /// <summary>
    /// The first version has three parts instead of four, and the second has a fourth part that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "--version")]
    [InlineData("1.0.0.x", "--version")]
    public void A_bad_version_is_refused_before_anything_is_written(string version, string expected)
    {
        var e = Assert.Throws<PackException>(() => Pack(version: version));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Nothing in the test creates the output folder, so its absence shows that the version was
        // rejected before any output was written.
        Assert.False(Directory.Exists(m_dirs.Out()));
    }
}
