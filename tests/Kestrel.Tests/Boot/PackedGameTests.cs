/*
 * Packs the fixture game alone, copies the files its package lists into the resource manager's
 * data folder, and reads them back through the script and configuration loaders. The loaders get
 * their bundle names from the package's own list files, so a mismatch between packer and loader
 * shows up as a missing or different file.
 */
using System.Text;

namespace Kestrel.Tests.Boot;

/// <summary>The packer's output read by the host's own loaders, after the packaged files were copied into the data folder.</summary>
[Collection("engine")]
public sealed class PackedGameTests : BootHost
{
    static string Fixture => GamePack.Fixture;

    string PackIntoDataFolder()
    {
        var result = GamePack.PackAlone(Root, GamePack.Fixture);
        GamePack.InstallListed(result, Util.DataPathForResManager);
        return result.PackageDir;
    }

    [Fact]
    public void The_script_loader_finds_every_script_through_the_packaged_file_list()
    {
        var package = PackIntoDataFolder();
        using var loader = new LuaLoader(bundleMode: true);
        // The first line of the list is skipped, as it is not a bundle entry.
        foreach (var bundle in LuaLoader.ScriptBundlesIn(File.ReadAllLines(Path.Combine(package, "StreamingVersion.txt")).Skip(1)))
            loader.AddBundle(bundle);
        Assert.Equal(["lua", "lua_net", "lua_ui_page"], loader.BundleKeys.Order(StringComparer.Ordinal));
        // Names work with or without the .lua ending: ui/page/Shop resolves to Shop.lua.
        foreach (var (name, source) in new[] { ("DefineConfig.lua", "DefineConfig.lua"), ("Launcher.lua", "Launcher.lua"), ("ui/page/Shop", "ui/page/Shop.lua") })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Fixture, "lua", source)), loader.ReadFile(name));
    }

    [Fact]
    public void The_configuration_loader_reads_each_listed_configuration_bundle()
    {
        var package = PackIntoDataFolder();
        using var loader = new ConfigLoader();
        // The bundle name is the text before the first '|' of each line.
        foreach (var line in File.ReadAllLines(Path.Combine(package, "configsfiles.txt")))
            loader.AddBundle(line.Split('|')[0]);
        Assert.Equal(File.ReadAllText(Path.Combine(Fixture, "configs", "items.json")), Encoding.UTF8.GetString(loader.ReadFile("items")!));
    }
}
