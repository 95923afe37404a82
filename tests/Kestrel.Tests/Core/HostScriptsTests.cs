/*
 * Builds the Lua script bundle in memory from the source scripts and compares it byte for byte
 * with the bundle kept in the package, then looks for its entry in StreamingVersion.txt. RepoFile
 * supplies paths in the source tree rather than in the test output.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Core;

/// <summary>The shipped package's script bundle is built from src/Kestrel/package-scripts; this keeps the two in step.</summary>
public sealed class HostScriptsTests
{
    static string RepoFile(string relative)
    {
        // Climbs from the test output folder until a folder holds Kestrel.slnx; running out of
        // parents ends in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    static byte[] Expected()
    {
        var sources = RepoFile("src/Kestrel/package-scripts");
        using var m = new MemoryStream();
        AssetBundleWriter.Write(m, Directory.GetFiles(sources, "*.lua")
            .Select(f => new BundleEntry(Path.GetFileName(f) + ".bytes", File.ReadAllBytes(f))));
        return m.ToArray();
    }

    [Fact]
    public void The_shipped_script_bundle_and_its_listing_match_the_sources()
    {
        var bundle = RepoFile("src/Kestrel/package/lua/lua.nimbo3d");
        var expected = Expected();
        // KESTREL_WRITE_HOST_SCRIPTS=1 rewrites the bundle after the sources changed.
        if (Environment.GetEnvironmentVariable("KESTREL_WRITE_HOST_SCRIPTS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.WriteAllBytes(bundle, expected);
        }
        Assert.Equal(expected, File.ReadAllBytes(bundle));
        // An entry is path, lower-case MD5 and byte length, joined by bars. Rewriting the bundle
        // leaves the listing alone, so changed scripts also need this line updated there.
        var line = $"lua/lua.nimbo3d|{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(expected))}|{expected.Length}";
        Assert.Contains(line, File.ReadAllLines(RepoFile("src/Kestrel/package/StreamingVersion.txt")));
    }
}
