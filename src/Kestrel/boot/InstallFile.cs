using Kestrel.Engine;

namespace KZTools;

/// <summary>Puts files into the data folder so that a reader never sees half a file.</summary>
static class InstallFile
{
    /// <summary>The name a file is written under before it replaces its target.</summary>
    public static string TempPathFor(string target) => target + ".download";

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
        try
        {
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"could not install {target}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
