/*
 * Gives each test a private folder tree under the system temp folder, with a copy of the fixture
 * game that it may edit freely. Output paths are handed out beneath the same root, so disposing
 * removes the game and everything written beside it.
 */
using System.Security.Cryptography;

namespace Kestrel.Tools.Tests;

/// <summary>A temp folder with a fresh copy of the fixture game, removed afterwards.</summary>
public sealed class PackFolders : IDisposable
{
    public static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");

    public PackFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrel-pack-" + Guid.NewGuid().ToString("N"));
        Game = Path.Combine(Root, "game");
        Copy(Fixture, Game);
    }

    public string Root { get; }
    public string Game { get; }
    /// <summary>
    /// Only builds the path and creates nothing, so tests can check whether the code under test
    /// made the folder.
    /// </summary>
    public string Out(string name = "out") => Path.Combine(Root, name);

    /// <summary>
    /// Walks files, so empty folders are not copied. File.Copy throws if the target file already
    /// exists.
    /// </summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Relative path → SHA-256 of every file below a folder.</summary>
    public static SortedDictionary<string, string> Hashes(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f).Replace('\\', '/'),
            f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    /// <summary>
    /// Cleanup is best effort: a locked or already missing folder does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
