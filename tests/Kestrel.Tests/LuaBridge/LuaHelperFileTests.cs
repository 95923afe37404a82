/*
 * Runs file helpers from Lua on the data folder and checks the results on disk with System.IO. The
 * constructor makes a victim folder next to the data folder with one file in it; the refusal tests
 * aim at it and then check that it is unchanged. A refused path must leave one warning, a write
 * that fails on disk one error, and neither may raise a script error.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Scripts writing, listing, reading and deleting files of the data folder, and refused outside it.</summary>
[Collection("engine")]
public sealed class LuaHelperFileTests : ScriptHost
{
    readonly string m_data;
    readonly string m_victim;

    public LuaHelperFileTests()
    {
        StartScripts("H = Kestrel.LuaHelper");
        m_data = Path.GetFullPath(Util.DataPath);
        // A folder beside the data folder, which no script path may reach.
        m_victim = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(m_data))!, "victim")).FullName;
        File.WriteAllText(Path.Combine(m_victim, "keep.txt"), "keep");
    }

    [Fact]
    public void A_script_writes_lists_reads_and_deletes_data_folder_files()
    {
        // The C# raw string leaves the escapes to Lua, where 'a\0b\255c' is five bytes, two of
        // them unsafe for a text conversion. The second write to c.bin must replace 'first'.
        // Listing 'a' counts 0 because subfolders are not included, and a missing folder gives nil
        // where an empty one gives an empty list.
        Run("""
            local bytes = 'a\0b\255c'
            H.WriteBytesToDisk('a/b/c.bin', 'first')
            H.WriteBytesToDisk('a/b/c.bin', bytes)
            H.WriteBytesToDisk('a/b/d.bin', 'd')
            H.CreateFileFolder('empty')
            same = H.LoadBytesFromDisk('a/b/c.bin') == bytes and H.LoadLuaBytesFromDisk('a/b/c.bin') == bytes
            names = H.GetAllFilenamesInDirectory('a/b')
            table.sort(names)
            listed = table.concat(names, ',')
            folders = #H.GetAllFilenamesInDirectory('a')
            emptyCount = #H.GetAllFilenamesInDirectory('empty')
            missingList = H.GetAllFilenamesInDirectory('none') == nil
            missingBytes = H.LoadBytesFromDisk('none.bin') == nil
            missingLua = H.LoadLuaBytesFromDisk('none.bin') == ''
            chat = H.LoadChatFileFromDisk(7, 'friend')
            """);
        Assert.Equal(true, Value("same"));
        Assert.Equal([0x61, 0, 0x62, 0xFF, 0x63], File.ReadAllBytes(Path.Combine(m_data, "a/b/c.bin")));
        Assert.Equal("c.bin,d.bin", Value("listed"));
        Assert.Equal(0L, Value("folders"));
        Assert.Equal(0L, Value("emptyCount"));
        Assert.Equal(true, Value("missingList and missingBytes and missingLua"));
        Assert.Equal("", Value("chat"));
        // Asking for a chat file creates its folder, even though there was no file to read.
        Assert.True(Directory.Exists(Path.Combine(m_data, "ChatRecord/7")));

        // Deleting something that does not exist is silent; the check for warnings at the end
        // covers it.
        Run("H.RemoveFileFromDisk('a/b/d.bin'); H.RemoveFileFromDisk('a/b/none.bin')");
        Assert.Equal("c.bin", Value("table.concat(H.GetAllFilenamesInDirectory('a/b'), ',')"));
        Run("H.RemoveDirectoryFromDisk('a'); H.RemoveDirectoryFromDisk('none')");
        Assert.False(Directory.Exists(Path.Combine(m_data, "a")));
        // A folder named by its full path inside the data folder is the script's too.
        Run($"H.CreateFileFolder('{m_data}made/here')");
        Assert.True(Directory.Exists(Path.Combine(m_data, "made/here")));
        Assert.Empty(LuaErrors());
        Assert.Empty(Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The first string is a format whose {0} takes the path. Lua's long brackets keep the
    /// backslashes of one path from being read as escapes. The second is the answer as text, so nil
    /// is written 'nil'.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "H.RemoveDirectoryFromDisk([[{0}]])", "nil" },
        { "H.RemoveFileFromDisk([[{0}/keep.txt]])", "nil" },
        { "H.WriteBytesToDisk([[{0}/new.txt]], 'x')", "nil" },
        { "H.CreateFileFolder([[{0}/new]])", "nil" },
        { "H.GetAllFilenamesInDirectory([[{0}]])", "nil" },
        { "H.LoadBytesFromDisk([[{0}/keep.txt]])", "nil" },
        { "H.LoadLuaBytesFromDisk([[{0}/keep.txt]])", "" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_that_climb_out_or_are_rooted_are_refused_with_one_line(string call, string result)
    {
        var outside = Path.GetFullPath(Path.Combine(m_victim, "new"));
        // Covers a direct climb, a climb after a step down, a full path and backslashes as
        // separators.
        foreach (var path in new[] { "../victim", "a/../../victim", m_victim, "a\\..\\..\\victim" })
        {
            Logged.Clear();
            // The inner parentheses force exactly one value: tostring raises an error when a call
            // returns nothing, but turns nil into 'nil'.
            var answer = Value("tostring((" + string.Format(CultureInfo.InvariantCulture, call, path) + "))");
            Assert.Equal(result, answer);
            var line = Assert.Single(Lines(LogLevel.Warning));
            Assert.Contains("refused", line, StringComparison.Ordinal);
            Assert.Empty(Lines(LogLevel.Error));
            Assert.True(File.Exists(Path.Combine(m_victim, "keep.txt")));
            Assert.False(File.Exists(outside + ".txt") || Directory.Exists(outside));
        }
    }

    [Fact]
    public void The_data_folder_itself_is_never_deleted()
    {
        File.WriteAllText(Path.Combine(m_data, "kept.txt"), "x");
        // Four spellings of the data folder itself; 'a/..' comes back to it although no folder 'a'
        // was made.
        foreach (var path in new[] { "", ".", "a/..", "./" })
        {
            Logged.Clear();
            Run($"H.RemoveDirectoryFromDisk('{path}')");
            Assert.Single(Lines(LogLevel.Warning));
            Assert.True(File.Exists(Path.Combine(m_data, "kept.txt")), path);
        }
    }

    [Fact]
    public void A_write_that_fails_is_one_error_line_and_no_script_error()
    {
        // A file named 'plain' blocks the folder of that name which the write needs.
        File.WriteAllText(Path.Combine(m_data, "plain"), "a file where a folder is wanted");
        Run("H.WriteBytesToDisk('plain/c.bin', 'x')");
        Assert.StartsWith("WriteBytesToDisk Fail: ", Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Empty(LuaErrors());
    }
}
