using Kestrel.Engine;

namespace Kestrel;

/// <summary>The configuration reader of the game: bundles from the data folder, a search folder on disk.</summary>
public class ConfigLoader : ConfigFileUtil
{
    public ConfigLoader()
    {
        Instance = this;
        beZip = true;
    }

    /// <summary>Adds FOLDER/?.s as the last search pattern, unless it is listed already.</summary>
    public void AddSearchFullPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new ArgumentException(fullPath + " is not a full path");
        var pattern = fullPath.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        AddSearchPath(pattern + "?.s");
    }

    /// <summary>Loads a configuration bundle of the data folder and registers it as config/NAME.nimbo3d -> name.</summary>
    public void AddBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return;
        var file = InsideFolder.Resolve(Util.DataPath, bundleName.ToLowerInvariant());
        if (file == null)
        {
            Debug.LogError("configuration bundle path refused (rooted or outside the data folder): " + bundleName);
            return;
        }
        if (!File.Exists(file)) return;
        // A boot after a logout loads the bundles again: the update may have replaced them.
        if (zipMap.Remove(BundleKey(bundleName), out var loaded)) loaded.Unload(true);
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null) return;
        AddSearchBundle(BundleKey(bundleName), bundle);
    }

    public static string BundleKey(string bundleName) =>
        bundleName.Replace("config/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();
}
