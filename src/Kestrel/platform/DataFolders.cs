namespace Kestrel;

/// <summary>Where the host keeps its files on the desktop.</summary>
public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/kestrel/GAME (default ~/.local/share/kestrel/GAME).</summary>
    public static string DefaultPersistentPath(string gameName) =>
        Path.Combine(XdgFolder("XDG_DATA_HOME", ".local", "share"), "kestrel", gameName.ToLowerInvariant());

    /// <summary>$XDG_CACHE_HOME/kestrel (default ~/.cache/kestrel): rebuildable files such as packed games.</summary>
    public static string DefaultCachePath() => Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), "kestrel");

    /// <summary>The folder the variable names when it holds an absolute path, else the folder under the home folder.</summary>
    static string XdgFolder(string variable, params string[] underHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. underHome]);
    }
}
