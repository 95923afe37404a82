/*
 * Covers Util's helpers in three groups: folder choice by platform and mode, file digests and
 * sizes, and conversions of values together with log, network, random and script-bridge calls. The
 * path and environment tests call Restart to get a host with the wanted platform, seed or
 * reachability, then set AppConst flags where needed and compare Util's answers. File tests write
 * into the host's temporary Root.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public class UtilPathTests : BootHost
{
    // P persistent folder, D application data folder, S packaged-assets folder.
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.Android, false, true, "P/vantor/")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.LinuxEditor, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.OSXEditor, true, false, "P/vantor/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, "S/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true, "S/")]
    [InlineData(RuntimePlatform.LinuxEditor, false, false, "S/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true, "S/")]
    public void DataPathFollowsPlatformAndModes(RuntimePlatform platform, bool bundleMode, bool fromPackage, string expected)
    {
        // The rows show the rule: a Linux player uses the persistent folder only with bundle mode
        // on and package loading off, while Android uses it even with those two reversed.
        Restart(platform);
        AppConst.LuaBundleMode = bundleMode;
        AppConst.LoadResFromStreamingAssets = fromPackage;

        Assert.Equal(Expand(expected), Util.DataPath);
        Assert.True(Path.IsPathRooted(Util.DataPath));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, "S/")]
    [InlineData(RuntimePlatform.Android, false, "P/vantor/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "S/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "P/vantor/")]
    public void ResourceManagerReadsThePackageOnlyWhenAsked(RuntimePlatform platform, bool fromPackage, string expected)
    {
        // Bundle mode plays no part here, and Android obeys the flag too: with package loading on
        // it gives S/, where DataPath gives P/vantor/.
        Restart(platform);
        AppConst.LoadResFromStreamingAssets = fromPackage;

        Assert.Equal(Expand(expected), Util.DataPathForResManager);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, "P/vantor/")]
    [InlineData(RuntimePlatform.WindowsEditor, "P/vantor/")]
    [InlineData(RuntimePlatform.Android, "P/vantor/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "S/")]
    public void RelativePathsNameTheDataOrPackageFolder(RuntimePlatform platform, string expected)
    {
        Restart(platform);

        Assert.Equal(Expand(expected), Util.GetRelativePathLite());
        string url = Util.GetRelativePath();
        Assert.Equal("file://" + Expand(expected), url);
        Assert.Equal(Expand(expected), new Uri(url).LocalPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file://D!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "D/Raw/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "S/")]
    [InlineData(RuntimePlatform.LinuxEditor, "S/")]
    public void AppContentPathIsWherePackagedAssetsAreRead(RuntimePlatform platform, string expected)
    {
        // On Android the assets are addressed inside an archive, hence the jar: form with '!'
        // between the archive path and the entry.
        Restart(platform);
        Assert.Equal(Expand(expected), Util.AppContentPath());
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "", 0)]
    [InlineData(RuntimePlatform.LinuxEditor, "", -1)]
    [InlineData(RuntimePlatform.LinuxEditor, "D/StreamingAssets/", -1)]
    [InlineData(RuntimePlatform.LinuxEditor, "D/StreamingAssets/other.txt", -1)]
    [InlineData(RuntimePlatform.LinuxEditor, "D/StreamingAssets/files.txt", -2)]
    [InlineData(RuntimePlatform.LinuxEditor, "D/StreamingAssets/files.txt;D/Kestrel/Luagate/Source/Generate/", -2)]
    [InlineData(RuntimePlatform.LinuxEditor, "D/StreamingAssets/files.txt;D/Kestrel/Luagate/Source/Generate/Wrap.cs", 0)]
    [InlineData(RuntimePlatform.OSXEditor, "D/StreamingAssets/files.txt;D/Kestrel/Luagate/Source/Generate/Wrap.cs", 0)]
    public void CheckRuntimeFileReportsWhatTheEditorLacks(RuntimePlatform platform, string entries, int expected)
    {
        // The result is 0 outside the editor or when nothing is missing, -1 without
        // StreamingAssets/files.txt, and -2 when the Generate folder is absent or empty. The file
        // list is checked first: with both missing the answer is -1.
        Restart(platform);
        // Entries are separated by ';'. One ending in '/' becomes an empty folder, any other a
        // small file whose parent folders are created first; an empty string creates nothing.
        foreach (string entry in entries.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Expand(entry);
            if (path.EndsWith('/')) Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "x");
            }
        }

        Assert.Equal(expected, Util.CheckRuntimeFile());
    }

    /// <summary>
    /// P and S count only as the first letter, and pattern[1..] keeps the slash, so "P/vantor/"
    /// becomes the persistent folder plus "/vantor/". D is replaced wherever it is followed by '/'
    /// or '!', because the jar pattern has it in the middle.
    /// </summary>
    string Expand(string pattern) =>
        pattern.StartsWith("P/", StringComparison.Ordinal) ? PersistentDir + pattern[1..]
        : pattern.StartsWith("S/", StringComparison.Ordinal) ? PackageDir + pattern[1..]
        : pattern.Replace("D/", DataDir + "/", StringComparison.Ordinal).Replace("D!", DataDir + "!", StringComparison.Ordinal);
}

[Collection("engine")]
public class UtilFileTests : BootHost
{
    /// <summary>
    /// Writes under Root and returns the full path; a second call with the same name overwrites the
    /// file.
    /// </summary>
    string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("hello", "5d41402abc4b2a76b9719d911017c592")]
    [InlineData("é中文", "46a2efe333645e1a5fe2e29429a1e766")]
    public void DigestsAreLowerCaseHexOfUtf8Bytes(string text, string expected)
    {
        // Text and file must give the same digest, so the file is written from the bare UTF-8
        // bytes, without a byte order mark.
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.md5file(WriteFile("digest.bin", Encoding.UTF8.GetBytes(text))));
    }

    [Theory]
    [InlineData(81920)]
    [InlineData(81921)]
    [InlineData(300007)]
    public void Md5FileDigestsFilesOfManyReads(int size)
    {
        // With reads of 80 KiB, 81920 bytes fill one block exactly, 81921 leave a single byte
        // over, and 300007 make three blocks and 54,247 bytes. A last short read must be digested
        // at its real length.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), Util.md5file(WriteFile("large.bin", bytes)));
    }

    [Fact]
    public void Md5FileClosesTheFile()
    {
        string path = WriteFile("closed.bin", [1, 2, 3]);
        Util.md5file(path);

        // Opening with FileShare.None fails while another handle is open, so success shows that
        // md5file released the file.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(3, exclusive.Length);
    }

    [Fact]
    public void MissingFilesRaiseErrorsWithTheUnderlyingMessage()
    {
        string missing = Path.Combine(Root, "missing.bin");

        // ThrowsAny leaves the exception type open; the message matters. md5file puts its own
        // prefix before the underlying text, and both helpers must still name the missing file.
        var md5 = Assert.ThrowsAny<Exception>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", md5.Message, StringComparison.Ordinal);
        Assert.Contains("missing.bin", md5.Message, StringComparison.Ordinal);

        var size = Assert.ThrowsAny<Exception>(() => Util.filesize(missing));
        Assert.Contains("missing.bin", size.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(70000)]
    public void FileSizeIsTheByteLength(int length)
    {
        Assert.Equal(length, Util.filesize(WriteFile("sized.bin", new byte[length])));
    }

    [Fact]
    public void FileTextIsTheWholeFileDecoded()
    {
        // The file starts with a byte order mark, which must not appear in the returned text; the
        // line break stays as written.
        string path = WriteFile("text.txt", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("版本\nline2")]);
        Assert.Equal("版本\nline2", Util.GetFileText(path));
    }
}

[Collection("engine")]
public class UtilValueTests : BootHost
{
    /// <summary>
    /// A unit is left only when its count goes above 1024, and the division drops the remainder:
    /// 1024 stays "1024B", while 1025 and 2047 both give "1KB". MB is the largest unit, so five
    /// tebibytes read 5 * 1024 * 1024 = 5242880MB.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1024, "1024B")]
    [InlineData(1025, "1KB")]
    [InlineData(2047, "1KB")]
    [InlineData(1048576, "1024KB")]
    [InlineData(1048577, "1MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3072MB")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024, "5242880MB")]
    public void SizeTexts(long size, string expected) => Assert.Equal(expected, Util.CountSizeString(size));

    /// <summary>
    /// Without an underscore the whole text comes back, and a trailing underscore leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a_b_c", "c")]
    [InlineData("a_", "")]
    [InlineData("_x", "x")]
    [InlineData("", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// Even plain letters are escaped, each byte as two lower-case hex digits with a leading zero
    /// where needed: 'z' becomes %7a and a line feed %0a.
    /// </summary>
    [Theory]
    [InlineData("\n", "%0a")]
    [InlineData("\u0001", "%01")]
    [InlineData("é", "%c3%a9")]
    [InlineData("A z", "%41%20%7a")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("", "")]
    public void UrlUnicodeEscapesEveryUtf8Byte(string text, string expected) => Assert.Equal(expected, Util.ConvertToURLUnicode(text));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true halves: 12.5 hundredths go to 12 and
    /// 37.5 to 38, the even neighbours. 1.005 is stored slightly below its half and 2.345f slightly
    /// above, so they simply go to the nearest value, 1.0 and 2.35.
    /// </summary>
    public static TheoryData<object, float> Floats() => new()
    {
        { 2.5, 2.5f },
        { 1.005, 1.0f },
        { 0.125, 0.12f },
        { 0.375, 0.38f },
        { -1.006, -1.01f },
        { 7, 7f },
        { "3.14159", 3.14f },
        { 2.345f, 2.35f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatRoundsToTwoDecimalsHalvesToEven(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Fractions are rounded, with halves to even, and not cut off: 3.7 gives 4 and 2.5 gives 2.
    /// Strings are parsed and true counts as 1.
    /// </summary>
    public static TheoryData<object, long> Integers() => new()
    {
        { 3.7, 4 },
        { 2.5, 2 },
        { "42", 42 },
        { true, 1 },
        { (byte)200, 200 },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void IntAndLongUseTheGeneralConversion(object value, long expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    [Fact]
    public void LongKeepsValuesBeyondThirtyTwoBits()
    {
        // 1e12 is beyond the int maximum of 2,147,483,647; Int must throw and not wrap around.
        Assert.Equal(1_000_000_000_000L, Util.Long(1e12));
        Assert.Throws<OverflowException>(() => Util.Int(1e12));
    }

    [Fact]
    public void GetTimeIsUnixMilliseconds()
    {
        // The clock is read on both sides of the call, and InRange includes its ends, so all three
        // readings may fall in the same millisecond.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(now, before, after);
    }

    [Fact]
    public void RandomStaysInItsRanges()
    {
        // The fixed seed makes the draws repeatable. The upper int bound is exclusive, so
        // Random(2, 5) can give 2, 3 or 4, and 500 draws must produce all three.
        Restart(seed: 11);
        var ints = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            int n = Util.Random(2, 5);
            Assert.InRange(n, 2, 4);
            ints.Add(n);
            Assert.InRange(Util.Random(1f, 1.5f), 1f, 1.5f);
        }
        Assert.Equal(3, ints.Count);
        // Equal bounds return the bound itself, although the upper one is otherwise excluded.
        Assert.Equal(5, Util.Random(5, 5));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void ReachabilityGivesNetAndWifi(NetworkReachability reachability, bool available, bool wifi)
    {
        // A carrier connection counts as network but not as wifi.
        Restart(reachability: reachability);
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    [Fact]
    public void LogsGoToTheEngineLogAtTheirLevels()
    {
        Util.Log("信息");
        Util.LogWarning("警告");
        Util.LogError("错误");

        Assert.Contains("信息", Lines(LogLevel.Info));
        Assert.Contains("警告", Lines(LogLevel.Warning));
        Assert.Contains("错误", Lines(LogLevel.Error));
    }

    [Fact]
    public void CallMethodJoinsModuleAndFunctionAndPassesTheBridgeResult()
    {
        // With no bridge set, the call gives null and does not throw.
        Assert.Null(Util.CallMethod("PageManager", "GetPage", "a"));

        string? path = null;
        object?[]? args = null;
        Util.LuaBridge = (p, a) => { path = p; args = a; return ["ok"]; };

        Assert.Equal(new object[] { "ok" }, Util.CallMethod("PageManager", "GetPage", "a", 2));
        Assert.Equal("PageManager.GetPage", path);
        Assert.Equal(new object?[] { "a", 2 }, args);
    }
}
