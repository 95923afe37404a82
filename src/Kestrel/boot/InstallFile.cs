using Kestrel.Engine;

namespace KZTools;

/// <summary>Puts files into the data folder so that a reader never sees half a file.</summary>
static class InstallFile
{
    const string TempSuffix = ".download";
    // The engine's download streams into this beside the temporary file.
    const string PartSuffix = TempSuffix + ".part";

    /// <summary>The name a file is written under before it replaces its target.</summary>
    public static string TempPathFor(string target) => target + TempSuffix;

    /// <summary>Writes beside the target, then renames over it; false (logged) when the disk refuses.</summary>
    public static bool TryWrite(string target, byte[] bytes)
    {
        string temp = TempPathFor(target);
        try
        {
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
    /// Deletes the temporary files an interrupted run left under <paramref name="folder"/>, except files
    /// whose own relative path is <paramref name="listed"/>. Call it only while nothing writes there.
    /// </summary>
    public static void DeleteLeftovers(string folder, Func<string, bool> listed)
    {
        if (!Directory.Exists(folder)) return;
        int deleted = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + TempSuffix + "*", SearchOption.AllDirectories))
            {
                if (!file.EndsWith(TempSuffix, StringComparison.Ordinal) && !file.EndsWith(PartSuffix, StringComparison.Ordinal)) continue;
                if (listed(Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'))) continue;
                TryDelete(file);
                deleted++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"could not look for leftover temporary files in {folder}: {e.Message}");
        }
        if (deleted > 0) Debug.Log($"deleted {deleted} temporary file(s) left by an interrupted update");
    }
}
