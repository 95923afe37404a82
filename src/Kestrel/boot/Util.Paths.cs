using Kestrel.Engine;

namespace Kestrel;

public static partial class Util
{
    static string GameFolderName => AppConst.GameName.ToLowerInvariant();

    static string PersistentGameFolder => Application.PersistentDataPath.TrimEnd('/') + "/" + GameFolderName + "/";

    static string PackageFolder => Application.StreamingAssetsPath.TrimEnd('/') + "/";

    /// <summary>The writable folder that holds copied and downloaded resources, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            if (Application.IsMobilePlatform) return PersistentGameFolder;
            // Unbundled desktop runs read straight from the packaged assets, which sit in their own folder here.
            if (!AppConst.LuaBundleMode) return PackageFolder;
            if (AppConst.LoadResFromStreamingAssets) return PackageFolder;
            // Desktop data lives below the persistent folder too, never in a fixed drive folder.
            return PersistentGameFolder;
        }
    }

    /// <summary>Where the bundle manager and the script loader read bundles from.</summary>
    public static string DataPathForResManager =>
        Application.IsMobilePlatform && AppConst.LoadResFromStreamingAssets ? PackageFolder : DataPath;

    /// <summary>A file URL of the data folder (the packaged-assets folder on desktop players).</summary>
    public static string GetRelativePath() => FileUrl(GetRelativePathLite());

    public static string GetRelativePathLite() =>
        Application.IsEditor || Application.IsMobilePlatform ? DataPath : PackageFolder;

    /// <summary>Where the packaged assets are read from.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        _ => PackageFolder,
    };

    static string FileUrl(string path) => (path.StartsWith('/') ? "file://" : "file:///") + path;
}
