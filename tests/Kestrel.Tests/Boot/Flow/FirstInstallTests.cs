/*
 * Boots without serving anything, so the update phase consists of comparing the packaged version
 * with the stored one and copying the package into the data folder. Tree.Package writes the files
 * and their list; tests then damage either of them, or seed an earlier install through Boot's
 * callback, before the first frame runs. The stored version is the record of a complete copy: it
 * moves only when the copy succeeds.
 */
using KZTools;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>Boots with the built-in configuration (no server): the version gate and the packaged copy.</summary>
[Collection("engine")]
public sealed class FirstInstallTests : BootFlowHost
{
    [Fact]
    public void A_first_start_copies_every_packaged_file_stores_the_version_and_ends_the_update_phase()
    {
        // Two edge cases are packed: a text file naming a bundle that is not in the package, and a
        // file of zero length, which must still be created.
        Tree.Package("1.0.0.1", ("res/data.bin", "scripts"), ("configsfiles.txt", "config/absent.nimbo3d"), ("config/items.nimbo3d", ""));
        Boot();
        RunUntilComplete();

        Assert.Equal("scripts", File.ReadAllText(DataFile("res/data.bin")));
        Assert.Equal(UpdateTree.HostScripts, File.ReadAllBytes(DataFile("lua/lua.nimbo3d")));
        Assert.Equal("config/absent.nimbo3d", File.ReadAllText(DataFile("configsfiles.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Tree.PackageDir, "StreamingAssets")), File.ReadAllBytes(DataFile("StreamingAssets")));
        Assert.Equal("", File.ReadAllText(DataFile("config/items.nimbo3d")));
        Assert.Equal("1.0.0.1", InstalledVersion);
        // The packaged list opens with a version line that the installed list leaves out, hence
        // the slice from index 1.
        Assert.Equal(File.ReadAllLines(Path.Combine(Tree.PackageDir, "StreamingVersion.txt"))[1..], File.ReadAllText(DataFile("filelist.txt")).Split('\n'));
        Assert.False(Directory.Exists(DataFile(InstallFile.StagingFolder)), "temporary files are left");
        // The number of trailing dots may vary, so they are all trimmed and three put back before
        // comparing.
        Assert.Equal("跳过更新检查...", Page.PromptLine.TrimEnd('.') + "...");
        Assert.Contains("当前为首次启动游戏，需要等待的久一点。", Lines(LogLevel.Info));
        Assert.Equal(1, Count(UpdateComplete));
        Assert.True(GameManager.initialize);
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.UPDATE_MESSAGE));
        // The update phase hands over: the installed scripts run and login closes the launch page.
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Equal(new object?[] { true }, lua.lua!.DoString("return HostOnly"));
        Assert.NotNull(lua.loop);
        Assert.Contains("close ..........", Lines(LogLevel.Info));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("1.0.0.2", "1.0.0.1", false, "1.0.0.2")]
    [InlineData("1.0.0.1", "1.0.0.1", false, "1.0.0.1")]
    [InlineData("1.0.0.1", "1.0.0.3", true, "1.0.0.3")]
    public void The_package_is_copied_only_when_it_is_newer_than_what_is_installed(string installed, string packaged, bool copies, string stored)
    {
        Tree.Package(packaged, ("a.txt", "packaged"));
        // The callback runs after Boot's Reset and the host's construction but before
        // HostBoot.Start, so the version gate already sees these values.
        Boot(() =>
        {
            PlayerPrefs.SetString(AppConst.LocalVersionKey, installed);
            InstallBaseFiles();
        });
        RunUntilComplete();
        Assert.Equal(copies, File.Exists(DataFile("a.txt")));
        Assert.Equal(stored, InstalledVersion);
    }

    [Fact]
    public void A_failed_copy_keeps_the_installed_version_and_leaves_the_file_out_of_the_installed_list()
    {
        Tree.Package("1.0.0.1", ("a.txt", "here"), ("b.txt", "gone"));
        // The list was written first and still names b.txt, so copying it fails while the other
        // files go through.
        File.Delete(Path.Combine(Tree.PackageDir, "b.txt"));
        Boot();
        RunUntilComplete();

        // With no version stored, the next start finds the package newer again and can repeat the
        // copy.
        Assert.Equal("", InstalledVersion);
        Assert.Equal("here", File.ReadAllText(DataFile("a.txt")));
        Assert.False(File.Exists(DataFile("b.txt")));
        Assert.Single(File.ReadAllText(DataFile("filelist.txt")).Split('\n'), l => l.StartsWith("a.txt|", StringComparison.Ordinal));
        Assert.DoesNotContain("b.txt", File.ReadAllText(DataFile("filelist.txt")), StringComparison.Ordinal);
        // The five are the two files named above and three that the package carries for the host
        // itself.
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("1 of 5 packaged files could not be copied", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/rooted.txt")]
    [InlineData("a/../../escape.txt")]
    public void A_packaged_list_with_a_path_outside_the_data_folder_is_not_used(string path)
    {
        Tree.Package("1.0.0.1", ("a.txt", "fine"));
        File.AppendAllText(Path.Combine(Tree.PackageDir, "StreamingVersion.txt"), $"\n{path}|d41d8cd98f00b204e9800998ecf8427e|0");
        Boot();
        RunUntil(() => Page.DialogShown, "the low-version dialog");

        Assert.Contains(Lines(LogLevel.Error), l => l.Contains($"refused the path '{path}'", StringComparison.Ordinal));
        Assert.Contains("Get streaming files failed!", Lines(LogLevel.Error));
        // The line for a.txt is valid, so its absence shows that one bad path rejects the list
        // before anything is copied.
        Assert.False(File.Exists(DataFile("a.txt")));
        // From persistent/vantor, ../escape.txt and a/../../escape.txt both resolve to this file.
        Assert.False(File.Exists(Path.Combine(Root, "persistent", "escape.txt")));
    }
}
