/*
 * Runs LuaState against real script files read by a LuaFolderReader. xUnit makes a new instance
 * for each test, so each gets its own temporary folder, which Dispose deletes. Tests write scripts
 * with Write, then build a state with StateWithFolders and check results and logged errors.
 */
using System.Text;

namespace Kestrel.Lua.Tests;

public sealed class ScriptReaderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kestrel-lua-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The file gets a byte order mark when its relative path contains "bom", so second/bom.lua has
    /// one and Shop.lua has none.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: relative.Contains("bom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The order of folders is the search order. A folder need not exist, as the missing-script
    /// test shows with "none".
    /// </summary>
    LuaState StateWithFolders(TestLog log, params string[] folders)
    {
        var reader = new LuaFolderReader();
        foreach (var f in folders) reader.AddSearchPath(Path.Combine(_root, f));
        return new LuaState(log) { Reader = reader };
    }

    [Fact]
    public void Require_and_DoFile_read_through_the_reader_in_folder_order()
    {
        Write("first/ui/page/Shop.lua", "return { name = 'shop from first' }");
        Write("second/ui/page/Shop.lua", "return { name = 'shop from second' }");
        Write("second/Launcher.lua", "local shop = require 'ui.page.Shop' Launched = shop.name return 'ran', ...");
        Write("second/bom.lua", "return 'bom skipped'");
        var log = new TestLog();
        using var lua = StateWithFolders(log, "first", "second");

        // DoFile passes no arguments to the chunk, so the trailing ... adds nothing after "ran".
        Assert.Equal(["ran"], lua.DoFile("Launcher.lua"));
        Assert.Equal(["shop from first"], lua.DoString("return Launched"));
        // Lua compares tables by identity, so true means the second require returned the cached
        // table.
        Assert.Equal([true], lua.DoString("return require('ui.page.Shop') == require('ui.page.Shop')"));
        Assert.Equal(["bom skipped"], lua.DoFile("bom"));
        Assert.Equal(["bom skipped"], lua.DoString("return dofile('bom.lua')"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Missing_scripts_are_errors_naming_the_file()
    {
        var log = new TestLog();
        using var lua = StateWithFolders(log, "none");
        Assert.Null(lua.DoFile("DefineConfig.lua"));
        Assert.Null(lua.DoString("require 'game.Missing'"));
        Assert.Equal("cannot open Lua file DefineConfig.lua", log.Errors[0]);
        Assert.Contains("no script 'game/Missing' in the script reader", log.Errors[1], StringComparison.Ordinal);
        // The absence of "/usr/" shows that Lua's stock search paths take no part in the message.
        Assert.DoesNotContain("/usr/", log.Errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_a_script_names_the_script_in_its_traceback()
    {
        Write("lib/Broken.lua", "local x = nil\nreturn x.y");
        var log = new TestLog();
        using var lua = StateWithFolders(log, "lib");
        Assert.Null(lua.DoFile("Broken"));
        Assert.Contains("Broken:2:", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Lua")]
    [InlineData("./Lua")]
    [InlineData("")]
    public void Search_folders_must_be_full_paths(string folder)
    {
        var e = Assert.Throws<ArgumentException>(() => new LuaFolderReader().AddSearchPath(folder));
        // The exact match also requires that no parameter name is passed to ArgumentException,
        // which would append it to Message.
        Assert.Equal(folder + " is not a full path", e.Message);
    }
}
