using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>The boot road over trees that `kestrel pack` built from the sample game folder.</summary>
[Collection("engine")]
public sealed class PackedTreeUpdateTests : BootFlowHost
{
    [Theory]
    [InlineData("serve")]
    [InlineData("nginx")]
    public async Task A_packed_game_installs_from_its_package_then_downloads_only_what_the_next_pack_changed(string server)
    {
        string game = Path.Combine(Root, "game");
        CopyTree(Fixture, game);
        var first = Pack(game, "1.0.0.1", OriginFor(server));
        // A trailing Lua comment changes the bytes but not the behaviour, and only the bundle
        // holding lua/ui/page should differ between the packs.
        File.AppendAllText(Path.Combine(game, "lua", "ui", "page", "Shop.lua"), "\n-- priced again\n");
        var second = Pack(game, "1.0.0.2", OriginFor(server));
        CopyTree(first.PackageDir, Tree.PackageDir);
        CopyTree(second.WwwDir, Tree.WwwDir);
        await Serve(server);

        Boot();
        RunUntilComplete();

        Assert.Equal(new[] { "lua/lua_ui_page.nimbo3d" }, Downloaded());
        Assert.Equal("1.0.0.2", InstalledVersion);
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.WwwDir, "Android", "CN", "lua", "lua_ui_page.nimbo3d")), File.ReadAllBytes(DataFile("lua/lua_ui_page.nimbo3d")));
        string served = File.ReadAllText(Path.Combine(second.WwwDir, "Android", "CN", "filelist.txt"));
        var installed = File.ReadAllText(DataFile("filelist.txt")).Split('\n').ToHashSet();
        // Skip(1) drops the version header. The installed list may hold more lines than the served
        // one, hence a subset and not equality.
        Assert.Subset(installed, served.Split('\n').Skip(1).ToHashSet());
        // Each served line is path|md5|size, so files that were not downloaded are also checked
        // against the new list.
        foreach (var line in served.Split('\n').Skip(1))
            Assert.Equal(line.Split('|')[1], Util.md5file(DataFile(line.Split('|')[0])));
        Assert.Contains("Warm up all shaders.", Lines(LogLevel.Info));
        Assert.Equal(1, Count(UpdateComplete));
        Assert.Empty(Lines(LogLevel.Error));
    }
}
