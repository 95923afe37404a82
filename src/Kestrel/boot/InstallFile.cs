using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>Puts files into the data folder so that a reader never sees half a file.</summary>
static class InstallFile
{
    /// <summary>
    /// The folder below the data folder that only the check writes to: files are written here first and
    /// renamed over their targets, so that whatever is left here is ours and nothing a script wrote.
    /// </summary>
    public const string StagingFolder = ".kestrel-staging";

    /// <summary>The name a file is written under before it replaces its target, mirroring its place in the data folder.</summary>
    public static string TempPathFor(string target)
    {
        string data = Util.DataPath;
        // Every target is listed below the data folder; one outside it still stages in our own folder.
        string relative = InsideFolder.Contains(Path.GetFullPath(data), Path.GetFullPath(target))
            ? Path.GetRelativePath(data, target)
            : "_" + Path.GetFileName(target);
        return Path.Combine(data, StagingFolder, relative);
    }

    /// <summary>Writes in the staging folder, then renames over the target; false (logged) when the disk refuses.</summary>
    public static bool TryWrite(string target, byte[] bytes)
    {
        string temp = TempPathFor(target);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"could not write {target}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Renames a verified temporary file over its target.</summary>
    public static bool TryInstall(string temp, string target)
    {
        string error = Install(temp, target);
        if (error.Length == 0) return true;
        Debug.LogError(error);
        return false;
    }

    /// <summary>The rename of <see cref="TryInstall"/> without logging, for any thread: "" or the line to log.</summary>
    public static string Install(string temp, string target)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(temp, target, overwrite: true);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return $"could not install {target}: {e.Message}";
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes what an interrupted run left in the staging folder of <paramref name="dataFolder"/>. Call it
    /// only while nothing writes there.
    /// </summary>
    public static void DeleteLeftovers(string dataFolder)
    {
        string staging = Path.Combine(dataFolder, StagingFolder);
        if (!Directory.Exists(staging)) return;
        int deleted = 0;
        try
        {
            deleted = Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Count();
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"could not delete the temporary files in {staging}: {e.Message}");
        }
        if (deleted > 0) Debug.Log($"deleted {deleted} temporary file(s) left by an interrupted update");
    }
}
