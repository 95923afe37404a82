/*
 * Checks that DataFolders takes the XDG folders when they are absolute paths and otherwise falls
 * back to folders under the user's home.
 */
namespace Kestrel.Tests.Platform;

[Collection("engine")]
public sealed class DataFoldersTests
{
    static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// An expected null stands for the fallback under the home folder. The game's name is
    /// lower-cased in the data path and does not appear in the cache path.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/kestrel/mygame", "/srv/xdg/kestrel")]
    [InlineData("relative/xdg", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void The_xdg_folders_are_used_only_when_absolute(string? xdg, string? persistent, string? cache)
    {
        // Environment variables belong to the whole process, so the old values are put back even
        // when a check fails.
        var saved = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("XDG_CACHE_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
            Assert.Equal(persistent ?? Path.Combine(Home, ".local", "share", "kestrel", "mygame"), DataFolders.DefaultPersistentPath("MyGame"));
            Assert.Equal(cache ?? Path.Combine(Home, ".cache", "kestrel"), DataFolders.DefaultCachePath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved.Item2);
        }
    }

}
