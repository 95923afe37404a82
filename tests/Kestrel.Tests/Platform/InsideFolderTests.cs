/*
 * Checks the two path rules of InsideFolder: Resolve turns a relative path into a full one or
 * refuses it with null, and Contains tells whether a full path lies below a folder.
 */
namespace Kestrel.Tests.Platform;

public sealed class InsideFolderTests
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "kestrel-folders");

    // Relative path, the path below the folder it resolves to (null: refused), and whether a folder setting may name the folder itself.
    [Theory]
    [InlineData("a/b.txt", "a/b.txt", false)]
    [InlineData("a/../b.txt", "b.txt", false)]
    [InlineData("./a", "a", false)]
    [InlineData("../b.txt", null, false)]
    [InlineData("a/../../b.txt", null, false)]
    [InlineData("../kestrel-folders2/b.txt", null, false)]
    [InlineData("/etc/passwd", null, false)]
    [InlineData("a\\b.txt", null, false)]
    [InlineData("a\\..\\..\\b", null, false)]
    [InlineData("a\0b", null, false)]
    [InlineData("", null, false)]
    [InlineData(".", null, false)]
    [InlineData("./", null, false)]
    [InlineData("a/..", null, false)]
    [InlineData(".", "", true)]
    [InlineData("a/..", "", true)]
    [InlineData("..", null, true)]
    [InlineData("a", "a", true)]
    public void A_relative_path_resolves_only_inside_the_folder(string relative, string? below, bool orFolderItself)
    {
        // A trailing slash on the folder must make no difference to the result.
        foreach (var folder in new[] { Folder, Folder + "/" })
        {
            var full = InsideFolder.Resolve(folder, relative, orFolderItself);
            // An empty expected path means the folder itself, returned without a trailing slash;
            // it is allowed only when orFolderItself is true.
            Assert.Equal(below == null ? null : below.Length == 0 ? Folder : Path.Combine(Folder, below), full);
        }
    }

    /// <summary>
    /// "/data/games/a" starts with the text "/data/game" and is still outside, so the match has to
    /// end at a separator. The root "/" already ends in one.
    /// </summary>
    [Theory]
    [InlineData("/data/game", "/data/game/a", true)]
    [InlineData("/data/game/", "/data/game/a/b", true)]
    [InlineData("/data/game", "/data/game", false)]
    [InlineData("/data/game", "/data/game/", false)]
    [InlineData("/data/game", "/data/games/a", false)]
    [InlineData("/data/game", "/data", false)]
    [InlineData("/", "/a", true)]
    public void A_full_path_lies_inside_only_below_the_folder(string folder, string path, bool inside) =>
        Assert.Equal(inside, InsideFolder.Contains(folder, path));
}
