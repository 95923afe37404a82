/*
 * Runs a small chunk through KeraLua after LuaCore.Install, then reads the process's memory map to
 * show that the binding and the rest of the process share one Lua library.
 */
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests;

public sealed class LuaCoreTests
{
    [Fact]
    public void Exactly_one_lua_core_is_mapped_and_it_is_debians()
    {
        LuaCore.Install();
        using (var lua = new KeraLua.Lua())
        {
            Assert.Equal(KeraLua.LuaStatus.OK, lua.LoadString("return 6 * 7"));
            Assert.Equal(KeraLua.LuaStatus.OK, lua.PCall(0, 1, 0));
            Assert.Equal(42, lua.ToInteger(-1));
        }
        // The sixth field of a maps line is the file path; anonymous mappings lack it. A library
        // has several mappings, hence Distinct.
        var cores = File.ReadAllLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6)
            .Select(f => Path.GetFileName(f[5]))
            .Where(n => n.StartsWith("liblua", StringComparison.Ordinal) && !n.Contains('-', StringComparison.Ordinal))
            .Distinct()
            .ToList();
        Assert.Equal([LuaCore.LibraryName + ".0.0"], cores);
    }
}
