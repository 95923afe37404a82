/*
 * Checks how LuaLoader turns bundle paths and script names into keys, and how it reads a script
 * from registered bundles or from folders on disk. The constructor switches AppConst.LuaBundleMode
 * on for the loaders made without an argument, while the folder test passes bundleMode: false.
 * ScriptBundle writes a bundle under the data folder, and AddBundle is then given the same
 * relative path.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

[Collection("engine")]
public sealed class LuaLoaderTests : Boot.BootHost
{
    public LuaLoaderTests() => AppConst.LuaBundleMode = true;

    void ScriptBundle(string relativePath, params (string Name, string Source)[] scripts) =>
        AssetBundleWriter.Write(Path.Combine(Util.DataPathForResManager, relativePath),
            scripts.Select(s => new BundleEntry(s.Name, Encoding.UTF8.GetBytes(s.Source))));

    /// <summary>
    /// Keys are also lower-cased: lua/LUA_UI.nimbo3d and lua/lua_ui.nimbo3d both give lua_ui.
    /// </summary>
    [Theory]
    [InlineData("lua/lua.nimbo3d", "lua")]
    [InlineData("lua/lua_ui.nimbo3d", "lua_ui")]
    [InlineData("lua/LUA_UI.nimbo3d", "lua_ui")]
    [InlineData("lua/data/lua_cfg.nimbo3d", "lua_cfg")]
    public void Bundle_keys_drop_the_folder_the_suffix_and_data(string path, string key) =>
        Assert.Equal(key, LuaLoader.BundleKey(path));

    /// <summary>
    /// Folders are lower-cased and joined to lua with underscores, while the asset name keeps its
    /// case: UI/Main.lua gives lua_ui and Main.lua.bytes. The .lua ending is optional, and a
    /// leading slash stays in the asset name.
    /// </summary>
    [Theory]
    [InlineData("Launcher.lua", "lua", "Launcher.lua.bytes")]
    [InlineData("ui/page/Shop", "lua_ui_page", "Shop.lua.bytes")]
    [InlineData("/Shop", "lua", "/Shop.lua.bytes")]
    [InlineData("UI/Main.lua", "lua_ui", "Main.lua.bytes")]
    public void Scripts_are_found_by_folder_key_and_asset_name(string file, string key, string asset) =>
        Assert.Equal((key, asset), LuaLoader.Locate(file));

    [Fact]
    public void Every_line_of_the_file_list_is_read_including_the_last()
    {
        // The version line and the res/ bundle must be skipped, which leaves two of the four
        // lines.
        string[] list = ["Version:1.0.0.1", "lua/lua.nimbo3d|abc|10", "res/x.nimbo3d|abc|3", "lua/lua_ui.nimbo3d|def|20"];
        Assert.Equal(["lua/lua.nimbo3d", "lua/lua_ui.nimbo3d"], LuaLoader.ScriptBundlesIn(list));
    }

    [Fact]
    public void Bundle_mode_reads_scripts_out_of_registered_bundles()
    {
        ScriptBundle("lua/lua.nimbo3d", ("Launcher.lua.bytes", "return 1"));
        ScriptBundle("lua/lua_ui_page.nimbo3d", ("Shop.lua.bytes", "return 'shop'"));
        using var loader = new LuaLoader();
        loader.AddBundle("lua/lua.nimbo3d");
        // Registered in upper case although the file was written in lower case; the key below is
        // lower case.
        loader.AddBundle("lua/LUA_UI_PAGE.nimbo3d");
        // No such file was written, so its key must stay out of BundleKeys, without an exception.
        loader.AddBundle("lua/missing.nimbo3d");
        Assert.Equal(["lua", "lua_ui_page"], loader.BundleKeys.Order());
        Assert.Equal("return 1", Encoding.UTF8.GetString(loader.ReadFile("Launcher.lua")!));
        Assert.Equal("return 'shop'", Encoding.UTF8.GetString(loader.ReadFile("ui/page/Shop")!));
        // Here the bundle is known but lacks the script; in the next check no bundle has the key
        // lua_other. Both give null.
        Assert.Null(loader.ReadFile("Nothing"));
        Assert.Null(loader.ReadFile("other/Thing"));
    }

    /// <summary>
    /// One path is absolute, the other climbs to the folder above the data folder. Each is logged
    /// as an error rather than thrown.
    /// </summary>
    [Theory]
    [InlineData("/etc/lua/lua.nimbo3d")]
    [InlineData("lua/../../lua.nimbo3d")]
    public void Script_bundle_paths_outside_the_data_folder_are_refused(string path)
    {
        using var loader = new LuaLoader();
        loader.AddBundle(path);
        Assert.Empty(loader.BundleKeys);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("script bundle path refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Folder_mode_searches_folders_in_order_and_needs_full_paths()
    {
        var first = Directory.CreateDirectory(Path.Combine(Root, "a")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(Root, "b")).FullName;
        // Written to the second folder first, so the order of AddSearchPath, not of writing, must
        // decide which Main.lua wins.
        File.WriteAllText(Path.Combine(second, "Main.lua"), "b");
        File.WriteAllText(Path.Combine(first, "Main.lua"), "a");
        File.WriteAllText(Path.Combine(second, "Only.lua"), "only b");
        using var loader = new LuaLoader(bundleMode: false);
        loader.AddSearchPath(first);
        loader.AddSearchPath(second);
        Assert.Equal("a", Encoding.UTF8.GetString(loader.ReadFile("Main")!));
        Assert.Equal("only b", Encoding.UTF8.GetString(loader.ReadFile("Only.lua")!));
        var e = Assert.Throws<ArgumentException>(() => loader.AddSearchPath("relative/lua"));
        // ArgumentException adds the parameter name to the end of its message when it has one, so
        // this ending also requires that none is given.
        Assert.EndsWith(" is not a full path", e.Message, StringComparison.Ordinal);
    }
}
