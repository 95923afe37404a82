/*
 * Checks how configuration files are found and read, either from asset bundles or through search
 * folders, and how ConfigManager sets this up at boot. Tests write small bundles below
 * Util.DataPath, register them with a ConfigLoader and read their assets back by short key; the
 * beZip switch selects bundles or folders. Loaders hold bundles open and creating one replaces the
 * static ConfigFileUtil.Instance, so they are collected and disposed before the host goes.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public sealed class ConfigBundleTests : BootHost
{
    /// <summary>
    /// Every loader made through Loader() or Manager() goes in here, so that Dispose can release
    /// its bundles even when an assertion fails.
    /// </summary>
    readonly List<ConfigFileUtil> m_made = new();

    string Folder(string name)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Writes a bundle with a single asset. The path is appended as it is, which relies on
    /// Util.DataPath ending in a slash.
    /// </summary>
    void WriteConfigBundle(string relativePath, string assetName, string text) =>
        AssetBundleWriter.Write(Util.DataPath + relativePath, new[] { new BundleEntry(assetName, Encoding.UTF8.GetBytes(text)) });

    ConfigLoader Loader()
    {
        var loader = new ConfigLoader();
        m_made.Add(loader);
        return loader;
    }

    ConfigManager Manager()
    {
        var manager = new GameObject("config").AddComponent<ConfigManager>();
        // The loader exists as soon as the component is added, before InitStart is called.
        m_made.Add(manager.Loader!);
        return manager;
    }

    /// <summary>
    /// Null stays null, so a test can tell a file that was not found from an empty one.
    /// </summary>
    static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    public override void Dispose()
    {
        // The loaders go first, while the host and its temporary folders still exist.
        foreach (var made in m_made) made.Dispose();
        base.Dispose();
    }

    public static TheoryData<string, string[], string?> Finds => new()
    {
        // file name, files present (relative to the folder "d"), found (relative; "/..." is literal)
        { "", new[] { "a.s" }, "" },
        { "a.s", new[] { "a.s" }, "d/a.s" },
        { "a", new[] { "a.s" }, "d/a.s" },
        { "b", new[] { "a.s" }, null },
        { "a", new[] { "a.s", "e/a.s" }, "d/a.s" },
        { "only", new[] { "e/only.s" }, "d/e/only.s" },
        { "/abs/x", new string[0], "/abs/x.s" },
        { "/abs/x.s", new string[0], "/abs/x.s" },
    };

    /// <summary>
    /// The name replaces '?' in each pattern, and the first existing file wins: with "a.s" in both
    /// folders, "d" comes before "d/e". A ".s" already in the name is not doubled. An empty name
    /// comes back unchanged, and a rooted one only gains ".s" if it lacks it, without a check that
    /// the file exists.
    /// </summary>
    [Theory, MemberData(nameof(Finds))]
    public void FindFile_tries_each_pattern_in_order(string name, string[] present, string? expected)
    {
        var d = Folder("d");
        foreach (var f in present)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(d, f))!);
            File.WriteAllText(Path.Combine(d, f), f);
        }
        var util = Loader();
        util.AddSearchPath(d + "/?.s");
        util.AddSearchPath(d + "/e/?.s");
        var found = util.FindFile(name);
        // Null, empty and rooted expectations are compared literally; the others are relative to
        // the temporary root.
        Assert.Equal(expected == null || expected == "" || expected.StartsWith('/') ? expected : Path.Combine(Root, expected), found);
    }

    /// <summary>
    /// Adding a known pattern returns false and leaves its place alone, even with front set;
    /// removing an unknown one returns false.
    /// </summary>
    [Fact]
    public void Search_patterns_are_listed_once_first_or_last_and_can_be_removed()
    {
        var util = Loader();
        Assert.True(util.AddSearchPath("/b/?.s"));
        Assert.True(util.AddSearchPath("/a/?.s", front: true));
        Assert.False(util.AddSearchPath("/b/?.s", front: true));
        Assert.Equal(new[] { "/a/?.s", "/b/?.s" }, util.SearchPaths);
        Assert.True(util.RemoveSearchPath("/a/?.s"));
        Assert.False(util.RemoveSearchPath("/a/?.s"));
        Assert.Equal(new[] { "/b/?.s" }, util.SearchPaths);
    }

    /// <summary>
    /// Backslashes become slashes, one trailing slash is absorbed, and "/?.s" is appended, so the
    /// three spellings end up as the same pattern.
    /// </summary>
    [Theory]
    [InlineData("/data/configfile", "/data/configfile/?.s")]
    [InlineData("/data/configfile/", "/data/configfile/?.s")]
    [InlineData("/data\\configfile", "/data/configfile/?.s")]
    public void A_full_search_folder_becomes_a_pattern_at_the_end(string folder, string pattern)
    {
        var loader = Loader();
        loader.AddSearchPath("/first/?.s");
        loader.AddSearchFullPath(folder);
        Assert.Equal(new[] { "/first/?.s", pattern }, loader.SearchPaths);
    }

    [Fact]
    public void A_relative_search_folder_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Loader().AddSearchFullPath("configfile"));
        Assert.Equal("configfile is not a full path", e.Message);
    }

    /// <summary>
    /// The key is the file name without folder and extension, in lower case. The path is lowered as
    /// well, or "config/Items.nimbo3d" would miss items.nimbo3d on a case-sensitive file system.
    /// ReadFile does not lower its argument, hence null for "Items".
    /// </summary>
    [Fact]
    public void A_configuration_bundle_is_registered_under_its_short_lower_case_key_and_read_by_it()
    {
        WriteConfigBundle("config/items.nimbo3d", "items.s", "return { sword = 3 }");
        var loader = Loader();
        loader.AddBundle("config/Items.nimbo3d");
        Assert.Equal("return { sword = 3 }", Text(loader.ReadFile("items")));
        Assert.Null(loader.ReadFile("Items"));
        Assert.Null(loader.ReadFile("weapons"));
    }

    /// <summary>
    /// Three ways to end with null and no exception: no file, a file that is no bundle, and a good
    /// bundle whose asset is not named after its key.
    /// </summary>
    [Fact]
    public void Missing_or_unreadable_bundles_and_missing_assets_read_as_nothing()
    {
        WriteConfigBundle("config/other.nimbo3d", "unrelated.s", "x");
        File.WriteAllText(Util.DataPath + "config/broken.nimbo3d", "not a zip");
        var loader = Loader();
        loader.AddBundle("config/absent.nimbo3d");
        loader.AddBundle("config/broken.nimbo3d");
        loader.AddBundle("config/other.nimbo3d");
        Assert.Null(loader.ReadFile("absent"));
        Assert.Null(loader.ReadFile("broken"));
        Assert.Null(loader.ReadFile("other"));
    }

    [Theory]
    [InlineData("../outside.nimbo3d")]
    [InlineData("config/../../outside.nimbo3d")]
    [InlineData("/etc/outside.nimbo3d")]
    public void A_bundle_path_that_leaves_the_data_folder_is_refused_and_logged(string path)
    {
        // A real bundle is placed beside the data folder, where both "../" rows point, so their
        // null results come from the refusal and not from a missing file.
        var outside = Path.GetFullPath(Path.Combine(Util.DataPath, "..", "outside.nimbo3d"));
        AssetBundleWriter.Write(outside, new[] { new BundleEntry("outside.s", "secret"u8.ToArray()) });
        var loader = Loader();
        loader.AddBundle(path);
        Assert.Null(loader.ReadFile("../outside"));
        Assert.Null(loader.ReadFile("outside"));
        Assert.Equal(new[] { "configuration bundle path refused (rooted or outside the data folder): " + path }, Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_bundles_files_are_read_through_the_search_folders()
    {
        var d = Folder("plain");
        File.WriteAllText(Path.Combine(d, "items.s"), "plain items");
        var util = Loader();
        // Bundles are the default source; only with this off does ReadFile go through the search
        // patterns.
        util.beZip = false;
        util.AddSearchFullPath(d);
        Assert.Equal("plain items", Text(util.ReadFile("items")));
        Assert.Equal("plain items", Text(util.ReadFile("items.s")));
        Assert.Null(util.ReadFile("weapons"));
    }

    [Fact]
    public void Dispose_unloads_the_bundles_so_their_files_can_be_opened_again()
    {
        WriteConfigBundle("config/items.nimbo3d", "items.s", "v1");
        var loader = Loader();
        loader.AddBundle("config/items.nimbo3d");
        loader.AddSearchFullPath("/x");
        // The loader is disposed again when the test ends, so Dispose has to bear a second call.
        // Reading afterwards gives null instead of throwing.
        loader.Dispose();
        Assert.Null(loader.ReadFile("items"));
        Assert.Empty(loader.SearchPaths);
        var again = AssetBundle.LoadFromFile(Util.DataPath + "config/items.nimbo3d");
        Assert.NotNull(again);
        again!.Unload(true);
    }

    /// <summary>
    /// The constructor alone publishes the loader as ConfigFileUtil.Instance, so the latest one
    /// made is the shared one.
    /// </summary>
    [Fact]
    public void The_loader_becomes_the_shared_instance_and_reads_bundles()
    {
        var loader = Loader();
        Assert.Same(loader, ConfigFileUtil.Instance);
        Assert.True(loader.beZip);
    }

    [Fact]
    public void InitStart_adds_the_configfile_folder_and_every_listed_bundle_in_file_order()
    {
        WriteConfigBundle("config/items.nimbo3d", "items.s", "items");
        WriteConfigBundle("config/skills.nimbo3d", "skills.s", "skills");
        // Lines hold path, checksum and size, but only the path matters here: "x" and "y" are
        // accepted as checksums. The blank line is skipped, and the missing bundle neither stops
        // the next one nor logs an error about a bundle.
        File.WriteAllText(Util.DataPath + AppConst.configFiles,
            "config/items.nimbo3d|0123456789abcdef0123456789abcdef|120\n\nconfig/missing.nimbo3d|x|1\nconfig/Skills.nimbo3d|y|2\n");
        var manager = Manager();
        Assert.Same(manager.Loader, ConfigFileUtil.Instance);

        manager.InitStart();

        Assert.Equal(new[] { Util.DataPath + "configfile/?.s" }, manager.Loader!.SearchPaths);
        Assert.Equal("items", Text(manager.Loader.ReadFile("items")));
        Assert.Equal("skills", Text(manager.Loader.ReadFile("skills")));
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void InitConfigBundle_does_nothing_without_the_list_or_when_the_loader_reads_folders()
    {
        WriteConfigBundle("config/items.nimbo3d", "items.s", "items");
        var manager = Manager();
        manager.InitConfigBundle();
        Assert.Null(manager.Loader!.ReadFile("items"));

        File.WriteAllText(Util.DataPath + AppConst.configFiles, "config/items.nimbo3d|x|1\n");
        manager.Loader.beZip = false;
        manager.InitConfigBundle();
        // Switched back so that ReadFile looks among the bundles; null then shows that none was
        // added while the switch was off.
        manager.Loader.beZip = true;
        Assert.Null(manager.Loader.ReadFile("items"));
    }
}
